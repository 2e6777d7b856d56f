using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The description of any hero without the ways on of its page: an owned hero, a stage's monster or a hero of the
/// codex. Its picture, name, level and rank, its rarity and six lines of what it is, the four main stats, its own
/// skills and its summon odds. Opened by the kit's openers
/// (<see cref="UIUnitInformationUtil"/>) over everything else; closing returns it to its pool.
/// </summary>
public sealed class PopHeroInformation : NodeComponent, IHeroInformationPopup
{
    public const int SkillSlotCount = 6;
    public const float SkillIconSize = 56;

    public HeroSlot? heroSlot;
    public UiText? nameText, levelText, health, attack, defense, attackSpeed;
    public UiText? unitRaceHan, unitTypeHan, unitAttackStyleHan, unitSizeHan, unitPromotion, unitGachaRate, rarity;
    public UiImage? rarityBox;
    public HeroSkillSlot[] skillSlots = [];
    public UiButton? closeButton, gachaRateButton;

    public UnitData? Shown { get; private set; }

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopHeroInformation), root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(900, 560));
        var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(180), panel, new Vector2(40, -40));
        var name = ScreenParts.Text(panel, "Name", new Vector2(20, -236), new Vector2(220, 40), 26, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
        var level = ScreenParts.Text(panel, "Level", new Vector2(20, -278), new Vector2(220, 34), 22, TextAlign.MiddleCenter);
        UiText Stat(string key, int row)
        {
            ScreenParts.Text(panel, key, new Vector2(280, -40 - row * 50), new Vector2(240, 40), 22, color: KitLook.Gold).Text = ScreenParts.Common(key);
            return ScreenParts.Text(panel, key + "Value", new Vector2(520, -40 - row * 50), new Vector2(160, 40), 22, TextAlign.MiddleRight);
        }
        var health = Stat("Stat_HP", 0);
        var attack = Stat("Stat_AttackPower", 1);
        var defense = Stat("Stat_Defense", 2);
        var speed = Stat("Stat_AttackSpeed", 3);
        ScreenParts.Text(panel, "SkillsTitle", new Vector2(280, -250), new Vector2(400, 36), 22, color: KitLook.Gold).Text = ScreenParts.Common("Common_Skill");
        var skills = Enumerable.Range(0, SkillSlotCount)
            .Select(i => ScreenParts.Place<HeroSkillSlot>(HeroSkillSlot.Template(SkillIconSize), panel, new Vector2(280 + i * (SkillIconSize + 6), -290))).ToArray();
        var odds = ScreenParts.Button(panel, "Odds", new Vector2(280, -372), new Vector2(220, 50), KitLook.ButtonBlue, out var oddsLabel);
        oddsLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Nav_Odds");
        // Under the level: the rarity, then one line each of what the hero is.
        var rarityBox = KitLook.Rect(panel, "RarityBox", ScreenParts.TopLeft, new Vector2(220, 24), new Vector2(20, -318), ScreenParts.TopLeft).Node.Add<UiImage>(i => i.CornerRadius = 8);
        var rarity = ScreenParts.Text(rarityBox.Node, "Rarity", Vector2.Zero, new Vector2(220, 24), 17, TextAlign.MiddleCenter, bold: true);
        var lines = Enumerable.Range(0, 6).Select(i =>
        {
            var line = ScreenParts.Text(panel, "Line" + i, new Vector2(24, -348 - i * 22), new Vector2(240, 22), 16);
            line.RichText = true;
            return line;
        }).ToArray();
        var close = ScreenParts.Button(panel, "Close", new Vector2(340, -480), new Vector2(220, 60), KitLook.ButtonBlue, out var closeLabel);
        closeLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Window_Close");
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        var popup = root.Add<PopHeroInformation>(p =>
        {
            p.heroSlot = slot; p.nameText = name; p.levelText = level;
            p.health = health; p.attack = attack; p.defense = defense; p.attackSpeed = speed;
            p.skillSlots = skills; p.closeButton = close; p.gachaRateButton = odds; p.rarityBox = rarityBox; p.rarity = rarity;
            (p.unitRaceHan, p.unitTypeHan, p.unitAttackStyleHan, p.unitSizeHan, p.unitPromotion, p.unitGachaRate) = (lines[0], lines[1], lines[2], lines[3], lines[4], lines[5]);
        });
        ScreenParts.OnTap(close, () => popup.Node.SetActive(false));
        ScreenParts.OnTap(odds, popup.SetGachaRateButton, "Tooltip");
    });

    public void Initialized(UnitData unitData, HeroStatusType type, bool isArena)
    {
        Shown = unitData;
        var save = unitData.unitSaveData;
        heroSlot?.SetUnitData(unitData, false);
        if (nameText is not null) nameText.Text = LocalizationManager.GetLocalizedText("Unit Name", save.unitName);
        if (levelText is not null) levelText.Text = string.Format("Lv. {0} / {1}", save.level, save.rank * 10);
        if (health is not null) health.Text = string.Format("{0:F0}", unitData.stats.MaxHealth());
        if (attack is not null) attack.Text = string.Format("{0:F0}", unitData.stats.Attack());
        if (defense is not null) defense.Text = string.Format("{0:F0}", unitData.stats.Defense());
        if (attackSpeed is not null) attackSpeed.Text = string.Format("{0:F0}", unitData.stats.AttackSpeed());
        HeroDescription.Draw(unitData.UnitBaseStat, [unitRaceHan, unitTypeHan, unitAttackStyleHan, unitSizeHan, unitPromotion, unitGachaRate], rarityBox, rarity);
        HeroDescription.DrawSkills(skillSlots, unitData, save.GetNonEquipmentSkills().Count, false);
    }

    /// <summary>The shown hero's chance on each summon banner, or that no banner gives it.</summary>
    public void SetGachaRateButton()
    {
        if (Shown is { } unit && gachaRateButton?.Node.Get<UiRect>() is { } anchor)
            Rewards.UnitGachaOddsManager.ShowUnitOdds(anchor, unit.unitSaveData.unitName);
    }
}
