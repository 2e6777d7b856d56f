/*
 * Turns the class name in a quest definition into a new quest object by looking the type up in
 * this assembly; a found type is cached, and every failed lookup is logged and answered with null.
 */
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Quests;

/// <summary>Makes the quest class a definition names; the names are part of the data format.</summary>
public static class QuestFactory
{
    public const string Namespace = "Umbrafell.Quests.";

    static readonly Dictionary<string, Type> Cache = new(StringComparer.Ordinal);

    public static IQuest? Create(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            Log.Warn("[QuestFactory] A quest definition names no class.");
            return null;
        }
        if (!Cache.TryGetValue(typeName, out var type))
        {
            var found = typeof(QuestFactory).Assembly.GetType(Namespace + typeName, throwOnError: false);
            if (found == null)
            {
                Log.Error($"[QuestFactory] No quest class {Namespace + typeName}.");
                return null;
            }
            if (!typeof(IQuest).IsAssignableFrom(found) || found.IsAbstract)
            {
                Log.Error($"[QuestFactory] {typeName} is not a quest class.");
                return null;
            }
            // Stored only after both checks, so a bad name is looked up and logged again on each
            // call.
            Cache[typeName] = type = found;
        }
        // A new object each time, because a quest holds its own definition and progress.
        return (IQuest)Activator.CreateInstance(type)!;
    }
}
