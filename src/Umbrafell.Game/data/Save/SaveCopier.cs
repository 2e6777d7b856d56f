using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    static readonly MethodInfo GetTypeFromHandleMethod = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;
    static readonly MethodInfo GetUninitializedObjectMethod = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.GetUninitializedObject))!;
    static readonly MethodInfo CopyAsMethod = typeof(SaveCopier).GetMethod(nameof(CopyAs), BindingFlags.Static | BindingFlags.NonPublic)!;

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

    /// <summary>Copies what a field, element or value declared as <c>object</c> or as a type that others derive from holds.</summary>
    internal object? CopyObject(object? original)
    {
        if (original == null) return null;
        var type = original.GetType();
        if (IsShared(type)) return original;
        if (!_known.TryGetValue(type, out var copy)) _known[type] = copy = Copiers.GetOrAdd(type, MakeCopier);
        return Run(copy, original, type);
    }

    /// <summary>
    /// Copies what a place declared as <typeparamref name="T"/> holds. A save's records, lists and arrays are almost
    /// always exactly of their declared type, so their copier is found without a look-up; anything else takes
    /// <see cref="CopyObject"/>'s way.
    /// </summary>
    internal static T? CopyAs<T>(T? original, SaveCopier copier) where T : class
    {
        if (original == null) return null;
        if (original.GetType() != typeof(T)) return Unsafe.As<T>(copier.CopyObject(original));
        var copy = Exact<T>.Copier ??= Copiers.GetOrAdd(typeof(T), MakeCopier);
        return Unsafe.As<T>(copier.Run(copy, original, typeof(T)));
    }

    object Run(CopyFunc copy, object original, Type type)
    {
        // A copy that fails leaves the count where it stopped; the next copy starts it afresh.
        if (++_depth > MaxDepth)
            throw new NotSupportedException($"[SaveCopier] {type.Name} lies deeper than {MaxDepth} records: the graph has a cycle.");
        var copied = copy(original, this);
        _depth--;
        return copied;
    }

    /// <summary>The copier of exactly <typeparamref name="T"/>, once it is made; strings never get here.</summary>
    static class Exact<T> where T : class
    {
        public static CopyFunc? Copier;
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
            if (definition == typeof(List<>)) return ListCopier(type, args[0]);
            if (definition == typeof(Dictionary<,>)) return DictionaryCopier(type, args[0], args[1]);
            if (definition == typeof(HashSet<>)) return HashSetCopier(type, args[0]);
        }
        if (type.Namespace is { } ns && (ns.StartsWith("System.Collections", StringComparison.Ordinal) || ns == "System"))
            throw new NotSupportedException($"[SaveCopier] {type.Name} is a collection or system type the copier does not know.");
        return MakeRecordCopier(type);
    }

    static CopyFunc Generic(string method, params Type[] args) =>
        typeof(SaveCopier).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(args).CreateDelegate<CopyFunc>();

    static CopyFunc MakeArrayCopier(Type type)
    {
        var element = type.GetElementType()!;
        if (type.GetArrayRank() != 1 || type != element.MakeArrayType())
            throw new NotSupportedException($"[SaveCopier] {type.Name}: only one-dimensional arrays are copied.");
        RefuseStructWithReferences(element, type);
        return Generic(NeedsCopy(element) ? nameof(CopyArray) : nameof(CopyArrayOfValues), element);
    }

    // Not Array.Clone: a clone costs several times a new array of the same length.
    static object CopyArrayOfValues<T>(object original, SaveCopier copier)
    {
        var source = (T[])original;
        var copy = new T[source.Length];
        source.AsSpan().CopyTo(copy);
        return copy;
    }

    static object CopyArray<T>(object original, SaveCopier copier) where T : class
    {
        var source = (T[])original;
        var copy = new T[source.Length];
        for (int i = 0; i < source.Length; i++) copy[i] = CopyAs(source[i], copier)!;
        return copy;
    }

    static CopyFunc ListCopier(Type type, Type element)
    {
        RefuseStructWithReferences(element, type);
        return Generic(NeedsCopy(element) ? nameof(CopyListDeep) : nameof(CopyListOfValues), element);
    }

    static object CopyListOfValues<T>(object original, SaveCopier copier) => new List<T>((List<T>)original);

    static object CopyListDeep<T>(object original, SaveCopier copier) where T : class
    {
        var source = CollectionsMarshal.AsSpan((List<T>)original);
        var copy = new List<T>(source.Length);
        CollectionsMarshal.SetCount(copy, source.Length);
        var target = CollectionsMarshal.AsSpan(copy);
        for (int i = 0; i < source.Length; i++) target[i] = CopyAs(source[i], copier)!;
        return copy;
    }

    static CopyFunc DictionaryCopier(Type type, Type key, Type value)
    {
        if (NeedsCopy(key)) throw new NotSupportedException($"[SaveCopier] a dictionary keyed by {key.Name} cannot be copied faithfully.");
        RefuseStructWithReferences(key, type);
        RefuseStructWithReferences(value, type);
        return Generic(NeedsCopy(value) ? nameof(CopyDictionaryDeep) : nameof(CopyDictionaryOfValues), key, value);
    }

    static object CopyDictionaryOfValues<TKey, TValue>(object original, SaveCopier copier) where TKey : notnull
    {
        var source = (Dictionary<TKey, TValue>)original;
        return new Dictionary<TKey, TValue>(source, source.Comparer);
    }

    static object CopyDictionaryDeep<TKey, TValue>(object original, SaveCopier copier) where TKey : notnull where TValue : class
    {
        var source = (Dictionary<TKey, TValue>)original;
        var copy = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        foreach (var (key, value) in source) copy.Add(key, CopyAs(value, copier)!);
        return copy;
    }

    static CopyFunc HashSetCopier(Type type, Type element)
    {
        if (NeedsCopy(element)) throw new NotSupportedException($"[SaveCopier] a set of {element.Name} cannot be copied faithfully.");
        RefuseStructWithReferences(element, type);
        return Generic(nameof(CopyHashSet), element);
    }

    static object CopyHashSet<T>(object original, SaveCopier copier)
    {
        var source = (HashSet<T>)original;
        return new HashSet<T>(source, source.Comparer);
    }

    /// <summary>
    /// A record: a new object made without running its constructor (which would build defaults only to drop them),
    /// each value field copied over and each field that refers to something mutable set to that thing's copy.
    /// Compiled, because a large save is tens of thousands of records; a shallow clone of the whole object costs
    /// three times as much as the allocation with the fields copied one by one.
    /// </summary>
    static CopyFunc MakeRecordCopier(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                RefuseStructWithReferences(field.FieldType, type);
                fields.Add(field);
            }

        var method = new DynamicMethod("Copy" + type.Name, typeof(object), [typeof(object), typeof(SaveCopier)], typeof(SaveCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var original = il.DeclareLocal(type);
        var copy = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, original);
        il.Emit(OpCodes.Ldtoken, type);
        il.Emit(OpCodes.Call, GetTypeFromHandleMethod);
        il.Emit(OpCodes.Call, GetUninitializedObjectMethod);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, copy);
        foreach (var field in fields)
        {
            il.Emit(OpCodes.Ldloc, copy);
            il.Emit(OpCodes.Ldloc, original);
            il.Emit(OpCodes.Ldfld, field);
            if (NeedsCopy(field.FieldType))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Call, CopyAsMethod.MakeGenericMethod(field.FieldType));
            }
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ldloc, copy);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<CopyFunc>();
    }
}
