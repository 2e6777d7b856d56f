using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Data;

/// <summary>
/// The record form of the save payload, shared with the server: the engine's record profile with the
/// payload's own rules on top. Absent values are left out, a JSON null never changes a member, enums are
/// written by name and read by <see cref="SafeStringEnumConverter"/>, and the only properties written are
/// the ones the document carries (helper properties added to a record later stay out of the wire format).
/// </summary>
public static class PayloadJson
{
    /// <summary>The readable properties that belong to the document; any other property is not a payload member.</summary>
    public static readonly IReadOnlySet<string> DocumentProperties = new HashSet<string>(StringComparer.Ordinal)
    {
        "IsCurrency", "HasData", "IsAmulet", "HasValidStart", "StartDateTime",
        "LastSeenServerUtcIso", "LastDailyPeriodKey", "DoubleExpUntilTime",
        // Read only: the season-pass purchase time arrives as "purchasedAtLocal".
        "PurchasedAtLocal",
    };

    /// <summary>The record form for reading (null keeps a member, keys also match ignoring case).</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions(forReading: true);

    /// <summary>
    /// The same record form for writing, without the reading rules: they would only slow down every
    /// snapshot write (nullable twins box every number).
    /// </summary>
    public static JsonSerializerOptions WriteOptions { get; } = CreateOptions(forReading: false);

    static JsonSerializerOptions CreateOptions(bool forReading)
    {
        var options = RecordJson.CreateOptions();
        options.Encoder = PayloadJsonEncoder.Instance;
        options.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull;
        options.Converters.Clear();
        options.Converters.Add(new RoundTripDoubleConverter());
        options.Converters.Add(forReading ? new RoundTripSingleConverter() : new PayloadSingleConverter());
        options.Converters.Add(new IsoDateTimeConverter());
        options.Converters.Add(new SafeStringEnumConverter());
        var resolver = new DefaultJsonTypeInfoResolver
        {
            Modifiers = { DocumentMembersOnly, IncludeMarkedFields, JsonContracts.FieldsThenPropertiesInDeclaredOrder },
        };
        if (forReading)
        {
            // A member named twice in one record is no document the writer made: which value is the player's is unknown.
            options.AllowDuplicateProperties = false;
            resolver.Modifiers.Add(NullLeavesMember);
            resolver.Modifiers.Add(JsonContracts.CaseInsensitiveFallback);
        }
        options.TypeInfoResolver = resolver;
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    static void DocumentMembersOnly(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        for (var i = typeInfo.Properties.Count - 1; i >= 0; i--)
            if (typeInfo.Properties[i].AttributeProvider is PropertyInfo p && !DocumentProperties.Contains(p.Name))
                typeInfo.Properties.RemoveAt(i);
    }

    static void IncludeMarkedFields(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        foreach (var field in typeInfo.Type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
        {
            if (!field.IsDefined(typeof(PayloadMemberAttribute), inherit: false)) continue;
            var member = typeInfo.CreateJsonPropertyInfo(field.FieldType, field.Name);
            member.Get = field.GetValue;
            member.Set = field.SetValue;
            member.AttributeProvider = field;
            typeInfo.Properties.Add(member);
        }
    }

    /// <summary>
    /// A JSON null leaves the member as it is, value types included: they are read through their nullable
    /// twin. Enum members, plain or optional, are read as an <see cref="EnumToken{TEnum}"/>, which tells a
    /// null (ignored) from an unreadable value (the safe default, or absent for an optional member).
    /// </summary>
    static void NullLeavesMember(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        for (var i = 0; i < typeInfo.Properties.Count; i++)
        {
            var property = typeInfo.Properties[i];
            if (property.Set is not { } set) continue;
            var type = property.PropertyType;
            var optional = Nullable.GetUnderlyingType(type);
            if ((optional ?? type).IsEnum)
            {
                typeInfo.Properties[i] = EnumTwin(typeInfo, property, optional ?? type, optional is not null);
                continue;
            }
            if (!type.IsValueType || optional is not null)
            {
                property.Set = (owner, value) => { if (value is not null) set(owner, value); };
                continue;
            }
            var twin = typeInfo.CreateJsonPropertyInfo(typeof(Nullable<>).MakeGenericType(type), property.Name);
            twin.Get = property.Get;
            twin.Set = (owner, value) => { if (value is not null) set(owner, value); };
            CopyMember(property, twin);
            typeInfo.Properties[i] = twin;
        }
    }

    static JsonPropertyInfo EnumTwin(JsonTypeInfo typeInfo, JsonPropertyInfo property, Type enumType, bool optional) =>
        (JsonPropertyInfo)typeof(PayloadJson).GetMethod(nameof(EnumTwinOf), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(enumType).Invoke(null, [typeInfo, property, optional])!;

    static JsonPropertyInfo EnumTwinOf<TEnum>(JsonTypeInfo typeInfo, JsonPropertyInfo property, bool optional) where TEnum : struct, Enum
    {
        var twin = typeInfo.CreateJsonPropertyInfo(typeof(EnumToken<TEnum>), property.Name);
        var set = property.Set!;
        // Only a JSON null is ignored; a value the reader cannot take makes an optional member absent.
        var unreadable = optional ? null : SafeStringEnumConverter.GetSafeEnumDefault(typeof(TEnum));
        twin.Set = (owner, boxed) =>
        {
            var token = (EnumToken<TEnum>)boxed!;
            if (!token.IsNull) set(owner, token.Value is { } value ? value : unreadable);
        };
        if (property.Get is { } get)
            twin.Get = owner => EnumToken<TEnum>.Of(get(owner) as TEnum?);
        CopyMember(property, twin);
        return twin;
    }

    static void CopyMember(JsonPropertyInfo from, JsonPropertyInfo to)
    {
        to.AttributeProvider = from.AttributeProvider;
        to.NumberHandling = from.NumberHandling;
        to.Order = from.Order;
    }

    /// <summary>The record form of one value, or JSON null for an absent one.</summary>
    public static void WriteRecord(Utf8JsonWriter writer, object? value)
    {
        if (value is null) writer.WriteNullValue();
        else JsonSerializer.Serialize(writer, value, value.GetType(), WriteOptions);
    }
}
