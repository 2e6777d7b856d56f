using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The page of the selected hero: its picture, name, level and rank, its rarity, race, role, attack, size, promotion
/// and summon odds, its four main stats and its skills, the previous and next hero of the list it was opened from,
/// and the ways on: its upgrade page, its equipment tab, its odds and, for an owned hero, the profile hero.
/// </summary>
public sealed class HeroStatusWindow : NodeComponent
{
    public HeroSlot? heroSlot;
    public UiText? nameText, levelText, attackText, defenseText, healthText, speedText;
    public UiText? unitRaceHan, unitTypeHan, unitAttackStyleHan, unitSizeHan, unitPromotion, unitGachaRate, rarity;
    public UiImage? rarityBox;
    public HeroSkillSlot[] skillSlots = [];
    public Equipment.SetViewSlot? setViewSlot;
    public Equipment.EquipmentRecommendationSlot[] equipmentRecommendationSlots = [];
    public UiButton? previousButton, nextButton, upgradeButton, equipmentButton, allStatButton, gachaRateButton, profileUnitButton;
    public Rewards.HeroPageVote? vote;
    public LockToggleButton? lockButton;
    /// <summary>Owned for a hero of the roster; Base for the codex page, which shows a kind of hero at its best.</summary>
    public HeroStatusType heroStatusType = HeroStatusType.Owned;

    public const int SkillSlotCount = 6, RecommendationSlotCount = 4;
    public const float SkillIconSize = 40;

    public static ObjectTemplate Template() => Template(HeroStatusType.Owned);

    public static ObjectTemplate BaseTemplate() => Template(HeroStatusType.Base);

