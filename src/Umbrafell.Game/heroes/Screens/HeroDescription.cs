using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Heroes;

/// <summary>What the hero page and the hero information popup both say of a hero: its rarity, six lines and its skills.</summary>
public static class HeroDescription
{
    public static readonly Rgba RaceColor = new(0.4f, 0.73f, 1f), TypeColor = new(0.35f, 0.84f, 1f), AttackColor = new(0.44f, 1f, 0.84f),
        SizeColor = new(1f, 0.94f, 0.44f), PromotableColor = new(0.5f, 1f, 0.44f), UnpromotableColor = new(0.5f, 0.5f, 0.5f), GachaRateColor = new(1f, 0.55f, 0.25f);

    /// <summary>
    /// The race, role, attack, size, promotion and summon-odds lines, in this order, each with its colour, and the
    /// rarity on a box of its colour.
    /// </summary>
    public static void Draw(UnitBaseStat stat, UiText?[] lines, UiImage? rarityBox, UiText? rarity)
    {
        (string table, string key, Rgba color)[] texts =
        [
            ("Race", stat.race.ToString(), RaceColor),
            ("Type", stat.type.ToString(), TypeColor),
            ("AttackType", UITextUtil.ReturnToAttackType(stat.attackType), AttackColor),
            ("Size", stat.size.ToString(), SizeColor),
            ("Common", stat.IsPromotable ? "Promotable" : "Unpromotable", stat.IsPromotable ? PromotableColor : UnpromotableColor),
            ("Common", UIStyleUtil.ReturnGachaRateString(stat.weight), GachaRateColor),
        ];
        for (int i = 0; i < lines.Length && i < texts.Length; i++)
        {
            if (lines[i] is not { } line) continue;
            line.Text = LocalizationManager.GetLocalizedText(texts[i].table, texts[i].key) + " <sprite=9>";
            line.Color = texts[i].color;
        }
        if (rarityBox is not null) rarityBox.Color = UIStyleUtil.ReturnRarityColor(stat.baseRank);
        if (rarity is not null) rarity.Text = stat.rarity.ToString();
    }

    /// <summary>The first <paramref name="count"/> of the hero's own skills; the other places blank.</summary>
    public static void DrawSkills(HeroSkillSlot[] slots, UnitData hero, int count, bool displayLevel)
    {
        foreach (var slot in slots) slot.SetBlankSlot();
        var saved = hero.unitSaveData.GetNonEquipmentSkills();
        for (int i = 0; i < count && i < saved.Count && i < slots.Length; i++) slots[i].SetSlot(hero, saved[i], true, displayLevel);
    }
}
