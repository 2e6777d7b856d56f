using Umbrafell.Engine.Core;
using Umbrafell.Lobby;

namespace Umbrafell.Rewards;

/// <summary>
/// The gem grove's badge from the last free gem status: lit with the number of rewards claimable now. Until a
/// status is known, or while it is stale, the badge keeps what it showed.
/// </summary>
public sealed class FreeGemRedDotSource : IRedDotSource
{
    public void Refresh()
    {
        if (!FreeGemBadgeCache.Initialized || FreeGemApi.IsDirty || !RedDotManager.TryGet(out var tree)) return;
        tree.Set(RedDotKey.FreeGem, FreeGemBadgeCache.Any);
        tree.SetCount(RedDotKey.FreeGem, FreeGemBadgeCache.Count);
    }
}

/// <summary>
/// Keeps a free gem badge source registered while it is active and asks for the first status when none is known,
/// so the gem grove's badge is true before the window was ever opened; every new status refreshes the tree.
/// </summary>
public sealed class FreeGemRedDotAgent : NodeComponent
{
    public FreeGemRedDotSource Source { get; } = new();

    protected override void OnActivated()
    {
        RedDotManager.OnInitialized += TryRegister;
        FreeGemSignals.OnStatus += OnFreeGemStatus;
        TryRegister();
        if (!FreeGemBadgeCache.Initialized) _ = FreeGemApi.GetStatus(static _ => { });
    }

    protected override void OnDeactivated()
    {
        RedDotManager.OnInitialized -= TryRegister;
        FreeGemSignals.OnStatus -= OnFreeGemStatus;
        if (RedDotManager.TryGet(out var tree)) tree.UnregisterSource(Source);
    }

    void TryRegister()
    {
        if (!RedDotManager.TryGet(out var tree)) return;
        tree.RegisterSource(Source);
        RedDotManager.TryRefreshAll();
    }

    static void OnFreeGemStatus(Backend.Contracts.FreeGemApiWire.StatusDto _) => RedDotManager.TryRefreshAll();
}