    static ObjectTemplate Template(HeroStatusType type) => LobbyTemplates.Window((type == HeroStatusType.Owned ? PoolObject.HeroStatusWindow : PoolObject.HeroBaseStatusWindow).ToString(), (frame, frameWindow) =>
    {
        var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(220), frame, new Vector2(120, -110));
        var previous = ScreenParts.Button(frame, "Previous", new Vector2(30, -190), new Vector2(70, 70), KitLook.ButtonBlue, out var previousLabel);
        previousLabel.Text = "<";
        var next = ScreenParts.Button(frame, "Next", new Vector2(360, -190), new Vector2(70, 70), KitLook.ButtonBlue, out var nextLabel);
        nextLabel.Text = ">";
        var name = ScreenParts.Text(frame, "Name", new Vector2(30, -350), new Vector2(400, 44), 30, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
        var level = ScreenParts.Text(frame, "Level", new Vector2(30, -396), new Vector2(400, 36), 24, TextAlign.MiddleCenter);
        UiText Stat(string key, int row)
        {
            ScreenParts.Text(frame, key, new Vector2(500, -130 - row * 56), new Vector2(260, 44), 24, color: KitLook.Gold).Text = ScreenParts.Common(key);
            return ScreenParts.Text(frame, key + "Value", new Vector2(770, -130 - row * 56), new Vector2(240, 44), 24, TextAlign.MiddleRight);
        }
        var attack = Stat("Stat_AttackPower", 0);
        var defense = Stat("Stat_Defense", 1);
        var health = Stat("Stat_HP", 2);
        var speed = Stat("Stat_AttackSpeed", 3);
        var upgrade = ScreenParts.Button(frame, "Upgrade", new Vector2(500, -420), new Vector2(240, 72), KitLook.ButtonGold, out var upgradeLabel);
        upgradeLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Nav_Upgrade");
        var equipment = ScreenParts.Button(frame, "Equipment", new Vector2(770, -420), new Vector2(240, 72), KitLook.ButtonBlue, out var equipmentLabel);
        equipmentLabel.Text = ScreenParts.Common("Common_Equipment");
        // The worn pieces take the right-hand column; the all-stat and vote buttons sit under the stats.
        Equipment.HeroEquipmentSlots.Place(frame, new Vector2(1040, -84));
        var allStat = ScreenParts.Button(frame, "AllStat", new Vector2(500, -352), new Vector2(240, 56), KitLook.ButtonBlue, out var allStatLabel);
        allStatLabel.Text = ScreenParts.Common("Hero_AllStat");
        var vote = ScreenParts.Place<Rewards.HeroPageVote>(Rewards.HeroPageVote.Template(), frame, new Vector2(770, -352));
        var lockButton = type == HeroStatusType.Owned ? LockToggleButton.Place(frame, new Vector2(366, -110)) : null;
        // Under the level: the rarity, then two columns of what the hero is; the skills and the odds and profile
        // buttons take the last row.
        var rarityBox = KitLook.Rect(frame, "RarityBox", ScreenParts.TopLeft, new Vector2(405, 24), new Vector2(30, -434), ScreenParts.TopLeft).Node.Add<UiImage>(i => i.CornerRadius = 8);
        var rarity = ScreenParts.Text(rarityBox.Node, "Rarity", Vector2.Zero, new Vector2(405, 24), 17, TextAlign.MiddleCenter, bold: true);
        UiText Line(int i)
        {
            var line = ScreenParts.Text(frame, "Line" + i, new Vector2(30 + i / 3 * 205, -462 - i % 3 * 22), new Vector2(200, 22), 16);
            line.RichText = true;
            return line;
        }
        var lines = Enumerable.Range(0, 6).Select(Line).ToArray();
        // Above the stats: the sets the hero's role is best served by.
        ScreenParts.Text(frame, "RecommendedTitle", new Vector2(520, -88), new Vector2(250, 36), 18, color: KitLook.Gold).Text = ScreenParts.Common("Hero_RecommendedSets");
        var recommended = Enumerable.Range(0, RecommendationSlotCount)
            .Select(i => Equipment.EquipmentRecommendationSlot.Place(frame, new Vector2(780 + i * 42, -88), 36)).ToArray();
        var skillSlots = Enumerable.Range(0, SkillSlotCount)
            .Select(i => ScreenParts.Place<HeroSkillSlot>(HeroSkillSlot.Template(SkillIconSize), frame, new Vector2(500 + i * (SkillIconSize + 6), -490))).ToArray();
        var odds = ScreenParts.Button(frame, "Odds", new Vector2(780, -490), new Vector2(230, 40), KitLook.ButtonBlue, out var oddsLabel);
        oddsLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Nav_Odds");
        UiButton? profile = null;
        Equipment.SetViewSlot? sets = null;
        if (type == HeroStatusType.Owned)
        {
            // The worn sets under the worn pieces.
            sets = Equipment.SetViewSlot.Place(frame, new Vector2(1040, -452));
            profile = ScreenParts.Button(frame, "ProfileHero", new Vector2(1040, -494), new Vector2(176, 40), KitLook.ButtonBlue, out var profileLabel);
            profileLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Setting_ProfileHero");
        }
        var window = frame.Parent!.Add<HeroStatusWindow>(w =>
        {
            w.heroSlot = slot; w.nameText = name; w.levelText = level;
            w.attackText = attack; w.defenseText = defense; w.healthText = health; w.speedText = speed;
            w.previousButton = previous; w.nextButton = next; w.upgradeButton = upgrade; w.equipmentButton = equipment;
            w.allStatButton = allStat; w.vote = vote; w.heroStatusType = type; w.lockButton = lockButton;
            w.rarityBox = rarityBox; w.rarity = rarity; w.skillSlots = skillSlots; w.gachaRateButton = odds; w.profileUnitButton = profile; w.setViewSlot = sets; w.equipmentRecommendationSlots = recommended;
            (w.unitRaceHan, w.unitTypeHan, w.unitAttackStyleHan, w.unitSizeHan, w.unitPromotion, w.unitGachaRate) = (lines[0], lines[1], lines[2], lines[3], lines[4], lines[5]);
        });
        // A codex hero is no one's to upgrade or equip.
        upgrade.Node.SetActive(type == HeroStatusType.Owned);
        equipment.Node.SetActive(type == HeroStatusType.Owned);
        ScreenParts.OnTap(allStat, () => StateChanger.Open(type == HeroStatusType.Owned ? LobbyScreens.PopHeroAllStatOwnedState : LobbyScreens.PopHeroAllStatBaseState));
        if (lockButton is not null) lockButton.changed = window.InitializedWindow;
        ScreenParts.OnTap(previous, () => window.Step(-1));
        ScreenParts.OnTap(next, () => window.Step(1));
        ScreenParts.OnTap(upgrade, () => LobbyUIManager.Instance?.GotoLevelUpWindow());
        ScreenParts.OnTap(equipment, () => StateChanger.Open(LobbyScreens.HeroWindowEquipmentState));
        ScreenParts.OnTap(odds, window.SetGachaRateButton, "Tooltip");
        if (profile is not null) ScreenParts.OnTap(profile, window.OnClickProfileButton);
    });

