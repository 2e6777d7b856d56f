/*
 * Runs the quest UI in the headless lobby: a test prepares the save, loads the QuestManager from
 * it, opens a window or queues a banner, steps frames and reads the resulting nodes. The window
 * tests go through Load and then Open, because the slots show the manager's live quests. The
 * banner tests use MiniQuestPopupManager, whose Waiting list holds entries not yet played and
 * whose Shown list records those that were started. Frames advance through Step alone, so the step
 * counts decide how far an animation has come.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Lobby;
using Umbrafell.Missions;
using Umbrafell.Quests;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The quests window, its slots and badges, and the mini-quest banners, in the headless lobby.</summary>
[Collection(AppHostCollection.Name)]
public sealed class QuestScreenTests : LobbyHostTest
{
    /// <summary>
    /// The tab travels in Ui.subState and must be set before the state opens, since the window
    /// picks its tab from it. The steps give the window time to build before it is looked up.
    /// </summary>
    QuestsWindow Open(string tab)
    {
        Ui.subState = tab;
        StateChanger.Open(LobbyScreens.QuestsWindowState);
        Step(3);
        return Ui.Window<QuestsWindow>()!;
    }

    /// <summary>
    /// Passes no sync result, so the quests are built from the save alone; the step goes in first
    /// because the load reads it.
    /// </summary>
    static void Load(int step = 0)
    {
        DataManager.Instance!.saveData.processQuestProgressData!.currentStepIndex = step;
        QuestManager.Instance!.OnSynced(null, null, null, null);
    }

    /// <summary>
    /// The list can hold more slots than there are quests, with the spare ones inactive, so active
    /// nodes are counted and not the list's length.
    /// </summary>
    static int Shown(QuestsWindow w) => w.listQuestSlots.Count(s => s!.Node.ActiveSelf);

    /// <summary>
    /// The summary quest sits in the top slot and is not part of the listed count: seven daily
    /// quests are listed below the eighth. A name that is no known tab gives the same quests as
    /// "Progress".
    /// </summary>
    [Theory]
    [InlineData("Daily", 7, "Q_D_01")]
    [InlineData("Weekly", 5, "Q_W_01")]
    [InlineData("Monthly", 4, "Q_M_01")]
    [InlineData("Progress", 2, "Q_P_01_1")]
    [InlineData("Anything", 2, "Q_P_01_1")]
    public void Each_tab_shows_its_summary_on_top_and_its_quests_in_the_list(string tab, int listed, string summary)
    {
        Load();
        var window = Open(tab);
        Assert.Equal(summary, window.topQuestSlot!.Quest!.MissionId);
        Assert.Equal(listed, Shown(window));
        // The quests fill the slots from the front, so every slot behind them must be hidden.
        Assert.All(window.listQuestSlots.Skip(listed), s => Assert.False(s!.Node.ActiveSelf));
        // An unknown tab lists the progress step but highlights the first tab.
        Assert.Equal(QuestsWindow.TabIndex(tab), window.navigation!.bigButtons.FindIndex(b => b.Node.Get<Umbrafell.Engine.UI.UiImage>()!.Color == b.activeColor));
    }

    /// <summary>
    /// Step 99 has no process quests, so the window cannot fill this tab; it shows a system message
    /// and moves to the daily one, writing the new tab back to Ui.subState.
    /// </summary>
    [Fact]
    public void The_progress_tab_after_the_last_step_says_so_and_opens_the_daily_tab()
    {
        Load(step: 99);
        Open("Progress");
        // The switch of tab takes some frames, and the window is fetched again after it.
        Step(5);
        var window = Ui.Window<QuestsWindow>()!;
        Assert.Equal("Daily", Ui.subState);
        Assert.Equal("Q_D_01", window.topQuestSlot!.Quest!.MissionId);
        Assert.Contains(LocalizationManager.GetLocalizedText("System Message", "ProcessQuest_AllCompleted"),
            Ui.systemMessageParent!.GetAllInChildren<Umbrafell.Engine.UI.UiText>().Select(t => t.Text));
    }

    /// <summary>
    /// The badges form a tree: one claimable weekly quest gives its tab's key a light and the
    /// parent Quest key a count of 1, while the daily tab stays dark.
    /// </summary>
    [Fact]
    public void A_claimable_quest_lights_its_slot_its_tab_and_the_lobby_badge_and_a_failed_claim_changes_nothing()
    {
        Load();
        var entry = DataManager.Instance!.saveData.resettableQuestProgressData!.TryGet("Q_W_03")!;
        // Goal reached, completed and not yet claimed is the state in which a reward can be
        // collected.
        entry.currentCount = entry.goalCount;
        entry.isCompleted = true;
        var window = Open("Weekly");
        Step(2);
        RedDotManager.TryRefreshAll();
        var slot = window.listQuestSlots.First(s => s!.Quest?.MissionId == "Q_W_03")!;
        Assert.True(slot.HasClaimableReward);
        Assert.True(slot.redDot!.ActiveSelf);
        Assert.True(slot.button.button!.Interactable);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Quest_Claim"), slot.button.cost!.Text);
        Assert.True(RedDotManager.Instance!.Get(RedDotKey.QuestWeekly));
        Assert.Equal((true, 1), (RedDotManager.Instance.Get(RedDotKey.Quest), RedDotManager.Instance.GetCount(RedDotKey.Quest)));
        Assert.True(window.redDotBinders[1]!.IsLit);
        Assert.False(window.redDotBinders[0]!.IsLit);

        // No server: the claim fails on the wire, and the button comes back with nothing claimed.
        slot.button.button.OnClick.Invoke();
        // Lets the failed request come back; the button must be usable again so that the player
        // can retry.
        Step(10);
        Assert.True(slot.button.button.Interactable);
        Assert.False(entry.isRewardClaimed);
    }

    /// <summary>
    /// The weekly quest lights its tab in the first row alone. In the others one condition is
    /// broken at a time: the stored category is daily, the entry is not completed, or the reward is
    /// already claimed.
    /// </summary>
    [Theory]
    [InlineData(MissionResetCategory.Weekly, true, false, 1)]
    [InlineData(MissionResetCategory.Daily, true, false, 0)]
    [InlineData(MissionResetCategory.Weekly, false, false, 0)]
    [InlineData(MissionResetCategory.Weekly, true, true, 0)]
    public void A_weekly_quest_lights_its_tab_only_when_its_entry_is_a_completed_unclaimed_weekly_one(
        MissionResetCategory stored, bool completed, bool claimed, int lit)
    {
        Load();
        var entry = DataManager.Instance!.saveData.resettableQuestProgressData!.TryGet("Q_W_03")!;
        entry.currentCount = entry.goalCount;
        (entry.resetCategory, entry.isCompleted, entry.isRewardClaimed) = (stored, completed, claimed);
        Step(2);
        RedDotManager.TryRefreshAll();
        var tree = RedDotManager.Instance!;
        Assert.Equal((lit > 0, lit), (tree.Get(RedDotKey.QuestWeekly), tree.GetCount(RedDotKey.QuestWeekly)));
        // In the row stored as daily the entry must not move its light to the daily tab either.
        Assert.Equal(0, tree.GetCount(RedDotKey.QuestDaily));
    }

    /// <summary>
    /// Each line adds 40, so 3 lines give 120, and 9 would give 360 but are cut to 300. Scrolling
    /// starts before that cap, at 5 lines and a height of 200.
    /// </summary>
    [Theory]
    [InlineData(1, 40f, false)]
    [InlineData(3, 120f, false)]
    [InlineData(5, 200f, true)]
    [InlineData(9, 300f, true)]
    public void A_description_grows_by_its_lines_up_to_the_cap_and_scrolls_past_four(int lines, float height, bool scrolls)
    {
        Assert.Equal(height, QuestSlot.TextHeight(lines));
        Assert.Equal(scrolls, lines > QuestSlot.ScrollLines);
    }

    /// <summary>
    /// The result is 1 at the top and 0 at the bottom. For a slot at 650 in a content of 1600, half
    /// the viewport of 600 is taken off, 350 of the 1000 that can scroll remain, and 1 - 0.35 gives
    /// 0.65. Content that fits the viewport stays at 1, and a slot too far down is clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 600f, 600f, 1f)]
    [InlineData(100f, 500f, 600f, 1f)]
    [InlineData(650f, 1600f, 600f, 0.65f)]
    [InlineData(2000f, 1600f, 600f, 0f)]
    public void The_list_scrolls_the_first_claimable_slot_about_half_a_viewport_down(float slotY, float content, float viewport, float expected) =>
        Assert.Equal(expected, QuestsWindow.ScrollPosition(slotY, content, viewport), 3);

    /// <summary>
    /// The first entry starts at once and the others wait. The second entry for Q_D_04 is dropped
    /// because one for that mission is already waiting, so its banner later reads 6 of 30 and not
    /// 12.
    /// </summary>
    [Fact]
    public void Banners_play_one_at_a_time_in_order_and_a_waiting_mission_keeps_its_first_entry()
    {
        var banners = MiniQuestPopupManager.Instance!;
        var lobby = Host.FindAny<LobbyMissions>()!;
        banners.EnqueueProgress(new MiniQuestProgressEntry("Quest", "Q_D_03", "Quest_Q_D_03_Title", 1, 2, 4, "Daily"));
        banners.EnqueueProgress(new MiniQuestProgressEntry("Quest", "Q_D_04", "Quest_Q_D_04_Title", 0, 6, 30, "Daily"));
        banners.EnqueueProgress(new MiniQuestProgressEntry("Quest", "Q_D_04", "Quest_Q_D_04_Title", 0, 12, 30, "Daily"));
        banners.EnqueueProgress(new MiniQuestProgressEntry("Quest", "Q_D_05", "Quest_Q_D_05_Title", 0, 1, 2, "Daily"));
        Step(2);
        Assert.Equal(["Q_D_03"], banners.Shown.Select(e => e.missionId));
        Assert.Equal("2 / 4", lobby.Banner!.count!.Text);
        Assert.Contains(LocalizationManager.GetLocalizedText("Quest Description", "Quest_Q_D_03_Title"), lobby.Banner.questTitle!.Text);
        // About 1.45 s a banner: the second is not up before the first is gone.
        Step(60);
        Assert.Single(banners.Shown);
        // At 62 frames the first banner was still alone; at 102 the second has started.
        Step(40);
        Assert.Equal(["Q_D_03", "Q_D_04"], banners.Shown.Select(e => e.missionId));
        Assert.Equal("6 / 30", lobby.Banner.count!.Text);
        Step(200);
        // Shown is a history and not the current banner: it still lists all three after the last
        // one has gone.
        Assert.Equal(["Q_D_03", "Q_D_04", "Q_D_05"], banners.Shown.Select(e => e.missionId));
        Assert.False(banners.IsPlaying);
        Assert.False(lobby.Banner.Node.ActiveSelf);
    }

    /// <summary>
    /// While the reveal popup is open the entry stays queued, and closing it starts the banner
    /// without a new enqueue.
    /// </summary>
    [Fact]
    public void A_banner_waits_for_the_summon_reveal_to_close_and_then_plays()
    {
        var banners = MiniQuestPopupManager.Instance!;
        var lobby = Host.FindAny<LobbyMissions>()!;
        StateChanger.ChangeState(LobbyScreens.PopRewardState.State, true, null);
        Step(2);
        Assert.NotNull(Ui.Popup<Umbrafell.Rewards.PopReward>());
        banners.EnqueueProgress(new MiniQuestProgressEntry("Quest", "Q_D_06", "Quest_Q_D_06_Title", 0, 1, 1, "Daily"));
        Step(30);
        Assert.Empty(banners.Shown);
        // The banner may not exist yet, as nothing has played, so a missing one counts as hidden.
        Assert.False(lobby.Banner?.Node.ActiveSelf ?? false, "the banner is up over the reveal");
        // The reveal's get button leads back to the tavern.
        StateChanger.Open(LobbyScreens.TavernState);
        Step(5);
        Assert.Equal(["Q_D_06"], banners.Shown.Select(e => e.missionId));
        Assert.True(lobby.Banner!.Node.ActiveSelf);
    }

    /// <summary>
    /// An interrupted entry goes back to Waiting instead of being lost, and leaves it again when
    /// the banner restarts.
    /// </summary>
    [Fact]
    public void A_popup_that_comes_up_mid_play_takes_the_banner_down_and_it_plays_whole_once_the_popup_goes()
    {
        var banners = MiniQuestPopupManager.Instance!;
        var lobby = Host.FindAny<LobbyMissions>()!;
        banners.EnqueueProgress(new MiniQuestProgressEntry("Quest", "Q_D_06", "Quest_Q_D_06_Title", 0, 1, 1, "Daily"));
        Step(3);
        Assert.True(lobby.Banner!.Node.ActiveSelf);
        StateChanger.ChangeState(LobbyScreens.PopRewardState.State, true, null);
        Step(2);
        Assert.False(lobby.Banner.Node.ActiveSelf, "the banner stays over the popup");
        Assert.Equal(["Q_D_06"], banners.Waiting.Select(e => e.missionId));
        StateChanger.Open(LobbyScreens.TavernState);
        Step(3);
        Assert.True(lobby.Banner.Node.ActiveSelf);
        Assert.Empty(banners.Waiting);
    }

    /// <summary>
    /// The flag tells whether the window opens while the banner is already playing. Gem Grove runs
    /// both ways, since the banner must find its place at the start and also move when a window
    /// comes up under it.
    /// </summary>
    public static TheoryData<string, bool> Windows => new()
    {
        { nameof(LobbyScreens.SeasonPassState), false },
        { nameof(LobbyScreens.GemGroveState), false },
        { nameof(LobbyScreens.QuestsWindowState), false },
        { nameof(LobbyScreens.GemGroveState), true },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Over_an_open_window_the_banner_rests_clear_of_its_title_and_close_button(string screen, bool openedMidPlay)
    {
        var banners = MiniQuestPopupManager.Instance!;
        var lobby = Host.FindAny<LobbyMissions>()!;
        void OpenWindow()
        {
            // The rows carry state names, and Single fails the test at once if a name matches no
            // screen or more than one.
            StateChanger.Open(LobbyScreens.All.Single(s => s.State == screen));
            Step(3);
        }
        if (!openedMidPlay) OpenWindow();
        banners.EnqueueProgress(new MiniQuestProgressEntry("Quest", "Q_D_06", "Quest_Q_D_06_Title", 0, 1, 1, "Daily"));
        if (openedMidPlay)
        {
            // Gives the banner time to appear before the window opens.
            Step(8);
            OpenWindow();
        }
        // The last entry of the stack is the window opened most recently, the one the banner lies
        // over.
        var window = Ui.WindowStack.Last().Node.Get<LobbyWindow>()!;
        // Through the slide in and the stay, the banner never lies over the title or the close button.
        for (int i = 0; i < 60; i++)
        {
            // Checked frame by frame, because an overlap during the slide would be gone by the
            // time the banner rests.
            Step(1);
            var banner = lobby.Banner!;
            Assert.True(banner.Node.ActiveSelf, $"{screen}: frame {i}");
            var box = banner.rect!.ScreenRect;
            // The title's own line (its box is wider than its words) and the whole close button.
            var title = LobbyMissions.InkBox(window.title!.Node.Get<Umbrafell.Engine.UI.UiText>()!, window.title.Node.Get<Umbrafell.Engine.UI.UiRect>()!);
            foreach (var (name, part) in new[] { ("title", title), ("close button", window.closeButton!.Node.Get<Umbrafell.Engine.UI.UiRect>()!.ScreenRect) })
            {
                // Boxes that are apart, or only touch, have no width or no height in common, so
                // either one at zero or below means clear.
                var overlap = Umbrafell.Engine.Rendering.RectF.Intersect(box, part);
                Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"{screen}: frame {i}, the banner at {box} covers the {name} at {part}");
            }
        }
    }

    /// <summary>
    /// The manager has to get over the lost banner: the routine must end without an exception in
    /// the log, and the next entry must not reuse the dead object.
    /// </summary>
    [Fact]
    public void A_banner_destroyed_while_it_plays_ends_its_routine_quietly_and_the_next_one_gets_a_new_banner()
    {
        var banners = MiniQuestPopupManager.Instance!;
        var lobby = Host.FindAny<LobbyMissions>()!;
        banners.EnqueueProgress(new MiniQuestProgressEntry("Quest", "Q_D_06", "Quest_Q_D_06_Title", 0, 1, 1, "Daily"));
        Step(3);
        var first = lobby.Banner!;
        Assert.True(first.Node.ActiveSelf);
        // As when its scene goes: the banner's node dies while its routine, on the persistent host, goes on.
        first.Node.Destroy();
        // Longer than a whole banner takes, so the routine passes each point where it would touch
        // the destroyed node.
        Step(400);
        Assert.DoesNotContain(LogLines.Lines, l => l.Text.Contains("ObjectDestroyedException"));
        banners.EnqueueProgress(new MiniQuestProgressEntry("Quest", "Q_D_03", "Quest_Q_D_03_Title", 1, 2, 4, "Daily"));
        Step(3);
        Assert.NotSame(first, lobby.Banner);
        Assert.True(lobby.Banner!.Node.ActiveSelf);
    }

    /// <summary>
    /// IsLobbyActive is the gate for playing: while it returns false an entry stays in Waiting and
    /// is not thrown away.
    /// </summary>
    [Fact]
    public void Banners_queued_away_from_the_lobby_wait_for_it()
    {
        var banners = MiniQuestPopupManager.Instance!;
        banners.IsLobbyActive = static () => false;
        banners.EnqueueProgress(new MiniQuestProgressEntry("Quest", "Q_D_03", "Quest_Q_D_03_Title", 1, 2, 4, "Daily"));
        Step(5);
        Assert.Empty(banners.Shown);
        Assert.Single(banners.Waiting);
        banners.IsLobbyActive = static () => SceneLoader.IsLobbyScene();
        // Asks the gate again without a new entry, so the one that waited starts.
        banners.TryPlayNext();
        Step(2);
        Assert.Single(banners.Shown);
    }
}
