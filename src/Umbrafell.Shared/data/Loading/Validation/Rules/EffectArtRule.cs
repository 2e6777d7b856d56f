/*
 * Goes through the effect recipes once, gathering their pool tags in a set while checking each
 * recipe, and then uses the set to find pooled effects without a recipe.
 */
using Umbrafell.App;

namespace Umbrafell.Data;

/// <summary>The effect recipes: unique, drawable, timed for their kind, and one for every pooled effect.</summary>
internal sealed class EffectArtRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string ef = StaticDataLoader.EffectArtFile;
        var effects = new HashSet<PoolObject>();
        foreach (var e in data.effectArt.effects)
        {
            if (e == null) { ctx.Fail(ef, "effects", "holds an empty entry"); continue; }
            string entry = $"effect {e.poolTag}";
            if (!effects.Add(e.poolTag)) ctx.Fail(ef, entry, "is defined twice");
            if (!ArtVocabulary.EffectKinds.Contains(e.kind) || e.colors.Count == 0 || e.colors.Any(c => !ArtVocabulary.IsColor(c)) || !(e.size > 0) || e.count < 1)
                ctx.Fail(ef, entry, "needs a known kind, at least one colour, a size above 0 and a count of at least 1");
            bool dropMagic = e.poolTag.ToString().StartsWith("DropMagic", StringComparison.Ordinal);
            // The first case that applies decides: a loop needs only a duration above 0, even with
            // a DropMagic tag. A one-shot of 1 s passes as a Beam or under a DropMagic tag, but
            // fails as another kind, which must stay within 0.2 to 0.5 s.
            bool timed = e.loop ? e.duration > 0 : dropMagic ? e.duration > 0 && e.duration <= 1.5f : e.kind is "Missile" or "Beam" or "Bolt" or "Rain"
                ? e.duration > 0 && e.duration <= 1.5f : e.duration >= 0.2f && e.duration <= 0.5f;
            if (!timed) ctx.Fail(ef, entry, "one-shot effects last 0.2 to 0.5 s, spells and missiles at most 1.5 s, loops above 0");
        }
        // Must follow the loop, when the set is complete. A recipe that failed its own checks
        // still counts as present.
        foreach (var kind in KnownNames.EffectPoolKinds().Where(k => !effects.Contains(k))) ctx.Fail(ef, $"effect {kind}", "needs a recipe");
    }
}
