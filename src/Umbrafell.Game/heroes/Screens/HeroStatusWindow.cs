using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The page of the selected hero: its picture, name, level and rank, rarity, four main stats, descriptive lines,
/// skills, the sets recommended for its role, its worn pieces and their complete sets, the previous and next hero of
/// the list it was opened from, and the ways on: its upgrade page, its equipment tab, the all-stat panel, its vote,
/// making it the player's leader and its summon odds.
/// </summary>
public sealed class HeroStatusWindow : NodeComponent
{
    public const int SkillSlots = 6, RecommendationSlots = 4;

    public HeroSlot? heroSlot;
    public PromotionUnitSlot? promotionUnitSlot;
    /// <summary>The motes behind the hero, stopped while a panel or popup lies over the page.</summary>
    public HeroPreviewEffect? unitParticle;
    public UiText? nameText, levelText, attackText, defenseText, healthText, speedText, rarity;
    public UiText? unitRaceHan, unitTypeHan, unitAttackStyleHan, unitSizeHan, unitPromotion, unitGachaRate;
    public UiImage? rarityBox;
    public UiButton? previousButton, nextButton, upgradeButton, equipmentButton, allStatButton, profileUnitButton, gachaRateButton;
    public HeroSkillSlot?[] skillSlots = [];
    public Equipment.EquipmentRecommendationSlot?[] equipmentRecommendationSlots = [];
    public Equipment.HeroEquipmentSlots? equipmentSlots;
    public Equipment.SetViewSlot? setViewSlot;
    public Rewards.HeroPageVote? vote;
    public LockToggleButton? lockButton;
    /// <summary>Owned for a hero of the roster; Base for the codex page, which shows a kind of hero at its best.</summary>
    public HeroStatusType heroStatusType = HeroStatusType.Owned;

    public static ObjectTemplate Template() => Template(HeroStatusType.Owned);

    public static ObjectTemplate BaseTemplate() => Template(HeroStatusType.Base);

