using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The upgrade page of the selected hero, on the page the lobby's sub-state names ("LevelUp", "RankUp", "SkillUp"):
/// the hero, its level and where the picks would take it, the heroes it may take as material, the items of that
/// page the bag holds with plus and minus, on the rank-up page the row of places the materials fill, and the
/// button with the gold it costs. A tap on a hero picks it (again, puts it back); the button asks the server and,
/// when it agrees, the page shows the result. A page's first visit plays its tutorial over these controls.
/// </summary>
public sealed class HeroUpgradeWindow : NodeComponent
{
    public const string LevelUpPage = "LevelUp";
    public const string RankUpPage = "RankUp";
    public const string SkillUpPage = "SkillUp";
    public static readonly Vector2 CellSize = new(104, 104);

    public HeroSlot? targetSlot;
    public UiText? nameText, levelText, previewText, costText, listEmptyText;
    /// <summary>The button's verb above its gold price.</summary>
    public UiText? upgradeVerbText;
    /// <summary>The material list's order: by level, lowest first, each time a page opens.</summary>
    public UnitSortDropdown? upgradeUnitListSortDropdown;
    /// <summary>Plays the shown page's tutorial again.</summary>
    public UiButton? tutorialForceReplayButton;
    /// <summary>The level-up page's bar: the hero's experience and, as picks change, where they take it.</summary>
    public LevelProgressSlot? levelBar;
    public UiRect? skillList;
    public const float SkillIconSize = 64;
    /// <summary>The skill-up page's icons: a hero holds at most six skills of its own.</summary>
    public const int SkillSlotCount = 6;
    public static readonly Rgba LevelBarFill = new(0.12f, 0.36f, 0.7f);
    public UiButton? levelUpTab, rankUpTab, skillUpTab, upgradeButton;
    public UiImage? promotionSmallMenuGreenDot;
    public UiRect? materialList, itemList;
    /// <summary>The rank-up page's places for its materials, one per rank a hero may need.</summary>
    public HeroRankUpSlot[] rankUpSlots = [];
    public const int RankUpSlotCount = 5;
    public const float RankUpSlotSize = 56;

    public readonly HeroUpgradeSelectionManager selection = new();
    bool _busy;
    UnitSortType _sortType = UnitSortType.Level;
    bool _sortDescending;

    string _page = LevelUpPage;

    /// <summary>The page shown: the one the window was opened on or switched to (the level-up page for any other name).</summary>
    public string Page => _page;

    static string PageOf(string? name) => name is RankUpPage or SkillUpPage ? name : LevelUpPage;

    public UnitUpgradeType Kind => Page switch
    {
        RankUpPage => UnitUpgradeType.RankUp,
        SkillUpPage => UnitUpgradeType.SkillUp,
        _ => UnitUpgradeType.LevelUp,
    };

    UnitData? Target => HeroRoster.Instance.currentUISelectUnitData;

    /// <summary>The material heroes offered, in list order.</summary>
    public List<UnitData> shownMaterials { get; private set; } = [];

    /// <summary>The item names offered, in list order.</summary>
    public List<string> shownItems { get; private set; } = [];

