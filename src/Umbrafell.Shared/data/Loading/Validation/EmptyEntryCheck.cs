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
    public static List<string> Find(object? record) => Find(record, new Fields());

    /// <summary>As <see cref="Find(object?)"/>, with field lists kept across the files of one load.</summary>
    internal static List<string> Find(object? record, Fields fields)
    {
        var walk = new Walker(fields);
        if (record != null) walk.Object(record, 0);
        return walk.Found;
    }

    static bool IsOurs(Type type) => type.Namespace?.StartsWith("Umbrafell", StringComparison.Ordinal) == true && !type.IsEnum;

    /// <summary>
    /// The public fields of each type met that can hold an empty place, with what they declare. Reading the
    /// nullability of a field parses its attributes, and the files hold tens of thousands of objects of a few dozen
    /// types. Fields of plain values (numbers, enumerations, vectors) are left out: they cannot be null, nor hold
    /// anything that can. Not for use on several threads at once.
    /// </summary>
    internal sealed class Fields
    {
        readonly NullabilityInfoContext _nullability = new();
        readonly Dictionary<Type, (FieldInfo field, NullabilityInfo info)[]> _byType = new();

        public (FieldInfo field, NullabilityInfo info)[] Of(Type type)
        {
            if (!_byType.TryGetValue(type, out var fields))
            {
                fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .Where(f => !f.FieldType.IsValueType || IsOurs(f.FieldType))
                    .Select(f => (f, _nullability.Create(f))).ToArray();
                _byType.Add(type, fields);
            }
            return fields;
        }
    }

    /// <summary>
    /// One walk over a record. The path to the place being looked at is kept as a stack of steps and written out
    /// only for an empty place, since nearly every place is filled.
    /// </summary>
    sealed class Walker(Fields fields)
    {
        readonly List<(string? Field, object? Key)> _path = [];

        public List<string> Found { get; } = [];

        public void Object(object value, int depth)
        {
            if (depth > MaxDepth) return;
            var type = value.GetType();
            if (!IsOurs(type) || type.IsPrimitive) return;
            foreach (var (field, info) in fields.Of(type))
            {
                _path.Add((field.Name, null));
                Visit(field.GetValue(value), info, depth);
                _path.RemoveAt(_path.Count - 1);
            }
        }

        void Visit(object? value, NullabilityInfo info, int depth)
        {
            if (value == null)
            {
                if (info.ReadState == NullabilityState.NotNull && !info.Type.IsValueType) Found.Add(PathText());
                return;
            }
            if (value is string) return;
            if (value is IDictionary dictionary)
            {
                var valueInfo = info.GenericTypeArguments.Length == 2 ? info.GenericTypeArguments[1] : null;
                if (valueInfo == null) return;
                foreach (DictionaryEntry entry in dictionary)
                    Element(entry.Key, entry.Value, valueInfo, depth);
                return;
            }
            if (value is IList list)
            {
                var elementInfo = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
                if (elementInfo == null) return;
                for (int i = 0; i < list.Count; i++)
                    Element(i, list[i], elementInfo, depth);
                return;
            }
            Object(value, depth + 1);
        }

        void Element(object key, object? value, NullabilityInfo info, int depth)
        {
            _path.Add((null, key));
            Visit(value, info, depth + 1);
            _path.RemoveAt(_path.Count - 1);
        }

        string PathText()
        {
            var text = new System.Text.StringBuilder();
            foreach (var (field, key) in _path)
            {
                if (field != null) text.Append(text.Length == 0 ? "" : ".").Append(field);
                else text.Append('[').Append(key).Append(']');
            }
            return text.ToString();
        }
    }
}
