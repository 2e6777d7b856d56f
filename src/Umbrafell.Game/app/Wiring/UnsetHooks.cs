using System.Reflection;
using System.Runtime.CompilerServices;

namespace Umbrafell.App;

/// <summary>
/// Finds the static hooks that are still unset: every static delegate-typed property or field that code outside
/// its class can set (a public or internal setter, a writable field that is not an event) and that holds null.
/// The <see cref="OptionalHookAttribute"/> members are left out.
/// </summary>
public static class UnsetHooks
{
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The unset hooks of the types, each named "Class.Member", in a stable order.</summary>
    public static IReadOnlyList<string> In(IEnumerable<Type> types) => Find(types).Unset();

    /// <summary>The unset hooks of every type of the assembly.</summary>
    public static IReadOnlyList<string> In(Assembly assembly) => In(assembly.GetTypes());

    /// <summary>
    /// The hooks of the types, found by reflection (the costly part: every type is walked) but not read: what each
    /// holds is read by <see cref="Hooks.Unset"/>, so they may be found on a worker before they are set.
    /// </summary>
    public static Hooks Find(IEnumerable<Type> types)
    {
        var found = new List<(string Name, MemberInfo Member)>();
        foreach (var type in types)
        {
            if (!IsScanned(type)) continue;
            foreach (var property in type.GetProperties(Statics))
                if (IsHook(property)) found.Add((NameOf(type) + "." + property.Name, property));
            foreach (var field in type.GetFields(Statics))
                if (IsHook(field, type)) found.Add((NameOf(type) + "." + field.Name, field));
        }
        found.Sort((a, b) => StringComparer.Ordinal.Compare(a.Name, b.Name));
        return new Hooks(found);
    }

    /// <summary>Hooks found by <see cref="Find"/>.</summary>
    public sealed class Hooks
    {
        readonly List<(string Name, MemberInfo Member)> _hooks;

        internal Hooks(List<(string Name, MemberInfo Member)> hooks) => _hooks = hooks;

        /// <summary>The names of those that hold null now, in a stable order.</summary>
        public IReadOnlyList<string> Unset()
        {
            var unset = new List<string>();
            foreach (var (name, member) in _hooks)
                if ((member is PropertyInfo p ? p.GetValue(null) : ((FieldInfo)member).GetValue(null)) is null) unset.Add(name);
            return unset;
        }
    }

    static bool IsScanned(Type type) =>
        !type.ContainsGenericParameters
        && !type.IsDefined(typeof(CompilerGeneratedAttribute), false);

    static bool IsHook(PropertyInfo property) =>
        IsDelegate(property.PropertyType)
        && property.GetIndexParameters().Length == 0
        && property.GetMethod is not null
        && property.SetMethod is { } setter && (setter.IsPublic || setter.IsAssembly || setter.IsFamilyOrAssembly)
        && !property.IsDefined(typeof(OptionalHookAttribute), false);

    static bool IsHook(FieldInfo field, Type type) =>
        IsDelegate(field.FieldType)
        && !field.IsInitOnly && !field.IsLiteral
        && (field.IsPublic || field.IsAssembly || field.IsFamilyOrAssembly)
        && !field.IsDefined(typeof(CompilerGeneratedAttribute), false)
        && type.GetEvent(field.Name, Statics) is null
        && !field.IsDefined(typeof(OptionalHookAttribute), false);

    static bool IsDelegate(Type type) => typeof(Delegate).IsAssignableFrom(type);

    static string NameOf(Type type) => type.DeclaringType is { } outer ? NameOf(outer) + "." + type.Name : type.Name;
}
