using System.Collections;
using System.Reflection;

namespace Umbrafell.Data;

/// <summary>
/// Finds the places where a data file wrote null (or left out an object) that its record declares can never be
/// null: a field typed without "?", or an element of a list, array or dictionary of such a type. The rules read
/// those places without checking, so a file that has one is refused here, with the place named, before they run.
/// </summary>
public static class EmptyEntryCheck
{
    const int MaxDepth = 32;

    /// <summary>The paths of the empty places in <paramref name="record"/>, e.g. "episodes[2].stages[0].enemies[3]".</summary>
    public static List<string> Find(object? record)
    {
        var found = new List<string>();
        if (record != null) Walk(record, "", found, new Fields(), 0);
        return found;
    }

    static bool IsOurs(Type type) => type.Namespace?.StartsWith("Umbrafell", StringComparison.Ordinal) == true && !type.IsEnum;

    /// <summary>
    /// The public fields of each type met, with what they declare, read once per check: reading the nullability of
    /// a field parses its attributes, and a file holds thousands of objects of a few dozen types.
    /// </summary>
    sealed class Fields
    {
        readonly NullabilityInfoContext _nullability = new();
        readonly Dictionary<Type, (FieldInfo field, NullabilityInfo info)[]> _byType = new();

        public (FieldInfo field, NullabilityInfo info)[] Of(Type type)
        {
            if (!_byType.TryGetValue(type, out var fields))
            {
                fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f, _nullability.Create(f))).ToArray();
                _byType.Add(type, fields);
            }
            return fields;
        }
    }

    static void Walk(object value, string path, List<string> found, Fields fields, int depth)
    {
        if (depth > MaxDepth) return;
        var type = value.GetType();
        if (!IsOurs(type) || type.IsPrimitive) return;
        foreach (var (field, info) in fields.Of(type))
        {
            var fieldPath = path.Length == 0 ? field.Name : path + "." + field.Name;
            Visit(field.GetValue(value), info, fieldPath, found, fields, depth);
        }
    }

    static void Visit(object? value, NullabilityInfo info, string path, List<string> found, Fields fields, int depth)
    {
        if (value == null)
        {
            if (info.ReadState == NullabilityState.NotNull && !info.Type.IsValueType) found.Add(path);
            return;
        }
        if (value is string) return;
        if (value is IDictionary dictionary)
        {
            var valueInfo = info.GenericTypeArguments.Length == 2 ? info.GenericTypeArguments[1] : null;
            foreach (DictionaryEntry entry in dictionary)
                if (valueInfo != null) Visit(entry.Value, valueInfo, $"{path}[{entry.Key}]", found, fields, depth + 1);
            return;
        }
        if (value is IList list)
        {
            var elementInfo = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
            for (int i = 0; i < list.Count; i++)
                if (elementInfo != null) Visit(list[i], elementInfo, $"{path}[{i}]", found, fields, depth + 1);
            return;
        }
        Walk(value, path, found, fields, depth + 1);
    }
}
