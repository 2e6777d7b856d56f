using Umbrafell.Data;

namespace Umbrafell.App;

/// <summary>The reward result popup, as the kit opens it.</summary>
public interface IRewardResultPopup
{
    /// <summary>
    /// Fills and shows the popup. <paramref name="openNext"/> runs when it is closed and opens the popup that follows,
    /// if any is left (true): the close then does nothing more, so only the last of a chain plays what a close plays.
    /// </summary>
    void InitializedPop(List<BaseRewardData> rewards, string title, Func<bool>? openNext = null);

    /// <summary>Replaces the title with a text of its own and shows a line under it (both as they stand).</summary>
    void ShowHeading(string title, string detail);

    /// <summary>Whether the popup is on screen.</summary>
    bool IsOpen { get; }
}
