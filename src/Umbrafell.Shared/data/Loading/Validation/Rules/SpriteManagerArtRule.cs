/*
 * Compares the shared sprite recipes with fixed name lists or with enum names, so that code
 * reading a picture by index gets the one it expects. Check hands each list to the local Slots,
 * which settles the count and passes the entries one by one to Sprite for name, shape, colours and
 * glyph.
 */
using Umbrafell.App;

namespace Umbrafell.Data;

/// <summary>The shared pictures: every slot filled with the picture of its index, each drawable.</summary>
internal sealed class SpriteManagerArtRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string sf = StaticDataLoader.SpriteManagerArtFile;
        var sm = data.spriteManagerArt;
        void Slots(string slot, List<SpriteRecipe>? list, IReadOnlyList<string> names)
        {
            // The early return matters: names[i] below is read with the list's index, so both must
            // have the same length.
            if (list == null || list.Count != names.Count) { ctx.Fail(sf, slot, $"needs {names.Count} pictures ({string.Join(", ", names)})"); return; }
            for (int i = 0; i < list.Count; i++) Sprite($"{slot}[{i}]", list[i], names[i]);
        }
        void Sprite(string slot, SpriteRecipe? r, string? name)
        {
            if (r == null) { ctx.Fail(sf, slot, "is empty"); return; }
            if (name != null && r.name != name) ctx.Fail(sf, slot, $"must be '{name}' (slots are read by index)");
            if (!ArtVocabulary.SpriteShapes.Contains(r.shape) || r.palette.Count == 0 || r.palette.Any(c => !ArtVocabulary.IsColor(c)) || r.glyph.Length > 2 || r.glyph.Any(c => c > 127))
                ctx.Fail(sf, slot, "needs a known shape, colours and at most 2 ASCII glyph characters");
        }
        // Skip(1) drops the name of the lowest enum value, so index 0 holds the picture of the
        // second one.
        Slots("attackStyleIcons", sm.attackStyleIcons, Enum.GetNames<AttackStyle>().Skip(1).ToArray());
        Slots("skillModeMaterials", sm.skillModeMaterials, new[] { "Active", "Passive" });
        Slots("tmpSpriteAsset", sm.tmpSpriteAsset, Enum.GetNames<SpriteIndex>());
        Slots("starImage", sm.starImage, new[] { "Star", "AwakenedStar", "EmptyStar" });
        Slots("attributeImage", sm.attributeImage, Enum.GetNames<UnitAttribute>().Skip(1).ToArray());
        Slots("arenaRank", sm.arenaRank, Enum.GetNames<ArenaRank>());
        Slots("accountIcons", sm.accountIcons, new[] { "Apple", "Google" });
        // A null name turns off the name comparison, as this picture has no index.
        Sprite("circleImage", sm.circleImage, null);
    }
}
