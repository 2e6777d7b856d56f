namespace Umbrafell.Data;

/// <summary>The server-backed equip and unequip operations, supplied by the equipment rules.</summary>
public interface IEquipmentRules
{
    void Equip(UnitData unitData, EquipmentSaveData equipment);
    void UnEquip(UnitData unitData, EquipmentSaveData equipment);
}
