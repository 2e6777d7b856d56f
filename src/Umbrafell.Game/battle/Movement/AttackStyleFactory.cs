using System.Collections.ObjectModel;
using System.Reflection;
using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>
/// Style classes by name, registered from the styles' own namespace. The assembly's types do not change while the
/// process runs, so the scan happens once, on first use from any thread, and every battle shares its result.
/// </summary>
public static class AttackStyleFactory
{
    public const string FactoryNamespace = "Umbrafell.AttackStyles";

    /// <summary>By class name, and by style value from 0 to 63, which covers the enumeration; other values go by name.</summary>
    sealed record Registry(ReadOnlyDictionary<string, Func<IAttackStyle>> ByName, Func<IAttackStyle>?[] ByStyle, IStyleCellFill?[] Fills);

    static readonly Lazy<Registry> Styles = new(Scan, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The style classes by class name; each call of an entry makes a new style object.</summary>
    public static IReadOnlyDictionary<string, Func<IAttackStyle>> AttackStyleMap => Styles.Value.ByName;

    /// <summary>Builds the registry if no battle has yet; the battle scene calls it when it starts.</summary>
    public static void InitializeAttackStyles() => _ = Styles.Value;

    public static IAttackStyle? GetAttackStyle(AttackStyle attackStyleName)
    {
        var styles = Styles.Value;
        int i = (int)attackStyleName;
        if ((uint)i < (uint)styles.ByStyle.Length) return styles.ByStyle[i]?.Invoke();
        return styles.ByName.TryGetValue(attackStyleName.ToString(), out var make) ? make() : null;
    }

    static Registry Scan()
    {
        var create = typeof(AttackStyleFactory).GetMethod(nameof(Create), BindingFlags.NonPublic | BindingFlags.Static)!;
        var byName = new Dictionary<string, Func<IAttackStyle>>(StringComparer.Ordinal);
        foreach (var type in typeof(IAttackStyle).Assembly.GetTypes())
        {
            if (!type.IsClass || type.IsAbstract || type.Namespace != FactoryNamespace || !typeof(IAttackStyle).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(Type.EmptyTypes) == null) continue;
            byName[type.Name] = create.MakeGenericMethod(type).CreateDelegate<Func<IAttackStyle>>();
        }
        var byStyle = new Func<IAttackStyle>?[64];
        for (int i = 0; i < byStyle.Length; i++)
            byStyle[i] = byName.GetValueOrDefault(((AttackStyle)i).ToString());
        // The game's own styles keep no state: the rules' cell questions share one object of each.
        var fills = new IStyleCellFill?[byStyle.Length];
        for (int i = 0; i < fills.Length; i++) fills[i] = byStyle[i]?.Invoke() as IStyleCellFill;
        // Nothing here is written after this, so readers on any thread see it whole.
        return new Registry(byName.AsReadOnly(), byStyle, fills);
    }

    static IAttackStyle Create<T>() where T : IAttackStyle, new() => new T();

    /// <summary>The shared cell filler of a style value from 0 to 63 that has one, else null (then ask GetAttackStyle).</summary>
    internal static IStyleCellFill? SharedFill(AttackStyle attackStyleName)
    {
        var fills = Styles.Value.Fills;
        int i = (int)attackStyleName;
        return (uint)i < (uint)fills.Length ? fills[i] : null;
    }
}
