namespace Umbrafell.Data;

/// <summary>The units code names, each in its file, and the summoners that must carry KinHordeSummon.</summary>
internal sealed class RequiredUnitsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        foreach (var (name, file) in KnownNames.RequiredUnits)
            if (!ctx.Units.TryGetValue(name, out var u) || u.file != file) ctx.Fail(file, $"unit '{name}'", "is required in this file");
        foreach (var caster in new[] { "Necrotic Arachne", "Gentle Panda" })
            if (ctx.Units.TryGetValue(caster, out var c) && !c.stat.skill.Contains("KinHordeSummon")) ctx.Fail(c.file, $"unit '{caster}'", "must carry KinHordeSummon");
    }
}
