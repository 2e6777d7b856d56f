using System.Diagnostics.CodeAnalysis;

namespace Umbrafell.Engine.Core;

/// <summary>Anything the engine can destroy: nodes and their components.</summary>
public interface IEngineObject
{
    /// <summary>True once the object was destroyed; readable at any time.</summary>
    bool IsDestroyed { get; }
}

public static class EngineObjectExtensions
{
    /// <summary>
    /// False for null and for destroyed objects. Use this rather than <c>== null</c>, which does not see destruction.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this IEngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

/// <summary>Thrown by engine members of a node or component used after it was destroyed.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(string objectName)
        : base($"The object \"{objectName}\" was destroyed and can no longer be used.")
    {
        ObjectName = objectName;
    }

    public string ObjectName { get; }
}

/// <summary>How <see cref="Node.SetParent"/> treats the node's placement.</summary>
public enum ParentMode
{
    /// <summary>The node stays where it is in the world; its local placement is recomputed.</summary>
    KeepWorld,
    /// <summary>The local placement is kept, so the node moves with its new parent.</summary>
    KeepLocal,
}
