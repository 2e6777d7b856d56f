namespace Umbrafell.Engine.Core;

/// <summary>First-wins registration of scene managers reached through a static <c>Instance</c>.</summary>
public static class Singleton
{
    /// <summary>
    /// Call from <c>OnCreated</c>. When no live instance exists the candidate becomes it and true is returned.
    /// Otherwise the candidate is marked <see cref="NodeComponent.IsDuplicate"/> and, when <paramref name="destroyDuplicate"/>
    /// is set, its node is destroyed; false is returned and the caller should build nothing.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T candidate, bool destroyDuplicate = true) where T : NodeComponent
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (instance.IsAlive() && !ReferenceEquals(instance, candidate))
        {
            candidate.IsDuplicate = true;
            if (destroyDuplicate) candidate.Node.Destroy();
            return false;
        }
        instance = candidate;
        return true;
    }

    /// <summary>Clears the instance if it is the given component (a destroy hook's "forget me").</summary>
    public static void Release<T>(ref T? instance, T component) where T : NodeComponent
    {
        if (ReferenceEquals(instance, component)) instance = null;
    }
}
