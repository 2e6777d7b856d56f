namespace Umbrafell.Data;

/// <summary>
/// A TurnAdd skill merges with every skill of its base name (the name cut before its second capital) and keeps the
/// first value: only flag families may use it, and its base name must not be shared with skills of another family.
/// </summary>
internal sealed class TurnAddFamiliesRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        static string BaseName(string n)
        {
            for (int i = 1; i < n.Length; i++) if (char.IsUpper(n[i])) return n[..i];
            return n;
        }
        static bool FlagFamily(string n) => n.StartsWith("Mark", StringComparison.Ordinal) || n.StartsWith("Immunity", StringComparison.Ordinal)
            || n.StartsWith("Invincible", StringComparison.Ordinal) || (n.StartsWith("Ignore", StringComparison.Ordinal) && n.EndsWith("Attacks", StringComparison.Ordinal))
            || n.EndsWith("Stance", StringComparison.Ordinal);
        var all = data.skills.skills.Select(s => s?.skillBaseStat).Where(s => s != null).ToList();
        foreach (var s in all.Where(s => s!.skillAdd == SkillAdd.TurnAdd))
        {
            string entry = $"skill '{s!.skillName}'";
            if (!FlagFamily(s.skillName)) { ctx.Fail(StaticDataLoader.SkillsFile, entry, "TurnAdd keeps only the first value: it is for flag skills only"); continue; }
            foreach (var other in all.Where(o => o!.skillName != s.skillName && BaseName(o.skillName) == BaseName(s.skillName) && !FlagFamily(o.skillName)))
                ctx.Fail(StaticDataLoader.SkillsFile, entry, $"its TurnAdd merge would also catch '{other!.skillName}'");
        }
    }
}