    static ObjectTemplate Template(HeroStatusType type) => LobbyTemplates.Window((type == HeroStatusType.Owned ? PoolObject.HeroStatusWindow : PoolObject.HeroBaseStatusWindow).ToString(), (frame, frameWindow) =>
    {
        bool owned = type == HeroStatusType.Owned;
        // Left: the hero, its name, level and rarity, and the leader and odds buttons under them.
        var particle = HeroPreviewEffect.Place(frame, new Vector2(30, -60), new Vector2(400, 320));
        var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(220), frame, new Vector2(120, -110));
        var previous = ScreenParts.Button(frame, "Previous", new Vector2(30, -190), new Vector2(70, 70), KitLook.ButtonBlue, out var previousLabel);
        previousLabel.Text = "<";
        var next = ScreenParts.Button(frame, "Next", new Vector2(360, -190), new Vector2(70, 70), KitLook.ButtonBlue, out var nextLabel);
        nextLabel.Text = ">";
        var name = ScreenParts.Text(frame, "Name", new Vector2(30, -338), new Vector2(400, 40), 28, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
        var level = ScreenParts.Text(frame, "Level", new Vector2(30, -378), new Vector2(400, 32), 22, TextAlign.MiddleCenter);
        var rarityRect = KitLook.Rect(frame, "Rarity", ScreenParts.TopLeft, new Vector2(150, 30), new Vector2(155, -416), ScreenParts.TopLeft);
        var rarityBox = rarityRect.Node.Add<UiImage>(i => { i.CornerRadius = 15; i.PointerTarget = false; });
        var rarity = KitLook.Label(rarityRect.Node, "Text", 18, TextAlign.MiddleCenter, KitLook.Ink);
        rarity.Bold = true;
        UiButton? profile = null;
        if (owned)
        {
            profile = ScreenParts.Button(frame, "Leader", new Vector2(30, -462), new Vector2(195, 52), KitLook.ButtonBlue, out var profileLabel);
            profileLabel.Text = ScreenParts.Common("Hero_SetLeader");
        }
        var odds = ScreenParts.Button(frame, "SummonOdds", new Vector2(owned ? 235 : 132, -462), new Vector2(195, 52), KitLook.ButtonBlue, out var oddsLabel);
        oddsLabel.Text = ScreenParts.Common("Hero_SummonOdds");
        // Middle: the stats two by two, the descriptive lines three by two, the skills, the recommended sets.
        UiText Stat(string key, int cell)
        {
            var at = new Vector2(500 + cell % 2 * 270, -84 - cell / 2 * 38);
            ScreenParts.Text(frame, key, at, new Vector2(150, 34), 21, color: KitLook.Gold).Text = ScreenParts.Common(key);
            return ScreenParts.Text(frame, key + "Value", at + new Vector2(150, 0), new Vector2(100, 34), 21, TextAlign.MiddleRight);
        }
        var attack = Stat("Stat_AttackPower", 0);
        var defense = Stat("Stat_Defense", 1);
        var health = Stat("Stat_HP", 2);
        var speed = Stat("Stat_AttackSpeed", 3);
        var (race, unitType, attackStyle, size, promotion, gachaRate) = HeroDescription.PlaceLines(frame, new Vector2(500, -166), 3, new Vector2(178, 30), 17);
        ScreenParts.Text(frame, "SkillsTitle", new Vector2(500, -236), new Vector2(86, 52), 18, color: KitLook.Gold).Text = ScreenParts.Common("Common_Skill");
        var skillTemplate = HeroSkillSlot.Template(52);
        var skills = new HeroSkillSlot?[SkillSlots];
        for (int i = 0; i < skills.Length; i++) skills[i] = ScreenParts.Place<HeroSkillSlot>(skillTemplate, frame, new Vector2(590 + i * 58, -236));
        ScreenParts.Text(frame, "RecommendedTitle", new Vector2(500, -298), new Vector2(230, 40), 17, color: KitLook.Gold).Text = ScreenParts.Common("Hero_RecommendedSets");
        var recommendationTemplate = Equipment.EquipmentRecommendationSlot.Template(40);
        var recommendations = new Equipment.EquipmentRecommendationSlot?[RecommendationSlots];
        for (int i = 0; i < recommendations.Length; i++)
            recommendations[i] = ScreenParts.Place<Equipment.EquipmentRecommendationSlot>(recommendationTemplate, frame, new Vector2(736 + i * 46, -298));
        var upgrade = ScreenParts.Button(frame, "Upgrade", new Vector2(500, -420), new Vector2(240, 72), KitLook.ButtonGold, out var upgradeLabel);
        upgradeLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Nav_Upgrade");
        var equipment = ScreenParts.Button(frame, "Equipment", new Vector2(770, -420), new Vector2(240, 72), KitLook.ButtonBlue, out var equipmentLabel);
        equipmentLabel.Text = ScreenParts.Common("Common_Equipment");
        // Right: the worn pieces and, under them, the sets they complete; a codex hero wears nothing.
        var worn = owned ? Equipment.HeroEquipmentSlots.Place(frame, new Vector2(1040, -84)) : null;
        var sets = owned ? ScreenParts.Place<Equipment.SetViewSlot>(Equipment.SetViewSlot.Template(4, 41), frame, new Vector2(1040, -460)) : null;
        var allStat = ScreenParts.Button(frame, "AllStat", new Vector2(500, -352), new Vector2(240, 56), KitLook.ButtonBlue, out var allStatLabel);
        allStatLabel.Text = ScreenParts.Common("Hero_AllStat");
        var vote = ScreenParts.Place<Rewards.HeroPageVote>(Rewards.HeroPageVote.Template(), frame, new Vector2(770, -352));
        var lockButton = owned ? LockToggleButton.Place(frame, new Vector2(366, -110)) : null;
        var promotionSlot = PromotionUnitSlot.Place(frame, new Vector2(366, -272));
        var window = frame.Parent!.Add<HeroStatusWindow>(w =>
        {
            w.heroSlot = slot; w.promotionUnitSlot = promotionSlot; w.unitParticle = particle; w.nameText = name; w.levelText = level; w.rarity = rarity; w.rarityBox = rarityBox;
            w.attackText = attack; w.defenseText = defense; w.healthText = health; w.speedText = speed;
            w.unitRaceHan = race; w.unitTypeHan = unitType; w.unitAttackStyleHan = attackStyle; w.unitSizeHan = size;
            w.unitPromotion = promotion; w.unitGachaRate = gachaRate;
            w.skillSlots = skills; w.equipmentRecommendationSlots = recommendations; w.equipmentSlots = worn; w.setViewSlot = sets;
            w.previousButton = previous; w.nextButton = next; w.upgradeButton = upgrade; w.equipmentButton = equipment;
            w.allStatButton = allStat; w.profileUnitButton = profile; w.gachaRateButton = odds;
            w.vote = vote; w.heroStatusType = type; w.lockButton = lockButton;
        });
        // A codex hero is no one's to upgrade or equip.
        upgrade.Node.SetActive(owned);
        equipment.Node.SetActive(owned);
        ScreenParts.OnTap(allStat, () => StateChanger.Open(owned ? LobbyScreens.PopHeroAllStatOwnedState : LobbyScreens.PopHeroAllStatBaseState));
        if (lockButton is not null) lockButton.changed = window.InitializedWindow;
        ScreenParts.OnTap(previous, () => window.Step(-1));
        ScreenParts.OnTap(next, () => window.Step(1));
        ScreenParts.OnTap(upgrade, () => LobbyUIManager.Instance?.GotoLevelUpWindow());
        ScreenParts.OnTap(equipment, () => StateChanger.Open(LobbyScreens.HeroWindowEquipmentState));
        ScreenParts.OnTap(profile, window.OnClickProfileButton);
        ScreenParts.OnTap(odds, window.SetGachaRateButton, "Tooltip");
    });

