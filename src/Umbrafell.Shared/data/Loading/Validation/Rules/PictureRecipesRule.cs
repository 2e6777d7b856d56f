/*
 * Checks that pictures can be drawn from the data. Check first tests the silhouette names that
 * units, skills, items, sets and sprite slots carry themselves. It then calls Table once for each
 * group of the icon art file, comparing the rows with the names the game has, mostly taken from
 * enums. A new member in one of those enums therefore needs a new row in the icon art file.
 */
namespace Umbrafell.Data;

/// <summary>
/// Every picture the data names has a recipe it is drawn from: a silhouette for each unit, skill, item, set and style,
/// and a row of colours for each element, rarity, role, skill family and equipment type.
/// </summary>
internal sealed class PictureRecipesRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string af = StaticDataLoader.IconArtFile;
        // Units without a look are passed over here; only a look that is present must name a
        // silhouette.
        foreach (var (file, units) in data.UnitFiles())
            foreach (var unit in units.units.Where(u => u?.look != null))
                if (!ArtVocabulary.IsIconName(unit.look!.icon))
                    ctx.Fail(file, $"unit '{unit.unitBaseStat?.unitName}'", "look.icon must name a silhouette of the icon set");
        foreach (var skill in data.skills.skills.Where(s => s != null))
        {
            string entry = $"skill '{skill.skillBaseStat?.skillName}'";
            // Unlike a unit's look, a missing skill icon is a failure. The family is tested only
            // once the silhouette name is good, so a skill gets at most one failure here.
            if (skill.icon == null || !ArtVocabulary.IsIconName(skill.icon.icon)) ctx.Fail(StaticDataLoader.SkillsFile, entry, "icon.icon must name a silhouette of the icon set");
            else if (!ArtVocabulary.SkillFamilies.Contains(skill.icon.family)) ctx.Fail(StaticDataLoader.SkillsFile, entry, $"icon.family must be one of {string.Join(", ", ArtVocabulary.SkillFamilies)}");
        }
        foreach (var item in data.items.itemSpriteDatas.Where(i => i != null && !ArtVocabulary.IsIconName(i.icon)))
            ctx.Fail(StaticDataLoader.ItemsFile, $"item '{item.name}'", "icon must name a silhouette of the icon set");
        foreach (var set in data.equipmentSets.equipmentDatas.Where(s => s != null && !ArtVocabulary.IsIconName(s.icon?.icon)))
            ctx.Fail(StaticDataLoader.EquipmentSetsFile, $"set {set.setName}", "icon.icon must name a silhouette of the icon set");
        var sm = data.spriteManagerArt;
        // The slot name is paired with its list so that a failure can give the exact position,
        // such as starImage[2]. Null entries are skipped, not reported.
        foreach (var (slot, list) in new[] { ("attackStyleIcons", sm.attackStyleIcons), ("starImage", sm.starImage), ("attributeImage", sm.attributeImage) })
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null && !ArtVocabulary.IsIconName(list[i].icon))
                    ctx.Fail(StaticDataLoader.SpriteManagerArtFile, $"{slot}[{i}]", "icon must name a silhouette of the icon set");

        var art = data.iconArt;
        // Every UnitAttribute member needs a row, with none left out as in the tables below.
        Table(ctx, af, "elements", art.elements, Enum.GetNames<UnitAttribute>(), colors: 2, needsIcon: true);
        // Enum.GetNames orders members by value, so Skip(1) drops the lowest one and no row may
        // exist for it. A member added below the current lowest would shift which one is dropped.
        Table(ctx, af, "rarities", art.rarities, Enum.GetNames<Rarity>().Skip(1).ToArray(), colors: 2, needsIcon: false);
        Table(ctx, af, "roles", art.roles, Enum.GetNames<UnitType>().Skip(1).ToArray(), colors: 1, needsIcon: true);
        Table(ctx, af, "skillFamilies", art.skillFamilies, ArtVocabulary.SkillFamilies, colors: 2, needsIcon: false);
        // EquipmentAll is excluded by name, not by position. With colors at 0, a row that lists
        // any colour fails.
        Table(ctx, af, "equipmentTypes", art.equipmentTypes, Enum.GetNames<EquipmentType>().Where(n => n != nameof(EquipmentType.EquipmentAll)).ToArray(), colors: 0, needsIcon: true);
    }

    /// <summary>
    /// Compares one table with the names it must cover, in two passes. The first indexes the rows
    /// and reports empty, repeated and unknown ones; the second takes each expected name and checks
    /// its row. A null table is read as empty, so each name is reported as missing.
    /// </summary>
    static void Table(ValidationContext ctx, string file, string table, List<IconRecipe>? rows, IReadOnlyList<string> names, int colors, bool needsIcon)
    {
        var byName = new Dictionary<string, IconRecipe>(StringComparer.Ordinal);
        foreach (var row in rows ?? new List<IconRecipe>())
        {
            if (row == null) { ctx.Fail(file, table, "holds an empty entry"); continue; }
            // The first row of a name wins: a second one is reported but its icon and colours are
            // not checked.
            if (!byName.TryAdd(row.name, row)) ctx.Fail(file, $"{table} '{row.name}'", "is defined twice");
            else if (!names.Contains(row.name)) ctx.Fail(file, $"{table} '{row.name}'", "names nothing the game has");
        }
        foreach (var name in names)
        {
            if (!byName.TryGetValue(name, out var row)) { ctx.Fail(file, $"{table} '{name}'", "needs a recipe"); continue; }
            if (needsIcon && !ArtVocabulary.IsIconName(row.icon)) ctx.Fail(file, $"{table} '{name}'", "icon must name a silhouette of the icon set");
            // The count must match exactly: with colors at 2, a row of one or three colours fails
            // even if each is valid.
            if (row.colors.Count != colors || row.colors.Any(c => !ArtVocabulary.IsColor(c))) ctx.Fail(file, $"{table} '{name}'", $"needs {colors} colour(s)");
        }
    }
}
