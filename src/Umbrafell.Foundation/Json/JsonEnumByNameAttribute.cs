namespace Umbrafell.Foundation.Json;

/// <summary>
/// Writes an enumeration by its member name instead of its number. Put it on a field or property
/// (only that member goes by name) or on the enumeration itself (every member of that type does).
/// A value without a member name is still written as its number. Reading such a member accepts
/// the number or the name in any letter case, so old documents stay readable.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Enum)]
public sealed class JsonEnumByNameAttribute : Attribute;