    /// <summary>Shows the hero of the arguments, who becomes the selected hero; opened by name, the selected one.</summary>
    public void InitializedWindow(HeroPageArgs? args)
    {
        if (args is not null) HeroRoster.Instance.currentUISelectUnitData = args.Hero;
        InitializedWindow();
    }

    public void InitializedWindow()
    {
        if (HeroRoster.Instance.currentUISelectUnitData is not { } hero) return;
        var save = hero.unitSaveData;
        heroSlot?.SetUnitData(hero, false);
        SetUnitPaticle(true);
        promotionUnitSlot?.InitializedSlot(hero, true);
        lockButton?.SetLockState(save.isLocked);
        if (nameText is not null) nameText.Text = LocalizationManager.GetLocalizedText("Unit Name", save.unitName);
        if (levelText is not null)
            levelText.Text = heroStatusType == HeroStatusType.Owned ? string.Format("Lv. {0} / {1}", save.level, save.rank * 10) : string.Format("Lv. {0}", save.level);
        static string Whole(float value) => string.Format("{0:N0}", MathF.Floor(value));
        if (attackText is not null) attackText.Text = Whole(hero.stats.Attack());
        if (defenseText is not null) defenseText.Text = Whole(hero.stats.Defense());
        if (healthText is not null) healthText.Text = Whole(hero.stats.MaxHealth());
        if (speedText is not null) speedText.Text = string.Format("{0:0.0}", hero.stats.AttackSpeed());
        var stat = hero.UnitBaseStat;
        HeroDescription.DrawLines(new(unitRaceHan, unitTypeHan, unitAttackStyleHan, unitSizeHan, unitPromotion, unitGachaRate), stat);
        HeroDescription.DrawRarity(rarityBox, rarity, stat);
        DrawRecommendedSets(stat.type);
        HeroDescription.DrawSkills(skillSlots, hero, definitionsLimit: true, displayLevel: true);
        if (heroStatusType == HeroStatusType.Owned) UpdateSetSlot(hero);
        vote?.Show(save.unitName, heroStatusType == HeroStatusType.Owned);
        bool several = (heroStatusType == HeroStatusType.Owned ? Browsed().Count : HeroRoster.Instance.codexBrowseOrder.Count) > 1;
        if (previousButton is not null) previousButton.Interactable = several;
        if (nextButton is not null) nextButton.Interactable = several;
    }

    public void SetUnitPaticle(bool play) => unitParticle?.Play(play);

