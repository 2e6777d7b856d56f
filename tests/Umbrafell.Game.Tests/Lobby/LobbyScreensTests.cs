/*
 * Checks the screen registry against the static data rules, then against the running lobby. The
 * first two tests compare names, lookups and pools without opening anything. The theory takes its
 * cases from the registry itself, so a new entry that fits the filter is tested without further
 * edits here.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The registry of lobby screens: the names the data may use, and every entry opening where its kind says.</summary>
[Collection(AppHostCollection.Name)]
public sealed class LobbyScreensTests : LobbyHostTest
{
    [Fact]
    public void The_registry_names_the_windows_and_popups_the_data_checks_know_and_nothing_else()
    {
        // Both sides are sorted ordinally, so order is free but a name missing from either list,
        // or extra in it, fails.
        Assert.Equal(StaticDataValidator.TutorialWindowStates.Order(StringComparer.Ordinal), LobbyScreens.Names(ScreenKind.Window).Order(StringComparer.Ordinal));
        Assert.Equal(StaticDataValidator.TutorialPopupStates.Order(StringComparer.Ordinal), LobbyScreens.Names(ScreenKind.Popup).Order(StringComparer.Ordinal));
        // State names serve as lookup keys, so they must be unique for Find to return the very
        // entry it was asked for.
        Assert.Equal(LobbyScreens.All.Count, LobbyScreens.All.Select(s => s.State).Distinct().Count());
        Assert.All(LobbyScreens.All, s => Assert.Same(s, LobbyScreens.Find(s.State)));
    }

    [Fact]
    public void Screens_that_share_an_object_share_its_pool_and_every_pooled_screen_has_a_template()
    {
        Assert.All(LobbyScreens.All.Where(s => s.Pool is not null), s => Assert.NotNull(s.Template));
        var pools = LobbyScreens.Pools().Select(p => p.poolTag).ToList();
        Assert.Equal(pools.Distinct().Count(), pools.Count);
        // Screens sharing a pool tag yield one pool: three entries over two tags must give two
        // pools, with no tag repeated or left out.
        Assert.Equal(LobbyScreens.All.Where(s => s.Pool is not null).Select(s => s.Pool!.Value).Distinct().Order(), pools.Order());
    }

    /// <summary>
    /// Keeps the pooled entries that have no Make of their own and are not overlays, since the
    /// theory expects each to land in the window or popup stack.
    /// </summary>
    public static TheoryData<string> PlainlyOpened =>
        [.. LobbyScreens.All.Where(s => s is { Pool: not null, Make: null, Kind: not ScreenKind.Overlay }).Select(s => s.State)];

    [Theory]
    [MemberData(nameof(PlainlyOpened))]
    public void Each_window_and_popup_opens_from_the_home_screen_in_its_own_stack(string state)
    {
        var screen = LobbyScreens.Find(state)!;
        EpisodeDataManager.Instance!.SetCurrent("EarthlyCampaignNormal_1_1");
        StateChanger.Open(screen);
        Step(2);
        var current = Assert.IsAssignableFrom<LobbyScreenState>(StateManager.Instance!.CurrentState);
        Assert.Equal(state, current.GetStateName());
        var stack = screen.IsPopup ? Ui.PopupStack.Select(p => p.Node) : Ui.WindowStack.Select(w => w.Node);
        // The stack must hold exactly one node, the one the current state reports as opened, so a
        // screen left beneath it or pushed twice fails.
        Assert.Equal([current.Opened!], stack);
        Assert.True(current.Opened!.ActiveInHierarchy);
        // A plain frame shows the entry's title; a screen of its own draws its own.
        if (current.Opened.Get<LobbyWindow>() is { } frame) Assert.Equal(screen.Title, frame.title!.key);
    }
}
