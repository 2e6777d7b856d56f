/*
 * Checks each map theme's look and gathers the theme names, then reports each map whose theme is
 * not among them. The maps must come second, since they are tested against the finished set.
 */
namespace Umbrafell.Data;

/// <summary>The map theme looks: unique, drawable, and one for the theme of every map.</summary>
internal sealed class MapThemeArtRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string tf = StaticDataLoader.MapThemeArtFile;
        var themes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in data.mapThemeArt.themes)
        {
            if (t == null) { ctx.Fail(tf, "themes", "holds an empty entry"); continue; }
            string entry = $"theme '{t.theme}'";
            // The name is recorded before its look is checked, so a theme with bad colours is
            // reported once here and not again for each map using it.
            if (!themes.Add(t.theme)) ctx.Fail(tf, entry, "is defined twice");
            if (!ArtVocabulary.IsColor(t.deep) || t.floor.Count != 2 || t.floor.Any(c => !ArtVocabulary.IsColor(c))
                || !ArtVocabulary.ObstacleShapes.Contains(t.lowObstacle) || !ArtVocabulary.ObstacleShapes.Contains(t.tallObstacle))
                ctx.Fail(tf, entry, "needs a deep colour, two floor colours and known obstacle shapes");
        }
        foreach (var map in data.maps.Values.Where(m => !themes.Contains(m.theme)))
            ctx.Fail(StaticDataLoader.MapFileName(map.id), "theme", $"theme '{map.theme}' has no look in {tf}");
    }
}
