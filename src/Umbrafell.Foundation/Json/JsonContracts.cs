using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Umbrafell.Foundation.Json;

/// <summary>
/// Building blocks for record contracts over <see cref="DefaultJsonTypeInfoResolver"/>: each member is a
/// modifier that can be combined with the others (add them in the order the profiles use).
/// Options that use them must set <see cref="JsonSerializerOptions.IncludeFields"/>.
/// </summary>
public static class JsonContracts
{
    /// <summary>Drops properties so that a record is the object of its public fields only.</summary>
    public static void PublicFieldsOnly(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        for (var i = typeInfo.Properties.Count - 1; i >= 0; i--)
        {
            if (typeInfo.Properties[i].AttributeProvider is PropertyInfo)
                typeInfo.Properties.RemoveAt(i);
        }
    }

    /// <summary>
    /// Members in the order a reader of the class sees them: public fields as declared (base class first),
    /// then readable properties as declared. The serializer's own order puts properties before fields.
    /// </summary>
    public static void FieldsThenPropertiesInDeclaredOrder(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Properties.Count < 2) return;
        var ordered = typeInfo.Properties
            .Select((property, index) => (property, index, key: DeclarationKey(property)))
            .OrderBy(entry => entry.key.Kind).ThenBy(entry => entry.key.Depth).ThenBy(entry => entry.key.Token).ThenBy(entry => entry.index)
            .Select(entry => entry.property)
            .ToList();
        for (var i = 0; i < ordered.Count; i++)
            ordered[i].Order = i;
    }

    static (int Kind, int Depth, int Token) DeclarationKey(JsonPropertyInfo property)
    {
        if (property.AttributeProvider is not MemberInfo member) return (2, 0, 0);
        var depth = 0;
        for (var t = member.DeclaringType?.BaseType; t is not null; t = t.BaseType) depth++;
        return (member is FieldInfo ? 0 : 1, depth, member.MetadataToken);
    }

    /// <summary>Members marked with <see cref="JsonEnumByNameAttribute"/> (or of a marked enumeration) are written by name.</summary>
    public static void EnumsByNameWhereMarked(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in typeInfo.Properties)
        {
            var enumType = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            if (!enumType.IsEnum || property.CustomConverter is not null) continue;
            var marked = enumType.IsDefined(typeof(JsonEnumByNameAttribute), inherit: false)
                || (property.AttributeProvider?.IsDefined(typeof(JsonEnumByNameAttribute), inherit: true) ?? false);
            if (marked)
                property.CustomConverter = new LenientEnumConverter(writeNames: true);
        }
    }

    /// <summary>
    /// Writes no null member: an absent text is written "", an absent array or list [], an absent record
    /// its default object. A member whose type could contain itself stays null (it would never end).
    /// </summary>
    public static void NeverWriteNull(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in typeInfo.Properties)
        {
            if (property.Get is not { } get || property.IsExtensionData) continue;
            var type = property.PropertyType;
            if (type.IsValueType || type.IsAssignableFrom(typeInfo.Type)) continue;
            Func<object>? makeDefault = DefaultMaker(type);
            if (makeDefault is null) continue;
            property.Get = owner => get(owner) ?? makeDefault();
        }
    }

    static Func<object>? DefaultMaker(Type type)
    {
        if (type == typeof(string)) return static () => "";
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            return () => Array.CreateInstance(element, 0);
        }
        if (type.IsAbstract || type.IsInterface || type.GetConstructor(Type.EmptyTypes) is null) return null;
        return () => Activator.CreateInstance(type)!;
    }

    /// <summary>
    /// A JSON null leaves a member as it is (its constructor default), for value types as well:
    /// those are read through their nullable twin so that the serializer does not refuse the null.
    /// </summary>
    public static void KeepDefaultOnNull(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        for (var i = 0; i < typeInfo.Properties.Count; i++)
        {
            var property = typeInfo.Properties[i];
            if (property.Set is not { } set || property.IsExtensionData) continue;
            var type = property.PropertyType;
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
            {
                property.Set = (owner, value) => { if (value is not null) set(owner, value); };
                continue;
            }
            // A converter of the member's own choosing only knows the plain type: leave that member strict.
            if (property.CustomConverter is not null and not LenientEnumConverter) continue;
            var twin = typeInfo.CreateJsonPropertyInfo(typeof(Nullable<>).MakeGenericType(type), property.Name);
            twin.Get = property.Get;
            twin.Set = (owner, value) => { if (value is not null) set(owner, value); };
            twin.ShouldSerialize = property.ShouldSerialize;
            twin.AttributeProvider = property.AttributeProvider;
            twin.CustomConverter = property.CustomConverter;
            twin.NumberHandling = property.NumberHandling;
            twin.Order = property.Order;
            twin.IsRequired = property.IsRequired;
            typeInfo.Properties[i] = twin;
        }
    }

    /// <summary>
    /// Keys match their member exactly first; a key that matches no member exactly goes to the first member
    /// whose name equals it ignoring letter case. (The serializer's own case-insensitive mode refuses classes
    /// with two members that differ only in case, and gives up exact matching.) Keys matching nothing are ignored.
    /// Classes that keep unknown keys themselves (an extension-data member) are left alone.
    /// </summary>
    public static void CaseInsensitiveFallback(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Type.IsValueType) return;
        if (typeInfo.Properties.Any(p => p.IsExtensionData)) return;
        if (!typeInfo.Properties.Any(p => p.Set is not null)) return;

        var unmatched = new ConditionalWeakTable<object, Dictionary<string, JsonElement>>();
        var catcher = typeInfo.CreateJsonPropertyInfo(typeof(Dictionary<string, JsonElement>), "\u0000unmatched");
        catcher.IsExtensionData = true;
        catcher.Get = owner => unmatched.TryGetValue(owner, out var keys) ? keys : null;
        catcher.Set = (owner, keys) => unmatched.AddOrUpdate(owner, (Dictionary<string, JsonElement>)keys!);
        typeInfo.Properties.Add(catcher);

        var earlier = typeInfo.OnDeserialized;
        typeInfo.OnDeserialized = owner =>
        {
            if (unmatched.TryGetValue(owner, out var keys))
            {
                unmatched.Remove(owner);
                HashSet<JsonPropertyInfo>? filled = null;
                foreach (var (key, element) in keys)
                {
                    var target = typeInfo.Properties.FirstOrDefault(p =>
                        !p.IsExtensionData && p.Set is not null && string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase));
                    if (target is null) continue;
                    // Two spellings of one member are one member named twice: which value is meant is unknown.
                    if (!(filled ??= []).Add(target))
                        throw new JsonException($"The member \"{target.Name}\" is named twice in {typeInfo.Type.Name}.");
                    object? value;
                    try
                    {
                        value = element.Deserialize(target.PropertyType, typeInfo.Options);
                    }
                    catch (JsonException)
                    {
                        // A value of the wrong kind under another spelling loses that member, not the record around it.
                        continue;
                    }
                    target.Set!(owner, value);
                }
            }
            earlier?.Invoke(owner);
        };
    }
}
