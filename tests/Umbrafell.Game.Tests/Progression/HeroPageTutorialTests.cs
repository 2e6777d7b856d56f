using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>
/// The first visit of each upgrade and specialisation page plays the page's tutorial over its own controls, once
/// per account: every step of the data's sequence points at a control the page registered, with its words clear of it.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class HeroPageTutorialTests : LobbyHostTest
{
    TutorialReportStandIn _reports = null!;
    static string _specialistId = "", _growerId = "";

    /// <summary>
    /// The recipe's target at its requirements, a hero every specialisation page takes; and a rank 2 hero at its
    /// rank's top level with skills to raise, one every upgrade page takes (the top rank refuses the rank-up page).
    /// </summary>
    public HeroPageTutorialTests() : base(save =>
    {
        var c = UnitDataManager.Instance!.Data.promotions.promotionData[0].targetCondition;
        var specialist = UnitDataManager.Instance.Initializer.CreateInitialUnitSaveData(c.unitName, c.requiredLevel, c.requiredRank, c.requiredAwaken)!;
        var grower = UnitDataManager.Instance.Initializer.CreateInitialUnitSaveData(c.unitName, 20, 2, 0)!;
        _specialistId = specialist.uniqueId!;
        _growerId = grower.uniqueId!;
        save.unitSaveData = [specialist, grower];
    }) { }

    protected override void BeforeLobby()
    {
        _reports = new TutorialReportStandIn();
    }

    public override void Dispose()
    {
        _reports?.Dispose();
        base.Dispose();
    }

    public static TheoryData<string> Pages =>
    [
        HeroUpgradeWindow.LevelUpPage, HeroUpgradeWindow.RankUpPage, HeroUpgradeWindow.SkillUpPage,
        HeroSpecialiseWindow.StealSkillPage, HeroSpecialiseWindow.AwakenPage, HeroSpecialiseWindow.PromotionPage, HeroSpecialiseWindow.TraitPage,
    ];

    static bool IsUpgradePage(string page) => page is HeroUpgradeWindow.LevelUpPage or HeroUpgradeWindow.RankUpPage or HeroUpgradeWindow.SkillUpPage;

    /// <summary>Opens the window of the page on it, as its tab does, and gives the page and the window's node.</summary>
    (Func<string> page, Node node, Action<string> show) Open(string page)
    {
        HeroRoster.Instance.currentUISelectUnitData = HeroRoster.FindUnitDataById(IsUpgradePage(page) ? _growerId : _specialistId);
        if (IsUpgradePage(page))
        {
            Ui.subState = page;
            StateChanger.Open(LobbyScreens.HeroWindowUpgradeState);
            Step(5);
            var upgrade = Ui.Window<HeroUpgradeWindow>()!;
            return (() => upgrade.Page, upgrade.Node, upgrade.ShowPage);
        }
        HeroSpecialiseWindow.Open(page);
        Step(5);
        var window = Ui.Window<HeroSpecialiseWindow>()!;
        return (() => window.Page, window.Node, window.ShowPage);
    }

    [Fact]
    public void The_awakening_opening_points_at_the_heroes_button_which_leads_to_the_roster()
    {
        var runner = TutorialProcessManager.Instance!;
        runner.TutorialPlay("OpenAwaken", Ui.canvasRoot, forceReplay: true);
        var heroes = TutorialAnchor.Get("Lobby.Heroes")!;
        for (int round = 0; round < 60 && runner.IsRunning && Ui.mainState != nameof(LobbyScreens.HeroWindowRosterListState); round++)
        {
            Step(60);
            // The step that asks for the press keeps its words up beside the lit button; the press ends it.
            if (runner.Mask?.holeButton is { Interactable: true } hole)
            {
                Assert.True(hole.Node.Get<UiRect>()!.ScreenRect.Contains(heroes.ScreenRect.Center), "the ring stands over the heroes button");
                runner.OnHoleClicked();
            }
            else if (runner.Dialogue is { IsShown: true })
            {
                runner.OnBackgroundClicked();
                Step();
                runner.OnBackgroundClicked();
            }
        }
        Step(5);
        Assert.Equal(nameof(LobbyScreens.HeroWindowRosterListState), Ui.mainState);
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_page_plays_its_tutorial_over_its_own_controls_on_the_first_visit_only(string page)
    {
        var window = Open(page);
        Assert.Equal(page, window.page());
        var runner = TutorialProcessManager.Instance!;
        Assert.Equal(page, runner.CurrentTutorialId);

        var keys = Game.Data.tutorials.sequences.Single(s => s.tutorialId == page).steps.Select(s => s.anchorKey).ToList();
        Assert.All(keys, key => Assert.True(TutorialAnchor.Get(key) is { } a && a.Node.ActiveInHierarchy && IsUnder(a.Node, window.node), $"{key} is a shown control of the page"));

        // Played by presses: each line read with the control it speaks of lit, the tap on the line moving on.
        _reports.HoldReply = true;
        var pointed = new List<string>();
        for (int round = 0; round < 60 && runner.IsRunning; round++)
        {
            Step(60);
            if (runner.Dialogue is { IsShown: true } box && runner.Mask?.holeButton is { Interactable: true } hole)
            {
                var cut = hole.Node.Get<UiRect>()!.ScreenRect;
                var key = keys.FirstOrDefault(k => cut.Contains(TutorialAnchor.Get(k)!.ScreenRect.Center));
                Assert.True(key != null, $"the words of step {pointed.Count + 1} show with its control lit");
                Assert.False(Overlap(box.Node.Get<UiRect>()!.ScreenRect, TutorialAnchor.Get(key)!.ScreenRect), $"the words of step {pointed.Count + 1} cover {key}");
                if (pointed.LastOrDefault() != key) pointed.Add(key);
                runner.OnBackgroundClicked();
                Step();
                runner.OnBackgroundClicked();
            }
        }
        Assert.False(runner.IsRunning);
        Assert.Equal(keys, pointed);
        Step(2);
        Assert.Equal([page], _reports.Reports);

        // Shown again while the report is on its way, and again once it is recorded: it does not play.
        window.show(page);
        Step(5);
        Assert.False(runner.IsRunning);
        _reports.HoldReply = false;
        Step(3);
        Assert.True(DataManager.Instance!.saveData.IsTutorialCompleted(page));
        window.show(page);
        Step(5);
        Assert.False(runner.IsRunning);
        Assert.Single(_reports.Reports);
    }

    static bool IsUnder(Node node, Node root)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (ReferenceEquals(n, root)) return true;
        return false;
    }

    static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
