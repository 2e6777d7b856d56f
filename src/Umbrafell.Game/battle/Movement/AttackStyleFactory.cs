using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>Style classes by name, registered from the styles' own namespace.</summary>
public static class AttackStyleFactory
{
    public const string FactoryNamespace = "Umbrafell.AttackStyles";

    public static readonly Dictionary<string, Func<IAttackStyle>> AttackStyleMap = new(StringComparer.Ordinal);

    public static void InitializeAttackStyles()
    {
        foreach (var type in typeof(IAttackStyle).Assembly.GetTypes())
        {
            if (!type.IsClass || type.IsAbstract || type.Namespace != FactoryNamespace || !typeof(IAttackStyle).IsAssignableFrom(type)) continue;
            var ctor = type.GetConstructor(Type.EmptyTypes);
            if (ctor == null) continue;
            AttackStyleMap[type.Name] = () => (IAttackStyle)ctor.Invoke(null);
        }
    }

    public static IAttackStyle? GetAttackStyle(AttackStyle attackStyleName) =>
        AttackStyleMap.TryGetValue(attackStyleName.ToString(), out var make) ? make() : null;
}
