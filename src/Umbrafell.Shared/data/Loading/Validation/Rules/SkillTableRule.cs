/*
 * Checks each skill definition by itself, then compares the names found with two other sources.
 * KnownNames.SkillNames must match them in both directions, and every skill that is not an
 * equipment skill must be carried by a unit in ctx.Units. The set seen links the two halves, so
 * the comparisons must follow the loop.
 */
using System.Globalization;

namespace Umbrafell.Data;

/// <summary>
/// The skill definitions: unique, with integer level values, timing and art, matching the skill library, and each
/// carried by a unit.
/// </summary>
internal sealed class SkillTableRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string file = StaticDataLoader.SkillsFile;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in data.skills.skills ?? new())
        {
            var s = e?.skillBaseStat;
            // Without a base stat there is no name to record, so the element is dropped; if it was
            // meant to define a library skill, that skill is reported as missing below.
            if (s == null) { ctx.Fail(file, "skills[]", "an element has no skillBaseStat"); continue; }
            string entry = $"skill '{s.skillName}'";
            if (!seen.Add(s.skillName)) ctx.Fail(file, entry, "is defined twice");
            // Only digits with an optional leading sign are accepted: "-5" passes, while "1.5",
            // "1,000", " 5" and numbers beyond the int range fail.
            if (s.levelValues == null || s.levelValues.Count == 0) ctx.Fail(file, entry, "needs at least one level value");
            else foreach (var lv in s.levelValues)
                if (!int.TryParse(lv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) ctx.Fail(file, entry, $"level value '{lv}' is not an integer");
            bool setSkill = KnownNames.EquipmentSkillNames.Contains(s.skillName);
            // The flag must agree with KnownNames.EquipmentSkillNames both ways, since that list
            // also decides below which skills may go without a unit.
            if (s.isEquipmentSkill != setSkill) ctx.Fail(file, entry, setSkill ? "must be an equipment skill" : "must not be an equipment skill");
            if (s.skillTiming == SkillTiming.None || s.activationTurns < 1 || s.durationTurns < 0 || s.skillRange < 0)
                ctx.Fail(file, entry, "needs a timing, activationTurns of at least 1 and no negative duration or range");
            if (e!.skillAssets?.skillSprite != s.skillName) ctx.Fail(file, entry, "skillAssets.skillSprite must equal the skill name");
            if (e.icon == null || !ArtVocabulary.IconShapes.Contains(e.icon.shape)) ctx.Fail(file, entry, "icon needs a known shape");
        }
        foreach (var name in KnownNames.SkillNames.Where(n => !seen.Contains(n))) ctx.Fail(file, $"skill '{name}'", "the skill library needs a definition");
        foreach (var name in seen.Where(n => !KnownNames.SkillNames.Contains(n))) ctx.Fail(file, $"skill '{name}'", "no skill effect has this name");
        // A unit without a skill list counts as carrying none. Names are matched ordinally, so a
        // difference in case leaves a skill unused.
        var used = new HashSet<string>(ctx.Units.Values.SelectMany(u => u.stat.skill ?? new List<string>()), StringComparer.Ordinal);
        foreach (var name in seen.Where(n => !used.Contains(n) && !KnownNames.EquipmentSkillNames.Contains(n)))
            ctx.Fail(file, $"skill '{name}'", "no unit carries it");
    }
}
