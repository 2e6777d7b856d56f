namespace Umbrafell.Data;

/// <summary>Marks a non-public field that the payload writes and reads under its own name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PayloadMemberAttribute : Attribute;
