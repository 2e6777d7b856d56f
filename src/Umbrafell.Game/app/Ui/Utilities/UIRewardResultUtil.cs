using Umbrafell.Data;

namespace Umbrafell.App;

/// <summary>Opens the reward result popup after a claim.</summary>
public static class UIRewardResultUtil
{
    public static void PopRewardResult(List<RewardData> rewards, string title) =>
        PopRewardResult(rewards.Select(r => r.reward).ToList(), title);

    public static void PopRewardResult(List<BaseRewardData> rewards, string title) =>
        Open(rewards, title, UiLayers.Current?.SystemRoot);

    public static void PopRewardResult(BaseRewardData reward, string title) => PopRewardResult([reward], title);

    /// <summary>
    /// The same popup on the layer above the result layer (the account level-up); <paramref name="openNext"/> opens the
    /// next level's popup at its close (<see cref="IRewardResultPopup.InitializedPop"/>).
    /// </summary>
    public static IRewardResultPopup PopLevelUpdResult(List<BaseRewardData> rewards, string title, Func<bool>? openNext = null) =>
        Open(rewards, title, UiLayers.Current?.SystemTopLayer, openNext);

    static IRewardResultPopup Open(List<BaseRewardData> rewards, string title, Umbrafell.Engine.Core.Node? layer, Func<bool>? openNext = null)
    {
        var popup = ObjectPooler.SpawnFromPoolUI<IRewardResultPopup>(PoolObject.PopRewardResult, layer);
        popup.InitializedPop(rewards, title, openNext);
        return popup;
    }
}
