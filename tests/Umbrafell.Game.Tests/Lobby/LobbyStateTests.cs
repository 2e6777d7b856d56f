/*
 * Asks StateChanger for screens by name and compares what the lobby is left with: the recorded
 * main and previous state, the state machine's current state, and the window and popup stacks. The
 * base class supplies the running lobby, its Ui and Step, which moves the lobby on so that a
 * request has settled before results are read. Change returns names and counts as one tuple;
 * OpenNode returns the screen's node, so a test can compare identity or attach a HideCounter.
 * Tests that make a single change expect LobbyIdleState as the previous state, because the lobby
 * rests there at the start.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Game.Tests.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The lobby's screen changes: main and previous state, what closes, what the state machine keeps.</summary>
[Collection(AppHostCollection.Name)]
public sealed class LobbyStateTests : LobbyHostTest
{
    (string main, string prev, string? current, int windows, int popups) Change(string state, bool popup)
    {
        StateChanger.ChangeState(state, popup, null);
        Step(2);
        // The recorded name and the machine's own state are returned separately because they can
        // differ: PopHeroAllStatBaseState as a popup is recorded as HeroWindowHeroStatusState
        // while the machine holds the popup's own name.
        return (Ui.mainState, Ui.prevMainState, StateManager.Instance!.CurrentState?.GetStateName(), Ui.WindowStack.Count, Ui.PopupStack.Count);
    }

    [Fact]
    public void The_lobby_starts_in_its_entry_state_then_rests_on_the_home_screen_with_the_entry_steps_in_order()
    {
        Assert.Equal("LobbyIdleState", StateManager.Instance!.CurrentState?.GetStateName());
        Assert.Equal("LobbyIdleState", Ui.mainState);
        // The 7 is the length of "entry: ", so a line ending in "entry: tutorial" is cut to
        // "tutorial". The list keeps the log's order, so a swapped, missing or repeated step fails
        // the next assertion.
        var steps = LogLines.Lines.Select(l => l.Text).Where(l => l.Contains("[LobbyManager] entry: ")).Select(l => l[(l.IndexOf("entry: ", StringComparison.Ordinal) + 7)..]).ToList();
        Assert.Equal(["battle outbox", "reconcile", "tutorial", "arena sync"], steps);
        var states = LogLines.Lines.Select(l => l.Text).Where(l => l.Contains("[StateManager] state ")).ToList();
        // A third line would mean the lobby passed through another state, or entered one twice,
        // before coming to rest.
        Assert.Equal(2, states.Count);
        Assert.EndsWith("LobbyEntryState", states[0]);
        Assert.EndsWith("LobbyIdleState", states[1]);
        Assert.False(Ui.windowMainNavigation!.ActiveSelf);
    }

    [Fact]
    public void A_walk_through_windows_and_popups_keeps_the_main_and_previous_states_the_way_back_buttons_read_them()
    {
        // The expected tuples read main, previous, machine state, windows, popups. The second
        // entry repeats the first entry of the step before, even after NoSuchState, which opened
        // nothing.
        var heroes = Change("HeroWindowRosterListState", false);
        Assert.Equal(("HeroWindowRosterListState", "LobbyIdleState", "HeroWindowRosterListState", 1, 0), heroes);
        Assert.True(Ui.windowMainNavigation!.ActiveSelf);

        // A popup over the window leaves the window open.
        var reward = Change("PopRewardState", true);
        Assert.Equal(("PopRewardState", "HeroWindowRosterListState", "PopRewardState", 1, 1), reward);

        // The all-stat popups count as the hero status page; their panel takes the reward popup's place.
        var allStat = Change("PopHeroAllStatBaseState", true);
        Assert.Equal(("HeroWindowHeroStatusState", "PopRewardState", "PopHeroAllStatBaseState", 1, 1), allStat);

        // A window state asked for as a popup is the way back to the window beneath: the popups close, nothing opens.
        var shopAsPopup = Change("ShopState", true);
        Assert.Equal(("ShopState", "HeroWindowHeroStatusState", "ShopState", 1, 0), shopAsPopup);
        // The window beneath is still the hero roster although the recorded state now says
        // ShopState, so the recorded name alone does not tell which window is open.
        Assert.NotNull(Ui.GetActiveWindow("HeroRosterWindow"));

        // A name the registry lacks closes what its kind replaces, opens nothing and is recorded.
        var unknown = Change("NoSuchState", false);
        Assert.Equal(("NoSuchState", "ShopState", "NoSuchState", 0, 0), unknown);

        var settings = Change("SettingState", false);
        Assert.Equal(("SettingState", "NoSuchState", "SettingState", 1, 0), settings);
        var home = Change("LobbyIdleState", false);
        Assert.Equal(("LobbyIdleState", "SettingState", "LobbyIdleState", 0, 0), home);
        Assert.False(Ui.windowMainNavigation.ActiveSelf);
    }

    /// <summary>
    /// A row gives the state, whether it is asked for as a popup, the component expected on its
    /// node and the field that holds its closing button. The field is given as text because its
    /// name differs between screens, so renaming one in a screen class fails here at run time and
    /// not at compile time.
    /// </summary>
    public static TheoryData<string, bool, Type, string> StageScreens => new()
    {
        { "BattleFieldWindowState", false, typeof(BattleFieldWindow), "closeButton" },
        { "BattleFieldCampaignWindowState", false, typeof(BattleFieldCampaignWindow), "backButton" },
        { "InfiniteTowerState", false, typeof(InfiniteTowerWindow), "closeBgButton" },
        { "PopStageInformationState", true, typeof(PopStageInformation), "closeButton" },
        { "PopStageDeployUnitState", true, typeof(PopStageDeployUnit), "closeButton" },
        { "PopBattleStandbyState", true, typeof(PopBattleStandby), "closeButton" },
    };

    [Theory]
    [MemberData(nameof(StageScreens))]
    public void A_stage_state_opens_its_own_screen_initialised_and_not_the_plain_frame(string state, bool popup, Type screen, string closer)
    {
        var change = Change(state, popup);
        Assert.Equal((state, "LobbyIdleState", state), (change.main, change.prev, change.current));
        var open = popup ? Ui.PopupStack.Select(p => p.Node).ToList() : Ui.WindowStack.Select(w => w.Node).ToList();
        // Single checks that exactly one screen is open and hands over its node.
        var node = Assert.Single(open);
        Assert.Null(node.Get<LobbyWindow>());
        // The component type is known only at run time, so the generic Get is closed over it by
        // reflection. GetMethod throws if Get gains a public overload, because the name alone
        // would then be ambiguous.
        var controller = typeof(Node).GetMethod(nameof(Node.Get))!.MakeGenericMethod(screen).Invoke(node, null);
        Assert.NotNull(controller);
        // The initialiser ran: the screen's way out answers a tap.
        var close = (UiButton?)screen.GetField(closer)!.GetValue(controller);
        Assert.NotNull(close);
        Assert.True(close.OnClick.RuntimeCount > 0);
    }

    /// <summary>Counts the times its node was hidden, which is how a window or popup closes.</summary>
    sealed class HideCounter : NodeComponent
    {
        /// <summary>
        /// The counter is added after the screen has opened, so it starts at zero and counts only
        /// what later requests do.
        /// </summary>
        public int Hidden;
        protected override void OnDeactivated() => Hidden++;
    }

    /// <summary>
    /// One window and one popup, so both stacks go through the same checks. The pool name is used
    /// only to look up the window; the popup row carries it unused.
    /// </summary>
    public static TheoryData<string, bool, string> Screens => new()
    {
        { "QuestsWindowState", false, "QuestsWindow" },
        { "PopStageDeployUnitState", true, "PopStageDeployUnit" },
    };

    /// <summary>
    /// Opens a screen and returns its node: the top of the popup stack, or the window found by its
    /// pool name. A screen that did not open makes this throw, so tests may rely on the node.
    /// </summary>
    Node OpenNode(string state, bool popup, string pool)
    {
        StateChanger.ChangeState(state, popup, null);
        Step(2);
        return popup ? Ui.PopupStack[^1].Node : Ui.GetActiveWindow(pool)!.Node;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Asking_again_for_the_current_screen_neither_closes_nor_reopens_it_and_the_machine_calls_nobody(string state, bool popup, string pool)
    {
        EpisodeDataManager.Instance!.SetCurrent("EarthlyCampaignNormal_1_1");
        var node = OpenNode(state, popup, pool);
        var first = StateManager.Instance!.CurrentState;
        var hides = node.Add<HideCounter>();
        int completed = 0;
        // The callback must stay uncalled when the screen asked for is already current, so a
        // caller cannot use it to wait for a repeated request.
        StateChanger.ChangeState(state, popup, () => completed++);
        Step(2);
        // Being active at the end is not enough, since a screen closed and reopened within the two
        // steps would be active too. Only the count of hides tells the two apart.
        Assert.Equal(0, hides.Hidden);
        Assert.True(node.ActiveSelf);
        Assert.Same(first, StateManager.Instance.CurrentState);
        Assert.Equal(0, completed);
        Assert.Equal(1, popup ? Ui.PopupStack.Count : Ui.WindowStack.Count);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_current_screen_closed_behind_the_machines_back_opens_again_when_asked_for(string state, bool popup, string pool)
    {
        EpisodeDataManager.Instance!.SetCurrent("EarthlyCampaignNormal_1_1");
        var node = OpenNode(state, popup, pool);
        // Closes the screen without a state change, so the machine still holds its state. The next
        // request names that same state and must open the screen all the same, unlike a repeat
        // while it is showing.
        Ui.CloseLastUI();
        Assert.False(node.ActiveSelf);
        // The same node comes back, so reopening reuses the screen's node and does not build a
        // second one.
        Assert.Same(node, OpenNode(state, popup, pool));
        Assert.True(node.ActiveSelf);
        Assert.Equal(1, popup ? Ui.PopupStack.Count : Ui.WindowStack.Count);
    }

    [Theory]
    [InlineData("ShopState", false)]
    [InlineData("PopRewardState", true)]
    public void A_change_the_session_check_refuses_closes_and_opens_nothing_and_the_game_quits(string state, bool popup)
    {
        var open = OpenNode("QuestsWindowState", false, "QuestsWindow");
        var hides = open.Add<HideCounter>();
        var machine = StateManager.Instance!;
        var before = machine.CurrentState;
        int quits = 0;
        machine.IsGameReady = static () => true;
        machine.IsLocallyExpired = static () => true;
        // The guard gives its refusal through the callback before it returns, and the routine it
        // hands back is empty, so no wait delays the decision.
        machine.LoginGuard = static (_, decide) =>
        {
            decide(new SessionDecision { allow = false, error = "ConcurrentLogin", currentDeviceId = "other" });
            return Enumerable.Empty<object>().GetEnumerator();
        };
        machine.Quit = () => quits++;

        StateChanger.ChangeState(state, popup, null);
        Step(2);
        Assert.Empty(Ui.PopupStack);
        // Comparing nodes and not just the count shows that the earlier window itself is still
        // there, not a replacement.
        Assert.Equal([open], Ui.WindowStack.Select(w => w.Node));
        Assert.Equal(0, hides.Hidden);
        Assert.Same(before, machine.CurrentState);
        // The longer run gives the quit time to arrive. The count must be exactly one, so a
        // repeated quit within these steps fails as well.
        Step(200);
        Assert.Equal(1, quits);
        Assert.Empty(Ui.PopupStack);
        Assert.Same(before, machine.CurrentState);
    }

    [Fact]
    public void Mail_without_news_shows_a_message_and_sends_back_home()
    {
        // Starting from the shop makes the way home visible; from the home screen the final state
        // would prove nothing.
        StateChanger.ChangeState("ShopState", false, null);
        Step(2);
        StateChanger.ChangeState("PopMailState", true, null);
        Step(2);
        Assert.Empty(Ui.PopupStack);
        Assert.Equal("LobbyIdleState", Ui.mainState);
        Assert.Equal(LocalizationManager.GetLocalizedText("System Message", "Mail_None"), Ui.systemMessageParent!.GetInChildren<Umbrafell.Engine.UI.UiText>()?.Text);
    }

    public static TheoryData<string, bool, string> Recorded => new()
    {
        // The crafting popups are recorded as themselves; only the all-stat panels count as the hero page.
        { "PopAwakenPotionCraftState", true, "PopAwakenPotionCraftState" },
        { "PopSkillStoneCraftState", true, "PopSkillStoneCraftState" },
        { "PopHeroAllStatOwnedState", true, "HeroWindowHeroStatusState" },
        // Asked for as a window, a popup opens nothing, whatever its own state would do, and is recorded as given.
        { "PopHeroAllStatBaseState", false, "PopHeroAllStatBaseState" },
        { "PopEquipEquipmentState", false, "PopEquipEquipmentState" },
        { "PopMailState", false, "PopMailState" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void A_request_records_the_name_given_and_one_asked_the_other_way_opens_and_equips_nothing(string state, bool popup, string recorded)
    {
        int equips = 0;
        // The hook is static and outlives the test, so it is kept here and put back in the finally
        // block even when an assertion fails.
        var equip = Umbrafell.Equipment.EquipmentHooks.EquipChosenAtOnce;
        Umbrafell.Equipment.EquipmentHooks.EquipChosenAtOnce = () => equips++;
        try
        {
            var change = Change(state, popup);
            Assert.Equal((recorded, "LobbyIdleState"), (change.main, change.prev));
            Assert.Equal(0, equips);
            // The remaining checks are for popups asked for as windows, which must leave both
            // stacks empty.
            if (popup) return;
            Assert.Equal((0, 0), (change.windows, change.popups));
            // PopMailState opened as a popup without news shows a message, so the absence of text
            // shows that its own logic did not run.
            Assert.Null(Ui.systemMessageParent!.GetInChildren<Umbrafell.Engine.UI.UiText>()?.Text);
        }
        finally
        {
            Umbrafell.Equipment.EquipmentHooks.EquipChosenAtOnce = equip;
        }
    }
}