    /// <summary>Plays or stops the effect of the hero page the lobby is on, when it is on one.</summary>
    public static void SetShownPageParticle(bool play)
    {
        if (LobbyUIManager.Instance is not { } ui) return;
        if (ui.mainState is nameof(LobbyScreens.HeroWindowHeroStatusState) or nameof(LobbyScreens.HeroWindowHeroBaseStatusState))
            ui.Window<HeroStatusWindow>()?.SetUnitPaticle(play);
    }

    /// <summary>The list the page steps through: the heroes window's order when it showed the selection, else the roster.</summary>
    static List<UnitData> Browsed()
    {
        var roster = HeroRoster.Instance.unitDatas;
        var order = HeroRoster.Instance.browseOrder.Where(roster.Contains).ToList();
        return order.Contains(HeroRoster.Instance.currentUISelectUnitData!) ? order : roster;
    }

    /// <summary>The previous (-1) or next (+1) hero of the list, going round at its ends.</summary>
    public void Step(int by)
    {
        if (heroStatusType == HeroStatusType.Base)
        {
            StepCodex(by);
            return;
        }
        var list = Browsed();
        if (list.Count == 0 || HeroRoster.Instance.currentUISelectUnitData is not { } hero) return;
        int at = Math.Max(0, list.IndexOf(hero));
        HeroRoster.Instance.currentUISelectUnitData = list[((at + by) % list.Count + list.Count) % list.Count];
        InitializedWindow();
    }

    /// <summary>The codex page's previous or next entry of the codex window's order, going round at its ends.</summary>
    void StepCodex(int by)
    {
        var list = HeroRoster.Instance.codexBrowseOrder;
        if (list.Count == 0 || HeroRoster.Instance.currentUISelectUnitData is not { } shown) return;
        int at = Math.Max(0, list.FindIndex(e => e.unitBaseData.unitBaseStat?.unitName == shown.unitSaveData.unitName));
        if (HeroRoster.CodexHero(list[((at + by) % list.Count + list.Count) % list.Count]) is not { } next) return;
        HeroRoster.Instance.currentUISelectUnitData = next;
        InitializedWindow();
    }

    /// <summary>The sets recommended for the hero's role, in the table's order; the other icons are hidden.</summary>
    void DrawRecommendedSets(UnitType role)
    {
        var sets = UnitDataManager.Instance?.Catalogue.GetRecommendedEquipmentSetsByType(role) ?? [];
        for (int i = 0; i < equipmentRecommendationSlots.Length; i++)
        {
            if (equipmentRecommendationSlots[i] is not { } slot) continue;
            slot.Node.SetActive(i < sets.Length);
            if (i < sets.Length) slot.InitializeSlot(sets[i]);
        }
    }

    /// <summary>The icons of the sets the hero's worn pieces complete.</summary>
    public void UpdateSetSlot(UnitData unit) => setViewSlot?.UpdateSetIcons(unit.GetEquippedSets(false));

    /// <summary>
    /// Makes the hero the player's leader at once and tells the server; a refusal says why and keeps the choice on
    /// this device, a success writes the save.
    /// </summary>
    public void OnClickProfileButton()
    {
        if (HeroRoster.Instance.currentUISelectUnitData is not { } hero || DataManager.Instance?.saveData?.gameProgress is not { } progress) return;
        string unitName = hero.unitSaveData.unitName;
        progress.profileUnit = unitName;
        PlayerSlot.Instance?.UpdateProfileUnit();
        UISystemMessageUtil.ShowSystemMessage("Hero_SetAsLeader");
        StartRoutine(NicknameFlowRunner.SetProfileUnit(unitName, ProfileUnitDone));
    }

    static readonly Action<NicknameFlowRunner.ProfileResult> ProfileUnitDone = result =>
    {
        if (result.ok) LocalSnapshotStore.SavePayload("ProfileUnit");
        else UISystemMessageUtil.ShowSystemMessage(result.errorKey);
    };

    /// <summary>The selected hero's odds on each banner that gives it, under the button.</summary>
    public void SetGachaRateButton()
    {
        if (HeroRoster.Instance.currentUISelectUnitData is not { } hero) return;
        HeroDescription.ShowSummonOdds(gachaRateButton?.Node.Get<UiRect>(), hero.unitSaveData.unitName);
    }
}
