using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The selected hero's specialisations, on the page the lobby's sub-state names ("StealSkill", "Awaken",
/// "Promotion", "Trait"): the hero on the left, the page's panel beside it, and the upgrade window's tabs above, so
/// the seven upgrades of a hero read as one page.
/// </summary>
public sealed class HeroSpecialiseWindow : NodeComponent
{
    public const string StealSkillPage = "StealSkill";
    public const string AwakenPage = "Awaken";
    public const string PromotionPage = "Promotion";
    public const string TraitPage = "Trait";
    static readonly string[] Pages = [StealSkillPage, AwakenPage, PromotionPage, TraitPage];
    static readonly string[] TabKeys = ["Upgrade_StealSkill", "Upgrade_Awaken", "Upgrade_Promote", "Upgrade_Trait"];

    public HeroSlot? targetSlot;
    public UiText? nameText, levelText;
    public UiButton?[] tabs = [];
    /// <summary>The upgrade window's three tabs, which lead back to it.</summary>
    public UiButton?[] upgradeTabs = [];
    /// <summary>The dot on the promotion tab: green when the hero is the target of a promotion recipe.</summary>
    public UiImage? promotionSmallMenuGreenDot;
    public StealSkillPanel? steal;
    public AwakenPanel? awaken;
    public PromotionPanel? promotion;
    /// <summary>Plays the shown page's tutorial again.</summary>
    public UiButton? tutorialForceReplayButton;
    public TraitPanel? trait;

    string _page = StealSkillPage;

    /// <summary>The page shown: the one the window was opened on or switched to (the skill steal for any other name).</summary>
    public string Page => _page;

    static string PageOf(string? name) => name is { } s && Pages.Contains(s) ? s : StealSkillPage;

    static UnitData? Target => HeroRoster.Instance.currentUISelectUnitData;

    public static ObjectTemplate Template() => LobbyTemplates.Window(nameof(PoolObject.HeroSpecialiseWindow), (frame, _) =>
    {
        HeroSpecialiseWindow? window = null;
        UiButton Back(string key, string page, float x)
        {
            var tab = ScreenParts.Button(frame, page + "Tab", new Vector2(x, -86), new Vector2(180, 56), KitLook.ButtonBlue, out var label);
            label.Text = ScreenParts.Common(key);
            ScreenParts.OnTap(tab, () => OpenUpgrade(page));
            return tab;
        }
        UiButton[] back = [Back("Upgrade_LevelUp", HeroUpgradeWindow.LevelUpPage, 30), Back("Upgrade_RankUp", HeroUpgradeWindow.RankUpPage, 222),
            Back("Upgrade_SkillUp", HeroUpgradeWindow.SkillUpPage, 414)];
        var tabs = PlaceTabs(frame, page => window?.ShowPage(page), out var promotionDot);
        var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(140), frame, new Vector2(30, -156));
        var name = ScreenParts.Text(frame, "Name", new Vector2(20, -302), new Vector2(170, 30), 20, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
        var level = ScreenParts.Text(frame, "Level", new Vector2(20, -332), new Vector2(170, 28), 18, TextAlign.MiddleCenter);
        Node Room(string n) => KitLook.Rect(frame, n, ScreenParts.TopLeft, new Vector2(1020, 390), new Vector2(200, -148), ScreenParts.TopLeft).Node;
        var stealPanel = StealSkillPanel.Build(Room("Steal"));
        var awakenPanel = AwakenPanel.Build(Room("Awaken"));
        var promotionPanel = PromotionPanel.Build(Room("Promotion"));
        // The trait page's buttons stand under the hero, so its panel takes the whole frame below the tabs.
        var traitPanel = TraitPanel.Build(KitLook.Rect(frame, "Trait", ScreenParts.TopLeft, new Vector2(1200, 390), new Vector2(20, -148), ScreenParts.TopLeft).Node);
        var replay = HeroUpgradeWindow.TutorialReplayButton(frame);
        ScreenParts.OnTap(replay, () => HeroUpgradeWindow.ReplayTutorial(window?.Page ?? StealSkillPage));
        window = frame.Parent!.Add<HeroSpecialiseWindow>(w =>
        {
            w.targetSlot = slot; w.nameText = name; w.levelText = level; w.tabs = tabs; w.upgradeTabs = back; w.promotionSmallMenuGreenDot = promotionDot;
            w.steal = stealPanel; w.awaken = awakenPanel; w.promotion = promotionPanel; w.trait = traitPanel; w.tutorialForceReplayButton = replay;
        });
    });

    /// <summary>
    /// The four tabs of this window, right of the upgrade window's three; a tap opens its page. The promotion tab
    /// carries a dot in its corner, coloured by <see cref="SetPromotionSmallMenuGreenDot"/>.
    /// </summary>
    public static UiButton[] PlaceTabs(Node frame, Action<string> open, out UiImage promotionDot)
    {
        var tabs = new UiButton[Pages.Length];
        for (int i = 0; i < Pages.Length; i++)
        {
            string page = Pages[i];
            tabs[i] = ScreenParts.Button(frame, page + "Tab", new Vector2(606 + i * 150, -86), new Vector2(140, 56), KitLook.ButtonBlue, out var label);
            label.Text = ScreenParts.Common(TabKeys[i]);
            label.FontSize = 20;
            ScreenParts.OnTap(tabs[i], () => open(page));
        }
        promotionDot = KitLook.Dot(tabs[Array.IndexOf(Pages, PromotionPage)].Node, "GreenDot", Vector2.One, 16, new Vector2(-12, -12), PromotionDotIdle);
        return tabs;
    }

    public static readonly Rgba PromotionDotLit = new(0.5f, 1f, 0.28f, 1f), PromotionDotIdle = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Green when the selected hero is the target of a promotion recipe, grey otherwise.</summary>
    public static void SetPromotionSmallMenuGreenDot(UiImage? dot)
    {
        if (dot is null) return;
        bool promotable = UnitDataManager.Instance?.Catalogue.IsPromotionUnit(Target) ?? false;
        dot.Color = promotable ? PromotionDotLit : PromotionDotIdle;
    }

    protected override void OnCreated() => HeroUpgradeWindow.CloseGoesToHeroPage(Node);

    /// <summary>Opens this window on a page, from anywhere in the lobby.</summary>
    public static void Open(string page) => StateChanger.Open(LobbyScreens.HeroWindowSpecialiseState, new UpgradePageArgs(page));

    static void OpenUpgrade(string page) => StateChanger.Open(LobbyScreens.HeroWindowUpgradeState, new UpgradePageArgs(page));

    public void ShowPage(string page)
    {
        _page = PageOf(page);
        if (LobbyUIManager.Instance is { } ui) ui.subState = page;
        InitializedWindow();
    }

    public void InitializedWindow(UpgradePageArgs? args)
    {
        // Opened from data or a tutorial with no argument, the page is the one the lobby's sub-state names.
        _page = PageOf(args?.Page ?? LobbyUIManager.Instance?.subState);
        InitializedWindow();
    }

    /// <summary>Shows the page asked for, or sends the player back to the level-up page with the reason the hero cannot take it.</summary>
    public void InitializedWindow()
    {
        if (Target is not { } hero) return;
        var page = Page;
        if (page == AwakenPage && hero.unitSaveData.awakenLevel >= UnitUpgrade.MaxAwakenLevel) { Refuse("Common_ReachedMax"); return; }
        if (page == PromotionPage && HeroGrowthFlow.Recipe(hero) is null) { Refuse(UpgradeErrors.CannotPromote); return; }
        if (page == PromotionPage && hero.unitSaveData.isLocked) { Refuse("Character_PromotionLocked"); return; }
        if (LobbyUIManager.Instance is { } ui) ui.subState = page;
        Redraw();
        PlayFirstVisitTutorial(page);
    }

    /// <summary>A page's own tutorial, named as the page, plays on its first visit of the account (the upgrade pages' too).</summary>
    internal static void PlayFirstVisitTutorial(string page)
    {
        if (TutorialProcessManager.Instance is not { } runner || runner.CurrentTutorialId == page) return;
        runner.TutorialPlay(page, LobbyUIManager.Instance?.canvasRoot, forceReplay: false);
    }

    static void Refuse(string key)
    {
        LobbyUIManager.Instance?.GotoLevelUpWindow();
        UISystemMessageUtil.ShowSystemMessage(key);
    }

    /// <summary>The hero and the shown page drawn again from the save.</summary>
    public void Redraw()
    {
        if (Target is not { } hero) return;
        var save = hero.unitSaveData;
        targetSlot?.SetUnitData(hero, false);
        if (nameText is not null) nameText.Text = LocalizationManager.GetLocalizedText("Unit Name", save.unitName);
        if (levelText is not null) levelText.Text = string.Format("Lv. {0} / {1}", save.level, save.rank * 10);
        var page = Page;
        LightTabs(tabs, Array.IndexOf(Pages, page));
        LightTabs(upgradeTabs, -1);
        SetPromotionSmallMenuGreenDot(promotionSmallMenuGreenDot);
        steal?.Node.SetActive(page == StealSkillPage);
        awaken?.Node.SetActive(page == AwakenPage);
        promotion?.Node.SetActive(page == PromotionPage);
        trait?.Node.SetActive(page == TraitPage);
        switch (page)
        {
            case AwakenPage: awaken?.Refresh(hero, this); break;
            case PromotionPage: promotion?.Refresh(hero); break;
            case TraitPage: trait?.Refresh(hero, this); break;
            default: steal?.Refresh(hero, this); break;
        }
    }

    /// <summary>A grid of hero cells in a scrolling view, as the upgrade window's materials.</summary>
    internal static UiRect HeroGrid(Node parent, string name, Vector2 position, Vector2 size)
    {
        var grid = ScreenParts.ScrollList(parent, name, position, size, 6);
        grid.Node.Get<ListLayout>()!.Enabled = false;
        var cell = HeroUpgradeWindow.CellSize;
        int columns = Math.Max(1, (int)((size.X + 8) / (cell.X + 8)));
        grid.Node.Add<GridLayout>(g => { g.CellSize = cell; g.CellSpacing = new Vector2(8, 8); g.Columns = columns; });
        return grid;
    }

    /// <summary>Fills a hero grid: each hero's cell, its check when picked, a tap for it.</summary>
    internal static void FillHeroGrid(UiRect grid, IReadOnlyList<UnitData> heroes, Func<UnitData, bool> picked, Action<UnitData> tap)
    {
        ScreenParts.HideChildren(grid.Node);
        for (int i = 0; i < heroes.Count; i++)
        {
            var unit = heroes[i];
            var slot = ScreenParts.RowAt<HeroSlot>(grid.Node, i, KitTemplates.HeroSlot(HeroUpgradeWindow.CellSize.X));
            slot.SetUnitData(unit, false);
            slot.materialCheck?.SetActive(picked(unit));
            if (slot.button is { } b)
            {
                b.OnClick.RemoveAllRuntime();
                b.OnClick.Add(() => { AudioManager.PlaySfx("ButtonClick"); tap(unit); });
            }
        }
    }

    /// <summary>The cells of a hero grid shown, in order.</summary>
    public static IEnumerable<HeroSlot> Cells(UiRect? grid) =>
        grid is null ? [] : Enumerable.Range(0, grid.Node.ChildCount).Select(grid.Node.GetChild).Where(n => n.ActiveSelf).Select(n => n.Get<HeroSlot>()!);

    /// <summary>The tab of the page shown lit, the others dimmed.</summary>
    internal static void LightTabs(UiButton?[] tabs, int shown)
    {
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i]?.Node.Get<UiImage>() is { } face) face.Color = i == shown ? Rgba.White : TabIdle;
    }

    /// <summary>The tint of the tabs of the pages not shown.</summary>
    static readonly Rgba TabIdle = new(0.62f, 0.62f, 0.66f, 1f);
    static readonly Rgba Greyed = new(0.4f, 0.4f, 0.4f, 1f);

    /// <summary>A button's face lit or greyed, and whether it takes taps.</summary>
    internal static void SetLive(UiButton? button, bool live)
    {
        if (button is null) return;
        button.Interactable = live;
        if (button.Node.Get<UiImage>() is { } image) image.Color = live ? Rgba.White : Greyed;
    }

    /// <summary>A message by its key, with the total cap as its argument where the text names it.</summary>
    internal static void ShowMessage(string key)
    {
        if (key == TraitRules.TotalLimitReached) UISystemMessageUtil.ShowSystemMessage(key, TraitRules.MaxTotalLevel);
        else if (key.Length > 0) UISystemMessageUtil.ShowSystemMessage(key);
    }
}
