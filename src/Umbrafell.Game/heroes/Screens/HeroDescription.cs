using System.Numerics;
using System.Text;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Rewards;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// What the hero page and the hero information popup both show of a kind of hero: its six descriptive lines, its
/// rarity, its skill icons and its summon odds, drawn alike in both.
/// </summary>
public static class HeroDescription
{
    public static readonly Rgba RaceColor = new(0.4f, 0.73f, 1f, 1f);
    public static readonly Rgba TypeColor = new(0.35f, 0.84f, 1f, 1f);
    public static readonly Rgba AttackStyleColor = new(0.44f, 1f, 0.84f, 1f);
    public static readonly Rgba SizeColor = new(1f, 0.94f, 0.44f, 1f);
    public static readonly Rgba PromotableColor = new(0.5f, 1f, 0.44f, 1f);
    public static readonly Rgba UnpromotableColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Rgba GachaRateColor = new(1f, 0.55f, 0.25f, 1f);

    /// <summary>The six descriptive texts of a page or popup, in the order race, type, attack, size, promotion, odds class.</summary>
    public sealed record Lines(UiText? Race, UiText? Type, UiText? AttackStyle, UiText? Size, UiText? Promotion, UiText? GachaRate);

    /// <summary>
    /// The six lines in a grid of <paramref name="columns"/> from <paramref name="origin"/> (top-left), each cell
    /// <paramref name="step"/> from the last, in the order of <see cref="Lines"/>.
    /// </summary>
    public static Lines PlaceLines(Node parent, Vector2 origin, int columns, Vector2 step, float fontSize)
    {
        UiText Line(string key, int cell) => ScreenParts.Text(parent, key,
            origin + new Vector2(cell % columns * step.X, -(cell / columns) * step.Y), new Vector2(step.X - 4, step.Y - 2), fontSize);
        return new(Line("Race", 0), Line("Type", 1), Line("AttackType", 2), Line("Size", 3), Line("Promotion", 4), Line("GachaRate", 5));
    }

    /// <summary>Each line's table, key and colour for a kind of hero.</summary>
    public static (string Table, string Key, Rgba Color)[] LineTexts(UnitBaseStat stat) =>
    [
        ("Race", stat.race.ToString(), RaceColor),
        ("Type", stat.type.ToString(), TypeColor),
        ("AttackType", UITextUtil.ReturnToAttackType(stat.attackType), AttackStyleColor),
        ("Size", stat.size.ToString(), SizeColor),
        ("Common", stat.IsPromotable ? "Promotable" : "Unpromotable", stat.IsPromotable ? PromotableColor : UnpromotableColor),
        ("Common", UIStyleUtil.ReturnGachaRateString(stat.weight), GachaRateColor),
    ];

    public static void DrawLines(Lines lines, UnitBaseStat stat)
    {
        var texts = LineTexts(stat);
        UiText?[] targets = [lines.Race, lines.Type, lines.AttackStyle, lines.Size, lines.Promotion, lines.GachaRate];
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not { } text) continue;
            text.Text = LocalizationManager.GetLocalizedText(texts[i].Table, texts[i].Key);
            // The odds class names a summon chance, not a rarity: it says so.
            if (ReferenceEquals(text, lines.GachaRate)) text.Text = string.Format(LocalizationManager.GetLocalizedText("Common", "Hero_SummonChance"), text.Text);
            text.Color = texts[i].Color;
        }
    }

    /// <summary>The box in the colour of the kind's base rank and the rarity's name.</summary>
    public static void DrawRarity(UiImage? box, UiText? text, UnitBaseStat stat)
    {
        if (box is not null) box.Color = UIStyleUtil.ReturnRarityColor(stat.baseRank);
        if (text is not null) text.Text = LocalizationManager.GetLocalizedText("Common", "Rarity_" + stat.rarity);
    }

    /// <summary>
    /// Blanks every icon, then fills them with the hero's own skills in order; <paramref name="definitionsLimit"/>
    /// also stops at the number of skills the hero's kind defines (the page does, the popup does not).
    /// </summary>
    public static void DrawSkills(HeroSkillSlot?[] slots, UnitData hero, bool definitionsLimit, bool displayLevel)
    {
        foreach (var slot in slots) slot?.SetBlankSlot();
        var skills = hero.unitSaveData.GetNonEquipmentSkills();
        int count = Math.Min(skills.Count, slots.Length);
        if (definitionsLimit) count = Math.Min(count, hero.baseStatAndSkillData?.GetNonEquipmentSkillBaseDatas().Count ?? 0);
        for (int i = 0; i < count; i++) slots[i]?.SetSlot(hero, skills[i], true, displayLevel);
    }

    /// <summary>The orb a banner is drawn with, by name; another banner reads as it is.</summary>
    public static string GetBannerDisplayName(string? banner)
    {
        string trimmed = (banner ?? "").Trim();
        return trimmed is "Wanderer" or "Knight" or "Royal" or "Raider" or "Warlord" or "Overlord"
            ? LocalizationManager.GetLocalizedText("Item", trimmed + "_Orb")
            : banner ?? "";
    }

    /// <summary>The body of a hero's odds tooltip, one banner a line, highest first; null when no banner gives it.</summary>
    public static string? SummonOddsText(string unitName)
    {
        if (UnitGachaOddsManager.Instance is not { } odds || !odds.TryGetUnitOdds(unitName, out _, out _)) return null;
        var banners = odds.GetNonZeroBannerPercents(unitName, 6);
        if (banners.Count == 0) return null;
        var text = new StringBuilder(128);
        for (int i = 0; i < banners.Count; i++)
        {
            if (i > 0) text.Append('\n');
            text.Append(GetBannerDisplayName(banners[i].banner)).Append(" : ").Append(banners[i].formatted);
        }
        return text.ToString();
    }

    /// <summary>The odds tooltip below <paramref name="anchor"/>, or the message that the hero is not summoned.</summary>
    public static void ShowSummonOdds(UiRect? anchor, string unitName)
    {
        if (anchor is not null && SummonOddsText(unitName) is { } text)
            UITooltipUtil.ShowGachaRateTooltip(anchor, unitName, "<br><br>" + text, false, 0.2f);
        else
            UISystemMessageUtil.ShowSystemMessage("System_UnitNotObtainableFromSummon");
    }
}
