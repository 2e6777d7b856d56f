using Umbrafell.Data;

namespace Umbrafell.App;

/// <summary>The reward result popup, as the kit opens it.</summary>
public interface IRewardResultPopup
{
    void InitializedPop(List<BaseRewardData> rewards, string title);
}
