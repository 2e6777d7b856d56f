/*
 * Carries an event mission's unit and bgColor strings, empty by default.
 */
namespace Umbrafell.Data;

public sealed class EventAsset
{
    public string unit = "";
    public string bgColor = "";
}
