/*
 * Turns a definition's type name into a new, uninitialized mission by reflection; a name that is
 * empty, unknown or unusable is logged and gives null, and EventManager's rebuild then skips that
 * definition.
 */
using System.Collections.Concurrent;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Events;

/// <summary>Makes the event mission a definition names by class; only found classes are remembered.</summary>
public static class EventFactory
{
    public const string DefaultNamespace = "Umbrafell.Events.";
    static readonly ConcurrentDictionary<string, Type> CachedTypes = new(StringComparer.Ordinal);

    public static IEventMission? Create(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            Log.Warn("⚠️ EventFactory: typeName이 비어 있음");
            return null;
        }
        if (!CachedTypes.TryGetValue(typeName, out var type))
        {
            var fullName = DefaultNamespace + typeName;
            // Searches this assembly alone, case-sensitively, so a mission class must sit directly
            // in the default namespace.
            type = typeof(EventFactory).Assembly.GetType(fullName);
            if (type == null)
            {
                Log.Error("❌ EventFactory: 타입을 찾을 수 없음 - " + fullName);
                return null;
            }
            // An abstract type passes the interface test but can't be instantiated:
            // "EventMissionBase" is found, then refused here.
            if (!typeof(IEventMission).IsAssignableFrom(type) || type.IsAbstract)
            {
                Log.Error("❌ EventFactory: " + typeName + "은 IEventMission을 구현하지 않음");
                return null;
            }
            // Stored only after both checks, so a cache hit can skip them.
            CachedTypes[typeName] = type;
        }
        // Needs a public parameterless constructor, or this throws instead of returning null.
        return (IEventMission?)Activator.CreateInstance(type);
    }
}