    public void InitializedWindow()
    {
        if (UnitManager.Instance.currentUISelectUnitData is not { } hero) return;
        var save = hero.unitSaveData;
        heroSlot?.SetUnitData(hero, false);
        lockButton?.SetLockState(save.isLocked);
        if (nameText is not null) nameText.Text = LocalizationManager.GetLocalizedText("Unit Name", save.unitName);
        if (levelText is not null)
            levelText.Text = heroStatusType == HeroStatusType.Owned ? string.Format("Lv. {0} / {1}", save.level, save.rank * 10) : string.Format("Lv. {0}", save.level);
        static string Whole(float value) => string.Format("{0:N0}", MathF.Floor(value));
        if (attackText is not null) attackText.Text = Whole(hero.stats.Attack());
        if (defenseText is not null) defenseText.Text = Whole(hero.stats.Defense());
        if (healthText is not null) healthText.Text = Whole(hero.stats.MaxHealth());
        if (speedText is not null) speedText.Text = string.Format("{0:0.0}", hero.stats.AttackSpeed());
        setViewSlot?.UpdateSetIcons(hero.GetEquippedSets(false));
        Equipment.EquipmentRecommendationSlot.ShowFor(equipmentRecommendationSlots, hero.UnitBaseStat.type);
        HeroDescription.Draw(hero.UnitBaseStat, [unitRaceHan, unitTypeHan, unitAttackStyleHan, unitSizeHan, unitPromotion, unitGachaRate], rarityBox, rarity);
        // As many of its own skills as both its definition and its record hold.
        HeroDescription.DrawSkills(skillSlots, hero, Math.Min(hero.baseStatAndSkillData.GetNonEquipmentSkillBaseDatas().Count, hero.unitSaveData.GetNonEquipmentSkills().Count), true);
        vote?.Show(save.unitName, heroStatusType == HeroStatusType.Owned);
        bool several = (heroStatusType == HeroStatusType.Owned ? Browsed().Count : UnitManager.Instance.codexBrowseOrder.Count) > 1;
        if (previousButton is not null) previousButton.Interactable = several;
        if (nextButton is not null) nextButton.Interactable = several;
    }

    /// <summary>The selected hero's chance on each summon banner, or that no banner gives it.</summary>
    public void SetGachaRateButton()
    {
        if (UnitManager.Instance.currentUISelectUnitData is { } hero && gachaRateButton?.Node.Get<UiRect>() is { } anchor)
            Rewards.UnitGachaOddsManager.ShowUnitOdds(anchor, hero.unitSaveData.unitName);
    }

    /// <summary>
    /// Makes the selected hero the profile hero at once on the device, then on the server; a refusal says why and
    /// leaves the local choice.
    /// </summary>
    public void OnClickProfileButton()
    {
        if (UnitManager.Instance.currentUISelectUnitData is not { } hero || DataManager.Instance?.saveData?.gameProgress is not { } progress) return;
        var unitName = hero.unitSaveData.unitName;
        progress.profileUnit = unitName;
        UISystemMessageUtil.ShowSystemMessage("Hero_SetAsLeader");
        StartRoutine(NicknameFlowRunner.SetProfileUnit(unitName, ProfileSet));
    }

    static readonly Action<NicknameFlowRunner.ProfileResult> ProfileSet = result =>
    {
        if (result.ok) LocalSnapshotStore.SavePayload("ProfileUnit");
        else UISystemMessageUtil.ShowSystemMessage(result.errorKey);
    };

    /// <summary>The list the page steps through: the heroes window's order when it showed the selection, else the roster.</summary>
    static List<UnitData> Browsed()
    {
        var roster = UnitManager.Instance.unitDatas;
        var order = UnitManager.Instance.browseOrder.Where(roster.Contains).ToList();
        return order.Contains(UnitManager.Instance.currentUISelectUnitData!) ? order : roster;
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
        if (list.Count == 0 || UnitManager.Instance.currentUISelectUnitData is not { } hero) return;
        int at = Math.Max(0, list.IndexOf(hero));
        UnitManager.Instance.currentUISelectUnitData = list[((at + by) % list.Count + list.Count) % list.Count];
        InitializedWindow();
    }

    /// <summary>The codex page's previous or next entry of the codex window's order, going round at its ends.</summary>
    void StepCodex(int by)
    {
        var list = UnitManager.Instance.codexBrowseOrder;
        if (list.Count == 0 || UnitManager.Instance.currentUISelectUnitData is not { } shown) return;
        int at = Math.Max(0, list.FindIndex(e => e.unitBaseData.unitBaseStat?.unitName == shown.unitSaveData.unitName));
        if (UnitManager.CodexHero(list[((at + by) % list.Count + list.Count) % list.Count]) is not { } next) return;
        UnitManager.Instance.currentUISelectUnitData = next;
        InitializedWindow();
    }
}
