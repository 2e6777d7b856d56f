/*
 * Wraps the list of equipment base entries in one loadable object.
 */
namespace Umbrafell.Data;

public sealed class EquipmentSetFile
{
    public List<SbEquipmentBaseData> equipmentDatas = new();
}
