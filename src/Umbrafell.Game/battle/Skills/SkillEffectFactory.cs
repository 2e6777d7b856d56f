namespace Umbrafell.Battle;

/// <summary>
/// Skill name → effect class of the same name; every cast gets a new object. The effect classes are the concrete
/// <see cref="SkillEffect"/> classes of the game with a parameterless constructor, each named exactly as its skill
/// in the static data; the battle reaches them only through this map.
/// </summary>
public static class SkillEffectFactory
{
    public static readonly Dictionary<string, Type> SkillEffectMap = new(StringComparer.Ordinal);

    static List<Type>? _candidates;

    static List<Type> Candidates => _candidates ??= typeof(SkillEffect).Assembly.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && typeof(SkillEffect).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
        .ToList();

    public static void InitializeSkillEffects(IEnumerable<string>? skillNames)
    {
        if (skillNames == null) return;
        foreach (var name in skillNames)
        {
            var type = Candidates.FirstOrDefault(t => t.Name == name);
            if (type != null) SkillEffectMap[name] = type;
        }
    }

    public static SkillEffect? GetSkillEffect(string? skillName) =>
        skillName != null && SkillEffectMap.TryGetValue(skillName, out var type) ? (SkillEffect)Activator.CreateInstance(type)! : null;
}
