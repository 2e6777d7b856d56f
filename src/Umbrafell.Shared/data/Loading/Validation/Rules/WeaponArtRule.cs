/*
 * Checks the weapon recipes one by one while gathering their names, then compares those names with
 * the list of required weapons.
 */
namespace Umbrafell.Data;

/// <summary>The weapon recipes: unique, drawable, and one for every weapon name.</summary>
internal sealed class WeaponArtRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string wf = StaticDataLoader.WeaponArtFile;
        var weapons = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in data.weaponArt.weapons)
        {
            if (w == null) { ctx.Fail(wf, "weapons", "holds an empty entry"); continue; }
            string entry = $"weapon '{w.name}'";
            // The name is recorded before the recipe is checked, so a faulty recipe is not also
            // reported as missing below.
            if (!weapons.Add(w.name)) ctx.Fail(wf, entry, "is defined twice");
            if (!ArtVocabulary.WeaponShapes.Contains(w.shape) || w.palette.Count != 3 || w.palette.Any(c => !ArtVocabulary.IsColor(c)) || !(w.length > 0))
                ctx.Fail(wf, entry, "needs a known shape, a palette of 3 colours and a length above 0");
        }
        // Runs one way: recipes for names outside the list are allowed.
        foreach (var name in StaticDataValidator.WeaponNames.Where(n => !weapons.Contains(n))) ctx.Fail(wf, $"weapon '{name}'", "needs a recipe");
    }
}
