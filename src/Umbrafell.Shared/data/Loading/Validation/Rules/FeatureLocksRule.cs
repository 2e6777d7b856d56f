/*
 * Checks the lobby button locks and KnownNames.FeatureUnlockLevels against each other. The first
 * loop judges each lock on its own, the second asks for one lock per known unlock at the listed
 * level, and the last reports locks whose unlockId is not a known unlock.
 */
namespace Umbrafell.Data;

/// <summary>The lobby locks: well-formed, unique control keys and one lock per feature unlock at its level.</summary>
internal sealed class FeatureLocksRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string lf = StaticDataLoader.FeatureLocksFile;
        var locks = data.featureLocks.buttonLocks;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var l in locks)
        {
            string entry = $"control '{l?.controlKey}'";
            if (l == null) { ctx.Fail(lf, "buttonLocks", "holds an empty entry"); continue; }
            var parts = l.controlKey.Split('.');
            // "Lobby.Shop" passes; "Lobby" and "Lobby.Shop.Buy" have the wrong number of parts,
            // and "Lobby." leaves an empty second part.
            if (parts.Length != 2 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiLetterOrDigit))) ctx.Fail(lf, entry, "control keys are \"Screen.Control\"");
            if (!keys.Add(l.controlKey)) ctx.Fail(lf, entry, "is locked twice");
            if (l.lockPlayerLevel < 1) ctx.Fail(lf, entry, "lockPlayerLevel must be at least 1");
        }
        foreach (var (id, level) in KnownNames.FeatureUnlockLevels)
        {
            // Null entries, already reported above, cannot match here. Zero or several matches
            // fail alike, so the level is compared only when there is a single lock to compare.
            var matching = locks.Where(l => l?.unlockId == id).ToList();
            if (matching.Count != 1) ctx.Fail(lf, $"unlock '{id}'", "needs exactly one locked control");
            else if (matching[0].lockPlayerLevel != level) ctx.Fail(lf, $"unlock '{id}'", $"opens at player level {level}, the file says {matching[0].lockPlayerLevel}");
        }
        foreach (var l in locks.Where(l => l != null && !KnownNames.FeatureUnlockLevels.Any(f => f.unlockId == l.unlockId)))
            ctx.Fail(lf, $"control '{l.controlKey}'", $"unlockId '{l.unlockId}' is not a feature unlock");
    }
}
