using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Umbrafell.Data;

/// <summary>
/// Copies a save's whole object graph field by field, so that its snapshot can be written on another thread while
/// the game goes on changing the save. It follows the fields themselves rather than the records' copy constructors,
/// which are the game's copies (a hero's skills restart their counters) and would miss a field added later. The copy
/// is of the save's tree, as its document is: strings and values are shared, and an object reached twice is copied
/// twice (a save never holds one twice, and its document would write it twice). A kind it cannot copy faithfully (a
/// delegate, a struct holding references, a collection it does not know) is refused with its name, never copied in
/// part, and so is a graph deeper than any save's (a cycle). One copier serves one thread at a time.
/// </summary>
public sealed class SaveCopier
{
    delegate object CopyFunc(object original, SaveCopier copier);

    // Made once per type for the process: a type's copier depends on the type alone.
    static readonly ConcurrentDictionary<Type, CopyFunc> Copiers = new();
    static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly MethodInfo CopyMethod = typeof(SaveCopier).GetMethod(nameof(CopyObject), BindingFlags.Instance | BindingFlags.NonPublic)!;

    // Far deeper than a save's records nest; past it the graph has a cycle.
    const int MaxDepth = 64;

    // This copier's own look-up of the shared copiers, which needs no lock.
    readonly Dictionary<Type, CopyFunc> _known = new();
    int _depth;

    /// <summary>A copy of <paramref name="root"/> that shares nothing mutable with it.</summary>
    public T Copy<T>(T root) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        _depth = 0;
        return (T)CopyObject(root)!;
    }

    internal object? CopyObject(object? original)
    {
        if (original == null) return null;
        var type = original.GetType();
        if (IsShared(type)) return original;
        if (!_known.TryGetValue(type, out var copy)) _known[type] = copy = Copiers.GetOrAdd(type, MakeCopier);
        // A copy that fails leaves the count where it stopped; the next copy starts it afresh.
        if (++_depth > MaxDepth)
            throw new NotSupportedException($"[SaveCopier] {type.Name} lies deeper than {MaxDepth} records: the graph has a cycle.");
        var copied = copy(original, this);
        _depth--;
        return copied;
    }

    // Strings and boxed values never change, so the copy may share them.
    static bool IsShared(Type type) => type == typeof(string) || type.IsValueType;

    // A field of this type needs its own copy: a mutable object, or anything that may hold one.
    static bool NeedsCopy(Type type) => !type.IsValueType && type != typeof(string);

    static void RefuseStructWithReferences(Type type, Type owner)
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum) return;
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            RefuseStructWithReferences(inner, owner);
            return;
        }
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (NeedsCopy(field.FieldType))
                throw new NotSupportedException($"[SaveCopier] {owner.Name} holds {type.Name}, a value that holds references; it cannot be copied faithfully.");
            RefuseStructWithReferences(field.FieldType, owner);
        }
    }

    static CopyFunc MakeCopier(Type type)
    {
        if (typeof(Delegate).IsAssignableFrom(type))
            throw new NotSupportedException($"[SaveCopier] {type.Name} is a delegate; a save must hold data only.");
        if (type.IsArray) return MakeArrayCopier(type);
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (definition == typeof(List<>)) return Generic(nameof(CopyList), args);
            if (definition == typeof(Dictionary<,>)) return Generic(nameof(CopyDictionary), args);
            if (definition == typeof(HashSet<>)) return Generic(nameof(CopyHashSet), args);
        }
        if (type.Namespace is { } ns && (ns.StartsWith("System.Collections", StringComparison.Ordinal) || ns == "System"))
            throw new NotSupportedException($"[SaveCopier] {type.Name} is a collection or system type the copier does not know.");
        return MakeRecordCopier(type);
    }

    static CopyFunc Generic(string method, Type[] args) =>
        typeof(SaveCopier).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(args).CreateDelegate<CopyFunc>();

    static CopyFunc MakeArrayCopier(Type type)
    {
        var element = type.GetElementType()!;
        if (type.GetArrayRank() != 1) throw new NotSupportedException($"[SaveCopier] {type.Name}: only one-dimensional arrays are copied.");
        RefuseStructWithReferences(element, type);
        bool deep = NeedsCopy(element);
        return (original, copier) =>
        {
            var source = (Array)original;
            var copy = (Array)source.Clone();
            if (deep)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(copier.CopyObject(source.GetValue(i)), i);
            return copy;
        };
    }

    static object CopyList<T>(object original, SaveCopier copier)
    {
        var source = (List<T>)original;
        var copy = new List<T>(source.Count);
        if (!NeedsCopy(typeof(T)))
        {
            RefuseStructWithReferences(typeof(T), typeof(List<T>));
            copy.AddRange(source);
            return copy;
        }
        foreach (var item in source) copy.Add((T)copier.CopyObject(item)!);
        return copy;
    }

    static object CopyDictionary<TKey, TValue>(object original, SaveCopier copier) where TKey : notnull
    {
        var source = (Dictionary<TKey, TValue>)original;
        if (NeedsCopy(typeof(TKey))) throw new NotSupportedException($"[SaveCopier] a dictionary keyed by {typeof(TKey).Name} cannot be copied faithfully.");
        RefuseStructWithReferences(typeof(TKey), source.GetType());
        RefuseStructWithReferences(typeof(TValue), source.GetType());
        var copy = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        bool deep = NeedsCopy(typeof(TValue));
        foreach (var (key, value) in source) copy.Add(key, deep ? (TValue)copier.CopyObject(value)! : value);
        return copy;
    }

    static object CopyHashSet<T>(object original, SaveCopier copier)
    {
        var source = (HashSet<T>)original;
        if (NeedsCopy(typeof(T))) throw new NotSupportedException($"[SaveCopier] a set of {typeof(T).Name} cannot be copied faithfully.");
        RefuseStructWithReferences(typeof(T), source.GetType());
        var copy = new HashSet<T>(source, source.Comparer);
        return copy;
    }

    /// <summary>
    /// A record: a shallow copy of every field at once, then each field that refers to something mutable replaced by
    /// that thing's copy. Compiled, because a large save is tens of thousands of records.
    /// </summary>
    static CopyFunc MakeRecordCopier(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                RefuseStructWithReferences(field.FieldType, type);
                if (NeedsCopy(field.FieldType)) fields.Add(field);
            }

        var method = new DynamicMethod("Copy" + type.Name, typeof(object), [typeof(object), typeof(SaveCopier)], typeof(SaveCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var copy = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, MemberwiseCloneMethod);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, copy);
        foreach (var field in fields)
        {
            il.Emit(OpCodes.Ldloc, copy);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldloc, copy);
            il.Emit(OpCodes.Ldfld, field);
            il.Emit(OpCodes.Call, CopyMethod);
            il.Emit(OpCodes.Castclass, field.FieldType);
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ldloc, copy);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<CopyFunc>();
    }
}
