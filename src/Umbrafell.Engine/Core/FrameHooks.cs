using System.Collections.Concurrent;
using System.Reflection;

namespace Umbrafell.Engine.Core;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    LateFrame = 4,
}

internal static class FrameHookTable
{
    static readonly ConcurrentDictionary<Type, FrameHooks> ByType = new();

    public static FrameHooks Of(Type type) => ByType.GetOrAdd(type, static t =>
        (Overrides(t, "OnFirstFrame") ? FrameHooks.FirstFrame : 0)
        | (Overrides(t, "OnFrame") ? FrameHooks.Frame : 0)
        | (Overrides(t, "OnLateFrame") ? FrameHooks.LateFrame : 0));

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        // An unknown shape counts as overridden: calling a no-op hook is harmless, skipping a real one is not.
        return method is null || method.DeclaringType != typeof(NodeComponent);
    }
}
