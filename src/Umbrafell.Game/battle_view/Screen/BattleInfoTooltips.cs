/*
 * Builds and fills two tooltip cards: a unit's stat sheet and the card of one buff or debuff. Each
 * Template lays out the nodes in code and wires them into the component's fields, and
 * InitializeTooltip then writes the content for one unit or effect. The fields hold null until
 * that wiring has run, so InitializeTooltip needs an instance made from its template. The stat
 * sheet is four separate text blocks that line up only because each gets one line per stat in the
 * same order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.BattleView;

/// <summary>
/// The full stat sheet of a unit, opened from the current-unit panel's unit block: its name and kind, then the
/// seventeen stats from health to pierce rate in four columns (name, base, bonus coloured by its sign, total).
/// Placed, shown and closed by the tooltip controller; it shows the values of the moment it opened.
/// </summary>
public sealed class AllStatTooltip : TooltipPanel
{
    /// <summary>
    /// Sizes the columns and the panel only; the loop in StatSheet runs over the enum range
    /// instead. The two must agree, or the text outgrows the panel or leaves a gap.
    /// </summary>
    public const int Rows = 17;
    public const float RowHeight = 19f, Width = 420f;

    public UiText titles = null!, baseStats = null!, modifiedStats = null!, totalStats = null!, unitName = null!, unitType = null!;

    public static ObjectTemplate Template() => new(nameof(AllStatTooltip), root =>
    {
        var rect = root.Add<UiRect>();
        // Comes to 84 + 17 * 19 + 16 = 423. The columns start 76 below the top and are 323 high,
        // so they end at 399 and leave 24 beneath them.
        rect.SizeDelta = new Vector2(Width, 84f + Rows * RowHeight + 16f);
        var group = root.Add<FadeGroup>();
        BattleUi.PanelBox(root, new Rgba(0.07f, 0.08f, 0.12f, 0.97f), 10f);
        var name = BattleUi.Text(root, "Unit Name", 22f, TextAlign.MiddleLeft, new Vector2(0f, 1f), new Vector2(Width - 28f, 30), new Vector2(14, -12), new Vector2(0f, 1f));
        name.Bold = true;
        name.Color = BattleUi.Gold;
        var type = BattleUi.Text(root, "Unit Type", 15f, TextAlign.MiddleLeft, new Vector2(0f, 1f), new Vector2(Width - 28f, 22), new Vector2(14, -44), new Vector2(0f, 1f));
        type.Color = new Rgba(0.75f, 0.75f, 0.78f);
        // All four columns share top edge, height and font size, which keeps their rows level.
        // Wrapping is off because a long stat name broken over two lines would push the later
        // names below their numbers.
        UiText Column(string label, float x, float width, TextAlign align)
        {
            var text = BattleUi.Text(root, label, 15f, align, new Vector2(0f, 1f), new Vector2(width, Rows * RowHeight), new Vector2(x, -76), new Vector2(0f, 1f));
            text.Wrap = false;
            return text;
        }
        // The columns stand 6 apart: 14 to 204, 210 to 270, 276 to 336 and 342 to 406. That leaves
        // 14 of the 420 width on the right, equal to the left margin, so widening one means moving
        // those after it.
        var t = Column("Titles", 14f, 190f, TextAlign.UpperLeft);
        var b = Column("Base", 210f, 60f, TextAlign.UpperRight);
        var m = Column("Bonus", 276f, 60f, TextAlign.UpperRight);
        var total = Column("Total", 342f, 64f, TextAlign.UpperRight);
        total.Bold = true;
        root.Add<AllStatTooltip>(s =>
        {
            s.tooltipCanvasGroup = group;
            s.rectTransform = rect;
            s.unitName = name;
            s.unitType = type;
            s.titles = t;
            s.baseStats = b;
            s.modifiedStats = m;
            s.totalStats = total;
        });
        root.Add<ReturnToPool>();
    });

    public void InitializeTooltip(Unit unit)
    {
        var def = unit.unitData.UnitBaseStat;
        unitName.Text = LocalizationManager.GetLocalizedText("Unit Name", def.unitName ?? "");
        unitType.Text = LocalizationManager.GetLocalizedText("Attribute", def.attribute.ToString()) + " : "
                      + LocalizationManager.GetLocalizedText("AttackStyle", def.attackStyle.ToString()) + " : "
                      + LocalizationManager.GetLocalizedText("Type", def.type.ToString());
        var sheet = StatSheet(unit);
        titles.Text = sheet.Titles;
        baseStats.Text = sheet.Base;
        modifiedStats.Text = sheet.Bonus;
        totalStats.Text = sheet.Total;
    }

    /// <summary>The stat sheet's four columns, one line per stat from health to pierce rate.</summary>
    public readonly record struct StatColumns(string Titles, string Base, string Bonus, string Total);

    /// <summary>The seventeen stats: their names, base values, bonuses (coloured) and totals.</summary>
    public static StatColumns StatSheet(Unit unit)
    {
        var stats = unit.unitData.stats;
        StringBuilder names = new(), bases = new(), bonuses = new(), totals = new();
        // Walks the enum by numeric value, so the order of its members decides which stats appear
        // and in which row. Number relies on that order too: keys up to Speed are rounded, those
        // up to Quickness print as they are, and later ones get a percent sign. A value of 12.6
        // shows as 13 for Attack, 12.6 for Strength and 13% for EvasionRate.
        for (var key = AllStat.Health; key <= AllStat.PierceRate; key++)
        {
            float bonus = stats.GetBonusStat(key);
            names.Append(LocalizationManager.GetLocalizedText("Stat Name", key.ToString())).Append("<br>");
            bases.Append(Number(key, stats.GetBaseStat(key))).Append("<br>");
            // BonusColour supplies the opening tag and, for a gain, the plus sign; the minus of a
            // loss comes from the formatted number itself. A Strength bonus of 5 reads +5 and one
            // of -5 reads -5. The tag is closed here, inside the row, so the colour does not run
            // on into the next stat.
            bonuses.Append(BonusColour(bonus)).Append(Number(key, bonus)).Append("</color><br>");
            // The total is asked from the stats object, not added up from the two columns beside
            // it, so a row need not read as base plus bonus.
            totals.Append(Number(key, Total(stats, key))).Append("<br>");
        }
        return new StatColumns(names.ToString(), bases.ToString(), bonuses.ToString(), totals.ToString());
    }

    /// <summary>Green with a plus for a bonus, red for a malus, dark grey for none.</summary>
    public static string BonusColour(float bonus) => bonus > 0 ? "<color=#ADFFA0>+" : bonus < 0 ? "<color=#FFA0A2>" : "<color=#464646>";

    /// <summary>A stat's total: maximum health for health, the derived values for the four main stats.</summary>
    static float Total(UnitStats stats, AllStat key) => key switch
    {
        AllStat.Health => stats.MaxHealth(),
        AllStat.Attack => stats.Attack(),
        AllStat.Defense => stats.Defense(),
        AllStat.Speed => stats.AttackSpeed(),
        AllStat.Strength => stats.TotalStrength,
        AllStat.Intelligence => stats.TotalIntelligence,
        AllStat.Endurance => stats.TotalEndurance,
        AllStat.Dexterity => stats.TotalDexterity,
        AllStat.Quickness => stats.TotalQuickness,
        AllStat.EvasionRate => stats.TotalEvasionRate,
        AllStat.AccuracyRate => stats.TotalAccuracyRate,
        AllStat.CriticalRate => stats.TotalCriticalRate,
        AllStat.CriticalResistanceRate => stats.TotalCriticalResistanceRate,
        AllStat.SkillRate => stats.TotalSkillRate,
        AllStat.SkillResistanceRate => stats.TotalSkillResistanceRate,
        AllStat.CriticalDamageRate => stats.TotalCriticalDamageRate,
        _ => stats.TotalPierceRate,
    };

    /// <summary>Whole numbers for the four main stats, as they are for the five attributes, a percentage for rates.</summary>
    static string Number(AllStat key, float value) => key switch
    {
        <= AllStat.Speed => value.ToString("F0", CultureInfo.InvariantCulture),
        <= AllStat.Quickness => value.ToString(CultureInfo.InvariantCulture),
        _ => value.ToString("F0", CultureInfo.InvariantCulture) + "%",
    };
}

/// <summary>
/// The card of one active buff or debuff, opened from its slot on the current-unit panel: the skill's icon in the
/// frame colour of its mode, its name, its mode and turns left, and its description with the numbers of the record.
/// </summary>
public sealed class BuffTooltip : TooltipPanel
{
    public const float Width = 400f;

    public UiImage skillImage = null!, buffColorImage = null!, skillModeMaterial = null!;
    public UiText skillName = null!, mode = null!, description = null!;

    public static ObjectTemplate Template() => new(nameof(BuffTooltip), root =>
    {
        var rect = root.Add<UiRect>();
        // The height of 200 is provisional: InitializeTooltip replaces it once the description is
        // known.
        rect.SizeDelta = new Vector2(Width, 200);
        var group = root.Add<FadeGroup>();
        BattleUi.PanelBox(root, new Rgba(0.07f, 0.08f, 0.12f, 0.97f), 10f);
        var frame = BattleUi.Rect(root, "Frame", new Vector2(0f, 1f), new Vector2(56, 56), new Vector2(14, -14), new Vector2(0f, 1f));
        var frameImage = UiBuild.Image(frame.Node, BattleUi.Edge, 8f);
        frameImage.PointerTarget = false;
        var icon = BattleUi.Rect(frame.Node, "Icon", new Vector2(0.5f, 0.5f), new Vector2(48, 48), Vector2.Zero);
        var iconImage = icon.Node.Add<UiImage>();
        iconImage.PointerTarget = false;
        var passive = BattleUi.Rect(frame.Node, "Passive", new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero);
        // A clear fill with an outline, as large as the frame, so only a ring shows around the
        // icon. InitializeTooltip switches its node on for passive skills and off for the rest.
        var passiveImage = UiBuild.Image(passive.Node, Rgba.Clear, 8f, new Rgba(0.55f, 0.75f, 1f));
        passiveImage.OutlineWidth = 3f;
        passiveImage.PointerTarget = false;
        // The text starts at 82, which is the margin of 14, the frame's 56 and a gap of 12. A
        // width of 304 ends it at 386, again 14 from the edge.
        var name = BattleUi.Text(root, "Skill Name", 22f, TextAlign.MiddleLeft, new Vector2(0f, 1f), new Vector2(Width - 96f, 30), new Vector2(82, -14), new Vector2(0f, 1f));
        name.Bold = true;
        name.Color = BattleUi.Gold;
        var modeText = BattleUi.Text(root, "Mode", 15f, TextAlign.MiddleLeft, new Vector2(0f, 1f), new Vector2(Width - 96f, 22), new Vector2(82, -46), new Vector2(0f, 1f));
        modeText.Color = new Rgba(0.75f, 0.75f, 0.78f);
        var body = BattleUi.Text(root, "Description", 16f, TextAlign.UpperLeft, new Vector2(0f, 1f), new Vector2(Width - 28f, 110), new Vector2(14, -82), new Vector2(0f, 1f));
        body.Wrap = true;
        root.Add<BuffTooltip>(t =>
        {
            t.tooltipCanvasGroup = group;
            t.rectTransform = rect;
            t.skillImage = iconImage;
            t.buffColorImage = frameImage;
            t.skillModeMaterial = passiveImage;
            t.skillName = name;
            t.mode = modeText;
            t.description = body;
        });
        root.Add<ReturnToPool>();
    });

    public void InitializeTooltip(SkillBaseStatAndAssetData? skillBaseData, BuffIcon buffIcon, SkillSaveData? skillSaveData)
    {
        // The record's name wins, then the one in the base data. Both arguments may be null, and
        // the card still opens with whatever the remaining one provides.
        string name = skillSaveData?.skillName ?? skillBaseData?.skillBaseStat?.skillName ?? "";
        // Missing base data gives None, which hides the passive ring and, further down, picks the
        // active wording.
        var skillMode = skillBaseData?.skillBaseStat?.skillMode ?? SkillMode.None;
        skillImage.SpriteName = ArtNames.SkillIcon(name);
        buffColorImage.Color = UIStyleUtil.ReturnBuffColor(skillMode);
        skillModeMaterial.Node.SetActive(skillMode == SkillMode.Passive);
        skillName.Text = LocalizationManager.GetLocalizedText("Skill Name", name);
        // Buff or debuff is read from the slot's running effect, not from the skill data. A slot
        // without an effect, or with another style, gets the uncoloured general word.
        string kind = buffIcon.SkillEffect?.SkillStyle switch
        {
            SkillStyle.Debuff => "<color=#FF7A8A>" + BattleUi.Word("Debuff") + "</color>",
            SkillStyle.Buff => "<color=#7AD8FF>" + BattleUi.Word("Buff") + "</color>",
            _ => BattleUi.Word("Effect"),
        };
        string modeWord = BattleUi.Word(skillMode == SkillMode.Passive ? "SkillPassive" : "SkillActive");
        // An empty duration drops the whole segment, separator included, so the line does not end
        // in a dangling dot.
        string turns = buffIcon.DurationText.Length == 0 ? "" : " · " + BattleUi.Word("TurnsLeft").Replace("{0}", buffIcon.DurationText, StringComparison.Ordinal);
        mode.Text = kind + " · " + modeWord + turns;
        // The numbers in the text come from the record, so without one the description stays
        // blank.
        description.Text = skillSaveData == null ? "" : Description(name, skillSaveData);
        float inset = 82f + 18f;
        // Must follow the description assignment, because the preferred height depends on that
        // text. The 100 of inset is the body's top offset of 82 plus 18 below it: a body 90 high
        // gives a card of 190, while one of 30 would give 130 and is raised to 140.
        rectTransform.SetHeight(MathF.Max(140f, inset + description.PreferredHeight));
    }

    /// <summary>The skill's description with the record's turns and value in bold gold, its value marks taken out.</summary>
    public static string Description(string skillName, SkillSaveData record)
    {
        // Turns go in first and the final value second, so the localised text has to expect them
        // in that order. The tags are stripped after the lookup, from the finished text.
        var text = LocalizationManager.GetLocalizedTextWithArguments("Skill Description", skillName, record.durationTurns, record.finalValue);
        return UITextUtil.RemoveCustomTags(text);
    }
}
