namespace Umbrafell.App;

/// <summary>
/// A static hook that may stay unset by design (say, a message layer that only exists in one scene); the start-up
/// check of unset hooks does not report it. <see cref="Why"/> says why absence is fine.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class OptionalHookAttribute(string why) : Attribute
{
    public string Why { get; } = why;
}
