namespace Umbrafell.Battle;

/// <summary>
/// Skill name → effect class of the same name; every cast gets a new object. The effect classes are the concrete
/// <see cref="SkillEffect"/> classes of the game with a parameterless constructor, each named exactly as its skill
/// in the static data; the battle reaches them only through this map.
/// </summary>
public static class SkillEffectFactory
{
    public static readonly Dictionary<string, Type> SkillEffectMap = new(StringComparer.Ordinal);

    // Scanned once per process and indexed by class name; the first class of a name in the assembly's order wins.
    static readonly Lazy<Dictionary<string, Type>> Candidates = new(() =>
    {
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in typeof(SkillEffect).Assembly.GetTypes())
            if (t.IsClass && !t.IsAbstract && typeof(SkillEffect).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                byName.TryAdd(t.Name, t);
        return byName;
    });

    public static void InitializeSkillEffects(IEnumerable<string>? skillNames)
    {
        if (skillNames == null) return;
        var candidates = Candidates.Value;
        foreach (var name in skillNames)
            if (name != null && candidates.TryGetValue(name, out var type)) SkillEffectMap[name] = type;
    }

    public static SkillEffect? GetSkillEffect(string? skillName) =>
        skillName != null && SkillEffectMap.TryGetValue(skillName, out var type) ? (SkillEffect)Activator.CreateInstance(type)! : null;
}
