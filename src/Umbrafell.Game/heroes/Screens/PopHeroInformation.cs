/*
 * Builds and fills the popup that describes one hero. Template lays out the node tree and hands
 * the finished widgets to the component's fields; Initialized then stores a hero in _unit and
 * draws everything from it. The drawing methods after it read _unit and skip their work while it
 * is null, so Initialized has to come first. The Status and AllStat nodes share the same area of
 * the panel, and SetAllStatVisible shows one and hides the other. Close only deactivates the node,
 * so the fields keep the last hero until the next Initialized.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Equipment;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The description of any hero without the ways on of its page: an owned hero, an arena opponent's, a stage's
/// monster or a hero of the codex. Its header, rarity, descriptive lines, four main stats, skills, worn pieces (read
/// only) and complete sets, or, at a tap, every stat; and its summon odds. Opened by the kit's openers
/// (<see cref="UIUnitInformationUtil"/>) over everything else; closing returns it to its pool.
/// </summary>
public sealed class PopHeroInformation : NodeComponent, IHeroInformationPopup
{
    /// <summary>
    /// The row is laid out from this count: at a step of 70 from x = 30 the sixth slot starts at
    /// 380, still left of the worn pieces, which start at 560. A larger count has to fit that gap.
    /// </summary>
    public const int SkillSlots = 6;

    public UintStatus? uintStatus;
    public AllStatWindow? allStatWindow;
    public Node? statusTransform, allStatTransform;
    /// <summary>
    /// The index is the numeric value of EquipmentType: the template sets slotType from it and
    /// InitEquipmentSlots casts it back, so the order must not change.
    /// </summary>
    public EquipmentSlot?[] equipmentSlots = [];
    public HeroSkillSlot?[] skillSlots = [];
    public UiText? health, attack, defense, attackSpeed, rarity;
    public UiText? unitRaceHan, unitTypeHan, unitAttackStyleHan, unitSizeHan, unitPromotion, unitGachaRate;
    public UiImage? rarityBox;
    public SetViewSlot? setViewSlot;
    public UiButton? gachaRateButton, allStatButton, closeButton;
    /// <summary>Shown for an owned hero: the skills its complete sets give.</summary>
    public UiButton? equipmentSkillButton;
    /// <summary>
    /// Null until Initialized runs, and not cleared by Close.
    /// </summary>
    UnitData? _unit;
    HeroStatusType _type;
    /// <summary>
    /// Written by SetAllStatVisible alone. The all-stat button's handler passes its negation, so it
    /// must match the node that is visible.
    /// </summary>
    bool _showingAllStat;

    public UnitData? Shown => _unit;
    public bool ShowingAllStat => _showingAllStat;
    public HeroStatusType Type => _type;

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopHeroInformation), root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(1040, 630));
        var header = ScreenParts.Place<UintStatus>(UintStatus.Template(), panel, new Vector2(30, -24));
        var rarityRect = KitLook.Rect(panel, "Rarity", ScreenParts.TopLeft, new Vector2(150, 34), new Vector2(450, -30), ScreenParts.TopLeft);
        var rarityBox = rarityRect.Node.Add<UiImage>(i => { i.CornerRadius = 17; i.PointerTarget = false; });
        var rarity = KitLook.Label(rarityRect.Node, "Text", 19, TextAlign.MiddleCenter, KitLook.Ink);
        rarity.Bold = true;
        var odds = ScreenParts.Button(panel, "SummonOdds", new Vector2(620, -24), new Vector2(190, 48), KitLook.ButtonBlue, out var oddsLabel);
        oddsLabel.Text = ScreenParts.Common("Hero_SummonOdds");
        var allStat = ScreenParts.Button(panel, "AllStat", new Vector2(820, -24), new Vector2(190, 48), KitLook.ButtonBlue, out _);

        // The description: lines, stats and skills at the left, the worn pieces and their sets at the right.
        var status = new Node("Status", panel);
        // Both Status and AllStat are stretched over the panel, so their children are placed in
        // the panel's own coordinates and the two views line up when swapped.
        status.Add<UiRect>().Stretch();
        var (race, unitType, attackStyle, size, promotion, gachaRate) = HeroDescription.PlaceLines(status, new Vector2(30, -196), 2, new Vector2(230, 32), 18);
        UiText Stat(string key, int cell)
        {
            // Two columns, filled row by row, with y falling as rows go down. Cell 3 gives column
            // 1, row 1: x = 30 + 240 = 270 and y = -310 - 38 = -348.
            var at = new Vector2(30 + cell % 2 * 240, -310 - cell / 2 * 38);
            ScreenParts.Text(status, key, at, new Vector2(130, 34), 20, color: KitLook.Gold).Text = ScreenParts.Common(key);
            return ScreenParts.Text(status, key + "Value", at + new Vector2(130, 0), new Vector2(90, 34), 20, TextAlign.MiddleRight);
        }
        var health = Stat("Stat_HP", 0);
        var attack = Stat("Stat_AttackPower", 1);
        var defense = Stat("Stat_Defense", 2);
        var speed = Stat("Stat_AttackSpeed", 3);
        ScreenParts.Text(status, "SkillsTitle", new Vector2(30, -400), new Vector2(400, 30), 20, color: KitLook.Gold).Text = ScreenParts.Common("Common_Skill");
        var skillTemplate = HeroSkillSlot.Template(60);
        var skills = new HeroSkillSlot?[SkillSlots];
        for (int i = 0; i < skills.Length; i++) skills[i] = ScreenParts.Place<HeroSkillSlot>(skillTemplate, status, new Vector2(30 + i * 70, -436));
        var slotTemplate = EquipmentSlot.Template(HeroEquipmentSlots.Size);
        var worn = new EquipmentSlot?[8];
        for (int i = 0; i < worn.Length; i++)
        {
            // Four pieces to a row. Index 5 falls in column 1 of the second row, one slot and one
            // gap right of 560 and one slot and one gap below -196.
            worn[i] = ScreenParts.Place<EquipmentSlot>(slotTemplate, status,
                new Vector2(560 + i % 4 * (HeroEquipmentSlots.Size + HeroEquipmentSlots.Gap), -196 - i / 4 * (HeroEquipmentSlots.Size + HeroEquipmentSlots.Gap)));
            worn[i]!.slotType = (EquipmentType)i;
        }
        var sets = ScreenParts.Place<SetViewSlot>(SetViewSlot.Template(4), status, new Vector2(560, -390));
        var setSkills = ScreenParts.Button(status, "EquipmentSkill", new Vector2(770, -388), new Vector2(220, 48), KitLook.ButtonBlue, out var setSkillsLabel);
        setSkillsLabel.Text = ScreenParts.Common("Hero_EquipmentSkills");

        // Every stat, in the all-stat panel's rows, in place of the description.
        var every = new Node("AllStat", panel);
        every.Add<UiRect>().Stretch();
        var (pairStyle, styleIcon) = AllStatWindow.PlacePair(every, "Style", new Vector2(30, -196));
        var (pairAttribute, attributeIcon) = AllStatWindow.PlacePair(every, "Attribute", new Vector2(30, -240));
        var (pairRace, raceIcon) = AllStatWindow.PlacePair(every, "Race", new Vector2(30, -284));
        var (pairType, typeIcon) = AllStatWindow.PlacePair(every, "Type", new Vector2(30, -328));
        foreach (var (key, x) in new[] { ("Hero_StatBase", 696f), ("Hero_StatBonus", 776f), ("Hero_StatTotal", 866f) })
            ScreenParts.Text(every, key, new Vector2(x, -160), new Vector2(100, 30), 18, TextAlign.MiddleRight, KitLook.Gold).Text = ScreenParts.Common(key);
        var list = ScreenParts.ScrollList(every, "Stats", new Vector2(460, -192), new Vector2(530, 330), 2);
        var allStatWindow = every.Add<AllStatWindow>(w =>
        {
            w.unitStyle = pairStyle; w.unitAttribute = pairAttribute; w.unitRace = pairRace; w.unitType = pairType; w.listRoot = list;
            w.unitStyleIcon = styleIcon; w.unitAttributeIcon = attributeIcon; w.unitRaceIcon = raceIcon; w.unitTypeIcon = typeIcon;
        });

        var close = ScreenParts.Button(panel, "Close", new Vector2(410, -550), new Vector2(220, 60), KitLook.ButtonBlue, out var closeLabel);
        closeLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Window_Close");
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        var popup = root.Add<PopHeroInformation>(p =>
        {
            p.uintStatus = header; p.allStatWindow = allStatWindow; p.statusTransform = status; p.allStatTransform = every;
            p.equipmentSlots = worn; p.skillSlots = skills; p.setViewSlot = sets;
            p.health = health; p.attack = attack; p.defense = defense; p.attackSpeed = speed; p.rarity = rarity; p.rarityBox = rarityBox;
            p.unitRaceHan = race; p.unitTypeHan = unitType; p.unitAttackStyleHan = attackStyle; p.unitSizeHan = size;
            p.unitPromotion = promotion; p.unitGachaRate = gachaRate;
            p.gachaRateButton = odds; p.allStatButton = allStat; p.closeButton = close; p.equipmentSkillButton = setSkills;
        });
        ScreenParts.OnTap(close, popup.Close);
        ScreenParts.OnTap(setSkills, popup.ShowEquipmentSkills, "Tooltip");
    });

    /// <summary>
    /// Fills the popup for one hero and opens it on the description. Since the node is pooled,
    /// whatever depends on the hero or its type is set again here and not left to the template.
    /// </summary>
    public void Initialized(UnitData unitData, HeroStatusType type, bool isArena)
    {
        // Stored before anything is drawn, because the slot, set and skill methods called below
        // take the hero from the field and not from a parameter.
        _unit = unitData;
        _type = type;
        ScreenParts.OnTap(gachaRateButton, SetGachaRateButton, "Tooltip");
        uintStatus?.InitializedHeroStatus(true, type, unitData, true);
        allStatWindow?.InitializedAllStat(unitData);
        var stat = unitData.UnitBaseStat;
        HeroDescription.DrawLines(new(unitRaceHan, unitTypeHan, unitAttackStyleHan, unitSizeHan, unitPromotion, unitGachaRate), stat);
        // F0 drops the decimals by rounding, so the text can differ slightly from the value the
        // stats return.
        if (health is not null) health.Text = string.Format("{0:F0}", unitData.stats.MaxHealth());
        if (attack is not null) attack.Text = string.Format("{0:F0}", unitData.stats.Attack());
        if (defense is not null) defense.Text = string.Format("{0:F0}", unitData.stats.Defense());
        if (attackSpeed is not null) attackSpeed.Text = string.Format("{0:F0}", unitData.stats.AttackSpeed());
        HeroDescription.DrawRarity(rarityBox, rarity, stat);
        // The arena lookup applies to Owned heroes only. With isArena true and any other type this
        // is false, and the pieces come from the ordinary lookup.
        bool arenaOnly = isArena && type == HeroStatusType.Owned;
        InitEquipmentSlots(arenaOnly);
        // Set both ways, not only hidden: a pooled popup that last showed another type of hero
        // would otherwise keep that state.
        setViewSlot?.Node.SetActive(type == HeroStatusType.Owned);
        equipmentSkillButton?.Node.SetActive(type == HeroStatusType.Owned);
        InitSkillSlots();
        // A pooled popup may have been closed while every stat was showing. This brings back the
        // description and the matching button label.
        SetAllStatVisible(false);
        // The lambda reads the flag when tapped, not when it is wired, so one handler switches in
        // both directions.
        ScreenParts.OnTap(allStatButton, () => SetAllStatVisible(!_showingAllStat));
    }

    /// <summary>What the hero wears, slot by slot, with no tap; an arena opponent's pieces come from the arena's map.</summary>
    public void InitEquipmentSlots(bool isArena)
    {
        // A hero without a save record has no worn pieces to look up; the set icons are not
        // redrawn either, as their update comes after the loop.
        if (_unit?.unitSaveData is not { } record) return;
        for (int i = 0; i < equipmentSlots.Length; i++)
        {
            // A missing slot is skipped without shifting the others, since the type comes from the
            // index.
            if (equipmentSlots[i] is not { } slot) continue;
            var type = (EquipmentType)i;
            slot.SetEquipSlot(EquipmentManager.Instance.GetEquipmentByType(record, type, isArena), type, null);
            slot.ShowSelection(false);
            // Nothing here can be equipped: the storage's "something fits" mark would point at nothing.
            slot.redDot?.SetActive(false);
        }
        UpdateSetIcons(isArena);
    }

    /// <summary>
    /// The flag must be the one used for the slots, or the icons would count sets from different
    /// pieces than those on show.
    /// </summary>
    public void UpdateSetIcons(bool isArena)
    {
        if (setViewSlot is not null && _unit is { } unit) setViewSlot.UpdateSetIcons(unit.GetEquippedSets(isArena));
    }

    public void InitSkillSlots()
    {
        if (_unit is { } unit) HeroDescription.DrawSkills(skillSlots, unit, definitionsLimit: false, displayLevel: false);
    }

    /// <summary>The description, or every stat in its place; the button names the other.</summary>
    public void SetAllStatVisible(bool showAll)
    {
        _showingAllStat = showAll;
        statusTransform?.SetActive(!showAll);
        allStatTransform?.SetActive(showAll);
        // Filled again at each showing, so the rows follow the hero's stats at the moment of the
        // tap and not those at opening.
        if (showAll && _unit is { } unit) allStatWindow?.InitializedAllStat(unit);
        if (allStatButton?.Node.GetInChildren<UiText>() is { } label)
            label.Text = ScreenParts.Common(showAll ? "Hero_Info" : "Hero_AllStat");
    }

    /// <summary>The skills the hero's complete sets give, each with what it does, above the button.</summary>
    public void ShowEquipmentSkills()
    {
        if (_unit is { } unit && equipmentSkillButton?.Node.Get<UiRect>() is { } anchor)
            UITooltipUtil.ShowInformationTooltip(anchor, ScreenParts.Common("Hero_EquipmentSkills"), EquipmentSkillsText(unit), true, 0.1f);
    }

    /// <summary>One line a set skill, in the set table's order, a skill given twice once with its count; or that no set is complete.</summary>
    public static string EquipmentSkillsText(UnitData unit)
    {
        // The list may hold the same skill more than once; the repeats are what the count below is
        // made from.
        var names = EquipmentSetSkillResolver.GetEquipmentSetSkills(unit);
        if (names.Count == 0) return ScreenParts.Common("Hero_NoEquipmentSkill");
        var skills = SkillDataManager.Instance?.Catalogue;
        // Distinct leaves one entry a skill, at its first position. For the names A, B, A the text
        // is A with x2, then B with no count.
        return string.Join("<br>", names.Distinct().Select(name =>
        {
            int times = names.Count(n => n == name);
            string title = LocalizationManager.GetLocalizedText("Skill Name", name) + (times > 1 ? $" x{times}" : "");
            // The description's own custom tags are removed first, so that only the color and
            // line-break tags added here remain around it. Without a skill manager the description
            // is asked for with no base data.
            string what = UITextUtil.RemoveCustomTags(InformationTooltip.SkillDescription(name, skills?.GetBaseDataFromAllSkills(name)));
            return $"<color=#FFD156>{title}</color><br>{what}";
        }));
    }

    /// <summary>
    /// The odds are looked up by the unit name in the save record and anchored to the button that
    /// was tapped.
    /// </summary>
    public void SetGachaRateButton()
    {
        if (_unit is { } unit) HeroDescription.ShowSummonOdds(gachaRateButton?.Node.Get<UiRect>(), unit.unitSaveData.unitName);
    }

    /// <summary>
    /// Close through this method and not by deactivating the node directly: the hero page's
    /// particle is switched on here, before the popup hides.
    /// </summary>
    public void Close()
    {
        HeroStatusWindow.SetShownPageParticle(true);
        Node.SetActive(false);
    }
}
