/*
 * Checks how hooks are picked out by reflection, using small fixture classes instead of the game's
 * own. `UnsetHooks.In` names the unset ones in one call, while `UnsetHooks.Find` returns an object
 * whose `Unset()` reads the values afresh. The fixtures are static, so a test that sets a hook
 * must put it back.
 */
using Umbrafell.App;

namespace Umbrafell.Game.Tests.App;

/// <summary>What the start-up check counts as a hook, on fixture classes of its own (no shared state: runs in parallel).</summary>
public sealed class UnsetHooksTests
{
#pragma warning disable CS0067, CS0649 // the fixture's members are only read by reflection
    static class Wiring
    {
        public static Action? Unset { get; set; }
        internal static Func<int>? InternalUnset { get; set; }
        public static Action<string>? UnsetField;
        public static Action? Set { get; set; } = static () => { };
        [OptionalHook("only one scene has it")] public static Action? Optional { get; set; }
        public static Action? PrivatelySet { get; private set; }
        public static Action? ReadOnly => null;
        public static readonly Action? Fixed = null;
        public static event Action? Raised;
        public static string? NotADelegate { get; set; }
    }

    sealed class Component
    {
        public Action? InstanceSeam { get; set; }
    }

    static class SetLater
    {
        public static Action? Hook { get; set; }
    }
#pragma warning restore CS0067, CS0649

    [Fact]
    public void Only_settable_static_delegates_that_hold_null_are_named_and_optional_ones_are_left_out()
    {
        // `Component` adds no name because its property belongs to an instance. The names leave
        // out the namespace and come sorted: `InternalUnset` precedes `Unset`, although it is
        // declared after it.
        var unset = UnsetHooks.In([typeof(Wiring), typeof(Component)]);
        Assert.Equal(
            ["UnsetHooksTests.Wiring.InternalUnset", "UnsetHooksTests.Wiring.Unset", "UnsetHooksTests.Wiring.UnsetField"],
            unset);
    }

    [Fact]
    public void Hooks_found_ahead_of_the_wiring_are_read_when_checked_not_when_found()
    {
        var hooks = UnsetHooks.Find([typeof(SetLater)]);
        Assert.Equal(["UnsetHooksTests.SetLater.Hook"], hooks.Unset());
        // The same `hooks` object is asked again without another `Find`, so an empty answer proves
        // that values are read on each call.
        SetLater.Hook = static () => { };
        try
        {
            Assert.Empty(hooks.Unset());
        }
        finally
        {
            SetLater.Hook = null;
        }
    }
}
