using System.Reflection;
using System.Text.Json.Nodes;
using Umbrafell.Backend;

namespace Umbrafell.Server.Hosting;

/// <summary>
/// Fills a shared request record from a lenient <see cref="Body"/>: each property is read under the wire name the
/// clients write it with, by the body's readers (keys in any case, numbers and flags also as text, null as absent),
/// so a field's name exists once for both sides. An absent field keeps the record's default; a field of the wrong
/// kind is a bad body.
/// </summary>
public static class RequestBinding
{
    public static T Bind<T>(Body body) where T : class, new() => Binding<T>.Instance.Bind(body);

    /// <summary>The wire name of one of the record's properties, e.g. "opId" for nameof(Request.OpId).</summary>
    public static string WireName<T>(string property) where T : class, new() => Binding<T>.Instance.WireName(property);

    delegate object? Reader(Body body, string name);

    sealed class Binding<T> where T : class, new()
    {
        public static readonly Binding<T> Instance = new();

        readonly (string Name, Reader Read, Action<object, object?> Set)[] _fields;
        readonly Dictionary<string, string> _wireNames = new(StringComparer.Ordinal);

        Binding()
        {
            // The contract is the one the serializer writes the record with, even before the first reply is written.
            var options = BackendJson.Options;
            if (!options.IsReadOnly) options.MakeReadOnly(populateMissingResolver: true);
            var info = options.GetTypeInfo(typeof(T));
            var fields = new List<(string, Reader, Action<object, object?>)>();
            foreach (var property in info.Properties)
            {
                if (property.AttributeProvider is not PropertyInfo member) continue;
                _wireNames[member.Name] = property.Name;
                if (property.Set is not { } set) continue;
                fields.Add((property.Name, ReaderOf(member), set));
            }
            _fields = [.. fields];
        }

        public T Bind(Body body)
        {
            var record = new T();
            foreach (var (name, read, set) in _fields)
                if (read(body, name) is { } value) set(record, value);
            return record;
        }

        public string WireName(string property) => _wireNames.TryGetValue(property, out var name)
            ? name : throw new ArgumentException($"{typeof(T).Name} has no property {property}", nameof(property));
    }

    static Reader ReaderOf(PropertyInfo member)
    {
        var type = member.PropertyType;
        if (type == typeof(string)) return (b, n) => b.String(n);
        if (type == typeof(int)) return (b, n) => b.Int(n);
        if (type == typeof(long)) return (b, n) => b.Long(n);
        if (type == typeof(bool)) return (b, n) => b.Bool(n);
        if (type == typeof(object) || type == typeof(JsonNode)) return (b, n) => b.Node(n);
        if (type == typeof(List<string>))
            // List<string?> keeps its null entries in place (party slots); List<string> skips them.
            return new NullabilityInfoContext().Create(member).GenericTypeArguments[0].ReadState == NullabilityState.Nullable
                ? (b, n) => b.TextsOrNulls(n) : (b, n) => b.Strings(n);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && type.GetGenericArguments()[0] is { IsClass: true } item
            && item.GetConstructor(Type.EmptyTypes) != null)
            return typeof(RequestBinding).GetMethod(nameof(BindList), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(item).CreateDelegate<Reader>();
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null)
            return typeof(RequestBinding).GetMethod(nameof(BindObject), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type).CreateDelegate<Reader>();
        throw new NotSupportedException($"{member.DeclaringType?.Name}.{member.Name}: a field of type {type.Name} cannot be read from a body");
    }

    /// <summary>A nested record (a hero reference inside an upgrade), bound by the same rules as the body.</summary>
    static TItem? BindObject<TItem>(Body body, string name) where TItem : class, new() =>
        body.Object(name) is { } inner ? Bind<TItem>(inner) : null;

    static List<TItem>? BindList<TItem>(Body body, string name) where TItem : class, new() =>
        body.Objects(name)?.Select(Bind<TItem>).ToList();
}
