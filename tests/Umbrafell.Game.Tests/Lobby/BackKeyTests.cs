using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The back key (Escape) in the lobby while the first tutorial's mask covers the screen.</summary>
[Collection(AppHostCollection.Name)]
public sealed class BackKeyTests : LobbyHostTest
{
    public BackKeyTests() : base(firstTutorialDone: false) { }

    HeadlessInput Input => (HeadlessInput)Host.Backend.Input;

    List<ConfirmDialog> OpenDialogs() =>
        ObjectPooler.GetAllPools<ConfirmDialog>(PoolObject.ConfirmDialog).Where(d => d.Node.ActiveInHierarchy).ToList();

    void PressBack()
    {
        Input.PressKey(Key.Escape);
        Step(2);
    }

    static bool Within(Node node, Node ancestor)
    {
        for (Node? n = node; n is not null; n = n.Parent) if (n == ancestor) return true;
        return false;
    }

    [Fact]
    public void Escape_over_the_tutorial_asks_once_above_the_mask_and_goes_back_when_pressed_again()
    {
        new Node("Start-up").Add<GameStartManager>();
        Assert.True(TutorialProcessManager.Instance!.IsRunning);
        Assert.NotEmpty(Ui.canvasRoot!.GetAllInChildren<TutorialMask>());

        PressBack();
        var dialog = Assert.Single(OpenDialogs());
        Step(30);
        // Where the messages show it: across the middle of the screen.
        Assert.Equal(640f, dialog.Node.Get<UiRect>()!.ScreenRect.Center.X, 1f);
        // The cancel button is what the pointer meets there, not the mask over the screen.
        var cancelAt = dialog.cancelButton!.Node.Get<UiRect>()!.ScreenRect.Center;
        var hit = UiSystem.Of(Host).Pointer.HitTest(cancelAt);
        Assert.True(hit is not null && Within(hit, dialog.Node), $"the pointer meets {hit?.Name}");

        // A second press answers the question instead of stacking another.
        PressBack();
        Step(30);
        Assert.Empty(OpenDialogs());

        // And a tap on its cancel button closes it too.
        PressBack();
        Step(30);
        Input.Tap(Assert.Single(OpenDialogs()).cancelButton!.Node.Get<UiRect>()!.ScreenRect.Center);
        Step(40);
        Assert.Empty(OpenDialogs());
        Assert.Equal(1f, Host.Clock.Scale);
    }
}

/// <summary>The back key in the lobby with no tutorial running: one step back per press, the quit question at home.</summary>
[Collection(AppHostCollection.Name)]
public sealed class BackKeyNavigationTests : LobbyHostTest
{
    public BackKeyNavigationTests() : base(save => save.UnlockEpisodeIfNotExists(Umbrafell.Data.EpisodeType.EarthlyCampaign)) { }

    HeadlessInput Input => (HeadlessInput)Host.Backend.Input;

    List<ConfirmDialog> OpenDialogs() =>
        ObjectPooler.GetAllPools<ConfirmDialog>(PoolObject.ConfirmDialog).Where(d => d.Node.ActiveInHierarchy).ToList();

    string Current => StateManager.Instance!.CurrentState!.GetStateName();

    void PressBack()
    {
        Input.PressKey(Key.Escape);
        Step(30);
    }

    void Open(LobbyScreen screen)
    {
        StateChanger.Open(screen);
        Step(3);
    }

    /// <summary>
    /// Every window the registry opens over the home screen; the stage list steps back to the battlefield first, the
    /// upgrade windows to the hero page (the roster with no hero selected).
    /// </summary>
    public static TheoryData<string> Windows => new(LobbyScreens.All
        .Where(s => s.Kind == ScreenKind.Window && s != LobbyScreens.LobbyIdleState && s != LobbyScreens.BattleFieldCampaignWindowState
            && s != LobbyScreens.HeroWindowUpgradeState && s != LobbyScreens.HeroWindowSpecialiseState).Select(s => s.State));

    [Theory]
    [InlineData(nameof(LobbyScreens.HeroWindowUpgradeState))]
    [InlineData(nameof(LobbyScreens.HeroWindowSpecialiseState))]
    public void Escape_in_an_upgrade_window_goes_back_to_the_heroes_then_home(string window)
    {
        new Node("Start-up").Add<GameStartManager>();
        Umbrafell.Data.DataManager.Instance?.saveData.TryMarkTutorialCompleted("Quest");
        Open(LobbyScreens.Find(window)!);
        Assert.Equal(window, Current);

        PressBack();
        Assert.Equal(nameof(LobbyScreens.HeroWindowRosterListState), Current);
        PressBack();
        Assert.Equal("LobbyIdleState", Current);
        Assert.Empty(OpenDialogs());
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Escape_in_a_window_goes_home_and_only_then_asks_once_whether_to_quit(string window)
    {
        new Node("Start-up").Add<GameStartManager>();
        // A window's first-visit tutorial leads with its own back key (the quit question); this is a later visit.
        Umbrafell.Data.DataManager.Instance?.saveData.TryMarkTutorialCompleted("Quest");
        Open(LobbyScreens.Find(window)!);
        Assert.Equal(window, Current);

        PressBack();
        Assert.Equal("LobbyIdleState", Current);
        Assert.Empty(Ui.WindowStack);
        Assert.Empty(OpenDialogs());

        PressBack();
        Assert.Single(OpenDialogs());
        PressBack();
        Assert.Empty(OpenDialogs());
        Assert.Equal("LobbyIdleState", Current);
    }

    [Fact]
    public void Escape_closes_the_tooltip_then_the_popup_then_the_window_beneath_one_step_at_a_time()
    {
        new Node("Start-up").Add<GameStartManager>();
        Umbrafell.Stages.EpisodeDataManager.Instance!.SetCurrent("EarthlyCampaignNormal_1_1");
        Open(LobbyScreens.BattleFieldCampaignWindowState);
        Open(LobbyScreens.PopStageInformationState);
        var popup = Ui.Popup<Umbrafell.Stages.Screens.PopStageInformation>()!;
        popup.rewardRateButton!.OnClick.Invoke();
        Step(3);
        Assert.NotNull(TooltipController.Instance!.ActiveTooltipFirst);

        PressBack();
        Assert.Null(TooltipController.Instance!.ActiveTooltipFirst);
        Assert.Equal("PopStageInformationState", Current);

        // The stage list comes back with the popup's stage chosen: the first step back is to the whole list.
        PressBack();
        Assert.Empty(Ui.PopupStack);
        Assert.Equal("BattleFieldCampaignWindowState", Current);
        var list = Ui.Window<Umbrafell.Stages.Screens.BattleFieldCampaignWindow>()!;
        Assert.True(list.onMainStageSelected);

        PressBack();
        Assert.False(list.onMainStageSelected);
        Assert.Equal("BattleFieldCampaignWindowState", Current);

        PressBack();
        Assert.Equal("BattleFieldWindowState", Current);
        Assert.Empty(OpenDialogs());
    }

    [Fact]
    public void Escape_while_a_question_is_open_cancels_it_instead_of_stacking_the_quit_question()
    {
        new Node("Start-up").Add<GameStartManager>();
        Open(LobbyScreens.SettingState);
        bool cancelled = false, confirmed = false;
        SettingDialogs.Confirm("QuitGameNow", () => confirmed = true, () => cancelled = true);
        Step(3);

        PressBack();
        Assert.Empty(OpenDialogs());
        Assert.True(cancelled);
        Assert.False(confirmed);
        Assert.Equal("SettingState", Current);
    }
}
