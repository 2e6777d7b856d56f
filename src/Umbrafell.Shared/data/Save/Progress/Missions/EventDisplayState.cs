/*
 * Names the phases that EventProgressEntry.GetDisplayState picks by whole local days.
 */
namespace Umbrafell.Data;

public enum EventDisplayState
{
    Upcoming = 0,
    Ongoing = 1,
    Ended = 2,
    Expired = 3,
}
