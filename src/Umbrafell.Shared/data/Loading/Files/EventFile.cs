/*
 * Holds the event missions StaticDataLoader reads from events.json.
 */
namespace Umbrafell.Data;

public sealed class EventFile
{
    public List<EventMissionData> allEventDatas = new();
}
