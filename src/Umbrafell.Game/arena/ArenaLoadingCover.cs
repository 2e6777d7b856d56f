using Umbrafell.App;
using Umbrafell.Lobby;

namespace Umbrafell.Arena;

/// <summary>The lobby's loading cover over the arena while a list loads, so nothing else can be pressed meanwhile.</summary>
public static class ArenaLoadingCover
{
    /// <summary>Fades the cover in; none without a lobby.</summary>
    public static Loading? Take()
    {
        var cover = LobbyUIManager.Instance?.loadingCanvasGroup?.Node.Get<Loading>();
        cover?.FadeIn();
        return cover;
    }

    /// <summary>Fades out a cover that was taken.</summary>
    public static void Release(Loading? cover)
    {
        if (cover is { IsDestroyed: false }) cover.FadeOut();
    }
}
