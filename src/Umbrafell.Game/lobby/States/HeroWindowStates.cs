using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.Lobby;

/// <summary>The hero window on one of its pages; each state opens the same window and names its page.</summary>
public abstract class HeroWindowState(string stateName) : LobbyWindowState(stateName, PoolObject.HeroWindow)
{
    protected override void Record(LobbyUIManager ui, LobbyWindow? window) => ui.SetHeroWindow(window);
}

public sealed class HeroWindowRosterListState(string stateName) : HeroWindowState(stateName);
public sealed class HeroWindowCodexListState(string stateName) : HeroWindowState(stateName);
public sealed class HeroWindowHeroStatusState(string stateName) : HeroWindowState(stateName);
public sealed class HeroWindowHeroBaseStatusState(string stateName) : HeroWindowState(stateName);
public sealed class HeroWindowUpgradeState(string stateName) : HeroWindowState(stateName);

public sealed class HeroWindowEquipmentState : HeroWindowState
{
    public HeroWindowEquipmentState(string stateName) : base(stateName) => window = Window;

    public LobbyWindow? window;
}

/// <summary>The all-stat panel over the open hero window (the window stays open beneath it).</summary>
public abstract class PopHeroAllStatState : BaseState
{
    protected PopHeroAllStatState(string stateName) : base(stateName) =>
        heroesWindow = LobbyUIManager.Instance?.GetActiveWindow(nameof(PoolObject.HeroWindow))?.Node.Get<LobbyWindow>();

    public LobbyWindow? heroesWindow;
}

public sealed class PopHeroAllStatBaseState(string stateName) : PopHeroAllStatState(stateName);
public sealed class PopHeroAllStatOwnedState(string stateName) : PopHeroAllStatState(stateName);