    public static ObjectTemplate Template() => LobbyTemplates.Window(nameof(PoolObject.HeroUpgradeWindow), (frame, frameWindow) =>
    {
        var size = LobbyTemplates.FrameSize;
        UiButton Tab(string name, string key, float x)
        {
            var tab = ScreenParts.Button(frame, name, new Vector2(x, -86), new Vector2(180, 56), KitLook.ButtonBlue, out var label);
            label.Text = ScreenParts.Common(key);
            return tab;
        }
        var levelTab = Tab("LevelUpTab", "Upgrade_LevelUp", 30);
        var rankTab = Tab("RankUpTab", "Upgrade_RankUp", 222);
        var skillTab = Tab("SkillUpTab", "Upgrade_SkillUp", 414);
        HeroSpecialiseWindow.PlaceTabs(frame, HeroSpecialiseWindow.Open, out var promotionDot);
        var target = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(160), frame, new Vector2(30, -160));
        var name = ScreenParts.Text(frame, "Name", new Vector2(200, -166), new Vector2(150, 60), 20, color: KitLook.GoldBright, bold: true);
        name.Wrap = true;
        var level = ScreenParts.Text(frame, "Level", new Vector2(30, -330), new Vector2(300, 40), 28, bold: true);
        var preview = ScreenParts.Text(frame, "Preview", new Vector2(30, -370), new Vector2(300, 36), 22);
        preview.RichText = true;
        var levelBar = ScreenParts.Place<LevelProgressSlot>(LevelProgressSlot.Template(new Vector2(300, 28), LevelBarFill, 20), frame, new Vector2(30, -410));
        // The skill-up page shows, in the bar's place, the skills a book or a hero may raise.
        var skills = ScreenParts.ScrollList(frame, "Skills", new Vector2(30, -404), new Vector2(300, SkillIconSize + 12), 6, ListAxis.Horizontal);
        // And the rank-up page its row of material places.
        var rankRow = KitLook.Rect(frame, "RankUpRow", ScreenParts.TopLeft, new Vector2(300, RankUpSlotSize), new Vector2(30, -410), ScreenParts.TopLeft);
        float gap = (300 - RankUpSlotCount * RankUpSlotSize) / (RankUpSlotCount - 1);
        var rankSlots = Enumerable.Range(0, RankUpSlotCount)
            .Select(i => ScreenParts.Place<HeroRankUpSlot>(HeroRankUpSlot.Template(RankUpSlotSize), rankRow.Node, new Vector2(i * (RankUpSlotSize + gap), 0))).ToArray();
        ScreenParts.Text(frame, "MaterialsTitle", new Vector2(360, -156), new Vector2(400, 36), 22, color: KitLook.Gold).Text = ScreenParts.Common("Upgrade_Materials");
        // The list's sort control, a little smaller than the roster's, between the tabs and the list.
        var sort = DeployParts.SortControl(frame, new Vector2(size.X - 30 - 284 * SortScale, -148));
        sort.Node.Placement.LocalScale = new Vector2(SortScale);
        sort.sortDirectionButton!.Node.Placement.LocalScale = new Vector2(SortScale);
        sort.sortDirectionButton.Node.Get<UiRect>()!.AnchoredPosition = new Vector2(size.X - 30 - 56 * SortScale, -148);
        var replay = TutorialReplayButton(frame);
        // Two rows of materials show at once; the list scrolls for more.
        var materials = ScreenParts.ScrollList(frame, "Materials", new Vector2(360, -196), new Vector2(size.X - 390, 2 * CellSize.Y + 8), 6);
        int columns = (int)((size.X - 390 + 8) / (CellSize.X + 8));
        materials.Node.Add<UiPooledList>(l => { l.CellSize = CellSize; l.CellSpacing = new Vector2(8, 8); l.CellsAcross = columns; });
        var empty = ScreenParts.Text(frame, "ListEmpty", new Vector2(360, -196 - CellSize.Y / 2 - 20), new Vector2(size.X - 390, 40), 24, TextAlign.MiddleCenter, KitLook.Gold);
        var items = ScreenParts.ScrollList(frame, "Items", new Vector2(360, -418), new Vector2(size.X - 640, ItemSlotWithCount.Size.Y + 12), 6, ListAxis.Horizontal);
        var button = CostButton(frame, new Vector2(size.X - 250, -430), new Vector2(220, 80), out var verb, out var cost);
        // What each page's tutorial points at; the rank-up row and the skills show only on their own page.
        TutorialAnchor.On(materials.Node.Parent!, "Upgrade.Materials");
        TutorialAnchor.On(items.Node.Parent!, "Upgrade.Items");
        TutorialAnchor.On(KitLook.Rect(frame, "LevelPreview", ScreenParts.TopLeft, new Vector2(300, 100), new Vector2(30, -366), ScreenParts.TopLeft).Node, "Upgrade.LevelPreview");
        TutorialAnchor.On(rankRow.Node, "Upgrade.RankUpRow");
        TutorialAnchor.On(skills.Node.Parent!, "Upgrade.Skills");
        TutorialAnchor.On(button.Node, "Upgrade.Button");
        var window = frame.Parent!.Add<HeroUpgradeWindow>(w =>
        {
            w.levelUpTab = levelTab; w.rankUpTab = rankTab; w.skillUpTab = skillTab; w.promotionSmallMenuGreenDot = promotionDot;
            w.targetSlot = target; w.nameText = name; w.levelText = level; w.upgradeVerbText = verb; w.upgradeUnitListSortDropdown = sort;
            w.tutorialForceReplayButton = replay; w.previewText = preview; w.levelBar = levelBar; w.skillList = skills;
            w.materialList = materials; w.itemList = items; w.upgradeButton = button; w.costText = cost; w.rankUpSlots = rankSlots; w.listEmptyText = empty;
        });
        ScreenParts.OnTap(levelTab, () => window.ShowPage(LevelUpPage));
        ScreenParts.OnTap(rankTab, () => window.ShowPage(RankUpPage));
        ScreenParts.OnTap(skillTab, () => window.ShowPage(SkillUpPage));
        ScreenParts.OnTap(button, () => _ = window.OnClickUpgrade());
        ScreenParts.OnTap(replay, () => ReplayTutorial(window.Page));
        sort.sortUnits = (type, descending) =>
        {
            (window._sortType, window._sortDescending) = (type, descending);
            window.Redraw();
            return null;
        };
    });

    public const float SortScale = 0.8f;

    /// <summary>A gold button: its verb above, the gold icon and the price below.</summary>
    internal static UiButton CostButton(Node parent, Vector2 position, Vector2 size, out UiText verb, out UiText cost)
    {
        var button = ScreenParts.Button(parent, "Upgrade", position, size, KitLook.ButtonGold, out verb);
        verb.Rect.Place(new Vector2(0.5f, 1f), new Vector2(size.X - 16, size.Y / 2), new Vector2(0, -4), new Vector2(0.5f, 1f));
        verb.FontSize = 24;
        verb.Bold = true;
        var row = KitLook.Rect(button.Node, "Price", new Vector2(0.5f, 0f), new Vector2(size.X - 16, size.Y / 2 - 4), new Vector2(0, 6), new Vector2(0.5f, 0f)).Node;
        KitLook.Rect(row, "Gold", new Vector2(0f, 0.5f), new Vector2(30, 30), new Vector2(24, 0), new Vector2(0f, 0.5f))
            .Node.Add<UiImage>(i => { i.Sprite = KitSprites.Item("Gold"); i.PointerTarget = false; });
        cost = KitLook.Label(row, "Amount", 22, TextAlign.MiddleCenter, KitLook.Ink, 0);
        cost.Rect.AnchoredPosition = new Vector2(16, 0);
        cost.Bold = true;
        return button;
    }

    /// <summary>The "?" at the right of the title: the page's tutorial once more.</summary>
    internal static UiButton TutorialReplayButton(Node frame)
    {
        var replay = ScreenParts.Button(frame, "TutorialReplay", new Vector2(LobbyTemplates.FrameSize.X - 230, -22), new Vector2(52, 52), KitLook.ButtonBlue, out var mark);
        mark.Text = "?";
        mark.FontSize = 28;
        mark.Bold = true;
        return replay;
    }

    internal static void ReplayTutorial(string tutorialId) =>
        TutorialProcessManager.Instance?.TutorialPlay(tutorialId, LobbyUIManager.Instance?.canvasRoot, forceReplay: true);

    /// <summary>The hero page the upgrade was opened for; the roster when no hero is selected.</summary>
    internal static void CloseToHeroPage() =>
        StateChanger.Open(HeroRoster.Instance.currentUISelectUnitData is null ? LobbyScreens.HeroWindowRosterListState : LobbyScreens.HeroWindowHeroStatusState);

    internal static void CloseGoesToHeroPage(Node window)
    {
        if (window.Get<LobbyWindow>()?.closeButton is { } close) ScreenParts.OnTap(close, CloseToHeroPage);
    }

    protected override void OnCreated()
    {
        CloseGoesToHeroPage(Node);
        if (levelBar is not null) levelBar.selection = selection;
        selection.Changed += kind =>
        {
            Redraw();
            if (kind == UnitUpgradeType.LevelUp && Page == LevelUpPage) levelBar?.UpdateProgress();
        };
    }

    /// <summary>Opens the page asked for, or the level-up page with the reason when the hero cannot take it now.</summary>
    public void InitializedWindow(UpgradePageArgs? args)
    {
        // Opened from data or a tutorial with no argument, the page is the one the lobby's sub-state names.
        _page = PageOf(args?.Page ?? LobbyUIManager.Instance?.subState);
        InitializedWindow();
    }

    /// <summary>Draws the current page again, or the level-up page with the reason when the hero cannot take it now.</summary>
    public void InitializedWindow()
    {
        if (Target is not { } hero) return;
        var page = Page;
        if (page == RankUpPage && UnitUpgrade.IsMaxRank(hero.unitSaveData)) page = Refuse("Common_ReachedMax");
        else if (page == RankUpPage && !hero.unitSaveData.IsMaxLevel())
        {
            UISystemMessageUtil.ShowSystemMessage("RankUp_AvailableAtLevel", hero.unitSaveData.rank * 10);
            page = LevelUpPage;
        }
        else if (page == SkillUpPage && !UnitUpgrade.HasUpgradableSkill(hero.unitSaveData)) page = Refuse("Skill_NoLevelUpAvailable");
        _page = page;
        if (LobbyUIManager.Instance is { } ui) ui.subState = page;
        selection.levelSelection.ResetMaterial();
        selection.rankSelection.ResetMaterial();
        selection.skillSelection.ResetMaterial();
        HeroSpecialiseWindow.SetPromotionSmallMenuGreenDot(promotionSmallMenuGreenDot);
        // Every page opens on level, lowest first; the control's sort draws the page.
        if (upgradeUnitListSortDropdown is { } sort) sort.ApplyCurrentSort(UnitSortType.Level, false);
        else
        {
            (_sortType, _sortDescending) = (UnitSortType.Level, false);
            Redraw();
        }
        HeroSpecialiseWindow.PlayFirstVisitTutorial(page);
    }

    static string Refuse(string key)
    {
        UISystemMessageUtil.ShowSystemMessage(key);
        return LevelUpPage;
    }

    public void ShowPage(string page)
    {
        _page = PageOf(page);
        if (LobbyUIManager.Instance is { } ui) ui.subState = page;
        InitializedWindow();
    }

    long Cost(UnitData hero) => Page switch
    {
        RankUpPage => UpgradeRules.RankUpCost(UnitDataManager.Instance!.Data.costs, hero.unitSaveData.rank),
        SkillUpPage => UnitDataManager.Instance!.Data.costs.skillUpCost,
        _ => selection.levelSelection.CalculateLevelUpCost(),
    };

    /// <summary>Whether the picks make a whole request: any material for a level-up or a skill-up, exactly the rank's count for a rank-up.</summary>
    bool Ready(UnitData hero) => Page switch
    {
        RankUpPage => selection.rankUpMaterialUnits.Count == hero.unitSaveData.rank,
        SkillUpPage => selection.skillUpMaterialUnits.Count + selection.skillUpMaterialBook.Count > 0,
        _ => !hero.unitSaveData.IsMaxLevel() && (selection.levelUpMaterialUnits.Count > 0 || selection.levelUpBookCost > 0),
    };

    void Redraw()
    {
        if (Target is not { } hero) return;
        var save = hero.unitSaveData;
        targetSlot?.SetUnitData(hero, false);
        if (nameText is not null) nameText.Text = LocalizationManager.GetLocalizedText("Unit Name", save.unitName);
        if (levelText is not null) levelText.Text = LevelText(save);
        HeroSpecialiseWindow.LightTabs([levelUpTab, rankUpTab, skillUpTab], Page switch { RankUpPage => 1, SkillUpPage => 2, _ => 0 });
        if (upgradeVerbText is not null) upgradeVerbText.Text = ScreenParts.Common(Page switch { RankUpPage => "Upgrade_RankUp", SkillUpPage => "Upgrade_SkillUp", _ => "Upgrade_LevelUp" });
        if (previewText is not null) previewText.Text = Preview(hero);
        levelBar?.Node.SetActive(Page == LevelUpPage);
        DrawSkills(hero);
        DrawRankUpRow(hero);
        var candidates = Page switch
        {
            RankUpPage => HeroRoster.Instance.GetRankUpMaterialCandidates(),
            SkillUpPage => HeroRoster.Instance.GetSkillUpMaterialCandidates(hero),
            _ => HeroRoster.Instance.GetLevelUpMaterialCandidates(),
        };
        shownMaterials = candidates = HeroRoster.Sort(candidates, _sortType, _sortDescending);
        materialList?.Node.Get<UiPooledList>()?.Show(candidates.Count, static content => HeroUpgradeListSlot.Template(CellSize.X).Instantiate(content, ParentMode.KeepLocal),
            (row, i) => row.Get<HeroUpgradeListSlot>()!.InitializedSlot(candidates[i], selection, Kind));
        var held = HeldItems(hero);
        shownItems = [.. held.Select(i => i.itemName ?? "")];
        if (itemList is not null)
        {
            ScreenParts.HideChildren(itemList.Node);
            for (int i = 0; i < held.Count; i++)
                ScreenParts.RowAt<ItemSlotWithCount>(itemList.Node, i, ItemSlotWithCount.Template()).InitializedSlot(held[i], selection, Kind);
        }
        SetListEmptyText();
        bool ready = Ready(hero);
        // The price stands from the start: the rank's or the skill-up's, or what the picks cost.
        if (costText is not null) costText.Text = UITextUtil.FormatSmartCompact((int)Math.Min(int.MaxValue, Cost(hero)));
        if (upgradeButton is not null) upgradeButton.Interactable = ready && !_busy;
    }

    /// <summary>"Lv. n", gold once the hero stands at its rank's level cap.</summary>
    public static string LevelText(UnitSaveData save) =>
        string.Format("<color=#{0}>Lv. {1}</color>", save.IsMaxLevel() ? "FFD156" : "FFFFFF", save.level);

    /// <summary>Says so when the page offers neither a hero nor an item to feed.</summary>
    void SetListEmptyText()
    {
        if (listEmptyText is not null)
            listEmptyText.Text = shownMaterials.Count + shownItems.Count == 0
                ? LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "Material_NotEnough") : "";
    }

    /// <summary>The hero's own skills with their levels, on the skill-up page only.</summary>
    void DrawSkills(UnitData hero)
    {
        if (skillList is null) return;
        var view = skillList.Node.Parent!;
        view.SetActive(Page == SkillUpPage);
        ScreenParts.HideChildren(skillList.Node);
        if (Page != SkillUpPage) return;
        // The skills the hero's kind defines and it holds, no more than a hero may own.
        var skills = hero.unitSaveData.GetNonEquipmentSkills();
        int count = Math.Min(Math.Min(skills.Count, hero.baseStatAndSkillData?.GetNonEquipmentSkillBaseDatas().Count ?? 0), SkillSlotCount);
        for (int i = 0; i < count; i++)
            ScreenParts.RowAt<HeroSkillSlot>(skillList.Node, i, HeroSkillSlot.Template(SkillIconSize)).SetSlot(hero, skills[i], true, true);
    }

    /// <summary>The rank-up page's places: the picks first, then the places still needed, then the ones the rank does not need.</summary>
    void DrawRankUpRow(UnitData hero)
    {
        bool shown = Page == RankUpPage;
        if (rankUpSlots.Length > 0) rankUpSlots[0].Node.Parent?.SetActive(shown);
        if (!shown) return;
        var picks = selection.rankUpMaterialUnits;
        for (int i = 0; i < rankUpSlots.Length; i++)
        {
            var state = HeroRankUpSlot.StateOf(i, picks.Count, hero.unitSaveData.rank);
            rankUpSlots[i].SetSlotState(i, state, state == SlotState.Active ? picks[i] : null, selection);
        }
    }

    /// <summary>The material heroes in view (the list keeps rows only for those), in list order.</summary>
    public IEnumerable<HeroUpgradeListSlot> MaterialSlots() =>
        materialList?.Node.Get<UiPooledList>() is { } list ? list.BoundRows.Select(b => b.Row.Get<HeroUpgradeListSlot>()!) : [];

    /// <summary>The books or skull shown, in list order.</summary>
    public IEnumerable<ItemSlotWithCount> ItemSlots() => Shown<ItemSlotWithCount>(itemList);

    /// <summary>A material hero's slot, scrolled into view.</summary>
    public HeroUpgradeListSlot MaterialSlot(UnitData unit)
    {
        if (materialList?.Node.Get<UiPooledList>() is { } list && shownMaterials.IndexOf(unit) is >= 0 and var at) list.Reveal(at);
        return MaterialSlots().First(s => s.GetUnitData() == unit);
    }

    public ItemSlotWithCount ItemSlot(string itemName) => ItemSlots().First(s => s.GetItemData()?.itemName == itemName);

    static IEnumerable<T> Shown<T>(UiRect? list) where T : class =>
        list is null ? [] : Enumerable.Range(0, list.Node.ChildCount).Select(list.Node.GetChild).Where(n => n.ActiveSelf).Select(n => n.Get<T>()!);

    /// <summary>The skill icons shown, in order.</summary>
    public IEnumerable<HeroSkillSlot> SkillSlots() =>
        skillList is null ? [] : Enumerable.Range(0, skillList.Node.ChildCount).Select(skillList.Node.GetChild).Where(n => n.ActiveSelf).Select(n => n.Get<HeroSkillSlot>()!);

    string Preview(UnitData hero)
    {
        var save = hero.unitSaveData;
        switch (Page)
        {
            case RankUpPage:
                return string.Format("{0} / {1}", selection.rankUpMaterialUnits.Count, save.rank);
            case SkillUpPage:
                return "";
            default:
                var after = new UnitSaveData(save);
                UnitUpgrade.TryLevelUp(UnitDataManager.Instance?.Context.UnitExpData, after, selection.simulatedExpGain);
                return after.level == save.level
                    ? string.Format("Lv. {0}", save.level)
                    : string.Format("Lv. {0} → <color=#FFD156>Lv. {1}</color>", save.level, after.level);
        }
    }

    /// <summary>The page's items the bag holds, as copies of the bag's entries.</summary>
    List<ItemData> HeldItems(UnitData hero)
    {
        var bag = DataManager.Instance?.saveData.inventoryData;
        bool skull = Page == RankUpPage;
        return [.. Items(hero).Select(name => new ItemData(name, bag?.GetItemCount(name) ?? 0, skull ? hero.unitSaveData.rank : 0, skull ? ItemType.RankSkullUnit : ItemType.General))
            .Where(i => i.count > 0)];
    }

    /// <summary>The items of the page: the three level-up books, the rank's skull, or the skill books the hero's rarity allows.</summary>
    List<string> Items(UnitData hero) => Page switch
    {
        RankUpPage => hero.unitSaveData.rank is >= 2 and <= 5 ? [UpgradeRules.SkullName(hero.unitSaveData.rank)] : [],
        SkillUpPage => [.. UpgradeRules.SkillBooks.Where(b => UpgradeRules.IsSkillBookFor(hero.UnitBaseStat.baseRank, b))],
        _ => [.. UpgradeRules.LevelUpBooks],
    };

    /// <summary>Sends the page's upgrade with the picks; the page is drawn again from the save whatever the answer.</summary>
    public async Task<UpgradeResult?> OnClickUpgrade()
    {
        if (_busy || Target is not { } hero || !Ready(hero)) return null;
        _busy = true;
        if (upgradeButton is not null) upgradeButton.Interactable = false;
        UpgradeResult result;
        try
        {
            var page = Page;
            result = page switch
            {
                RankUpPage => await HeroUpgradeFlow.RankUpAsync(hero, selection.rankSelection.Heroes(), [.. selection.rankUpMaterialSkull.Select(s => s.itemName ?? "")]),
                SkillUpPage => await HeroUpgradeFlow.SkillUpAsync(hero, [.. selection.skillUpMaterialUnits], [.. selection.skillUpMaterialBook.Select(b => b.itemName ?? "")]),
                _ => await HeroUpgradeFlow.LevelUpAsync(hero, [.. selection.levelUpMaterialUnits], [.. selection.levelUpMaterialUpBook.Select(b => b.itemName ?? "")]),
            };
        }
        finally
        {
            _busy = false;
        }
        if (IsDestroyed) return result;
        if (!result.Ok) UISystemMessageUtil.ShowSystemMessage(result.MessageKey);
        else if (result.RaisedSkill is { } skill)
        {
            AudioManager.PlaySfx("SkillUp");
            UISystemMessageUtil.ShowSystemMessage(result.MessageKey, LocalizationManager.GetLocalizedText("Skill Name", skill.skillName));
            InitializedWindow();
            // The raised skill's icon lights up on the page drawn again.
            int at = hero.unitSaveData.GetNonEquipmentSkills().FindIndex(k => k.skillName == skill.skillName);
            UpgradeBurst.Play(PoolObject.StealSkillGet, SkillSlots().ElementAtOrDefault(at)?.Node);
            return result;
        }
        else if (result.Before is { } before && (result.LevelsGained > 0 || Page == RankUpPage))
        {
            // The result popup's confirmation draws this page again.
            StateChanger.Open(LobbyScreens.PopUpgradeResultState);
            LobbyUIManager.Instance?.Popup<PopUpgradeResult>()?.InitializedHeroStatus(before);
            return result;
        }
        else
        {
            // Experience only: no result popup, a burst over the hero.
            AudioManager.PlaySfx("Firecracker");
            UpgradeBurst.Play(PoolObject.EquipmentLevelUp, targetSlot?.Node);
        }
        InitializedWindow();
        return result;
    }
}
