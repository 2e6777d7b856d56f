namespace Umbrafell.App;

/// <summary>
/// Marks the one static class per feature not built yet that holds the stand-ins the rest of the game calls until
/// that feature exists. <see cref="SetBy"/> names the feature that will replace them; the start-up check of unset
/// hooks leaves these classes out, since each member carries its stand-in behaviour as its default.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StandInsAttribute(string setBy) : Attribute
{
    public string SetBy { get; } = setBy;
}

/// <summary>
/// A static hook that may stay unset by design (say, a message layer that only exists in one scene); the start-up
/// check of unset hooks does not report it. <see cref="Why"/> says why absence is fine.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class OptionalHookAttribute(string why) : Attribute
{
    public string Why { get; } = why;
}
