/*
 * Names the stats an equipment line can carry, once as a full list and once per equipment type as
 * the choices for its primary line. Numbers are local to each enum, so a cast between two of them
 * can change the stat: WeaponPrimaryStat.CriticalRate is 1, which is Intelligence in
 * EquipmentAllSubStat. Match by name instead.
 */
namespace Umbrafell.Data;

/// <summary>The stat names that have values in the equipment value tables.</summary>
public enum EquipmentAllSubStat
{
    Strength = 0,
    Intelligence = 1,
    Endurance = 2,
    Dexterity = 3,
    Quickness = 4,
    EvasionRate = 5,
    AccuracyRate = 6,
    CriticalRate = 7,
    CriticalResistanceRate = 8,
    SkillRate = 9,
    SkillResistanceRate = 10,
    PierceRate = 11,
}

public enum WeaponPrimaryStat { Strength = 0, CriticalRate = 1, CriticalResistanceRate = 2 }

public enum ShieldPrimaryStat { Strength = 0, CriticalRate = 1, CriticalResistanceRate = 2 }

public enum ArmorPrimaryStat { Intelligence = 0, SkillRate = 1, SkillResistanceRate = 2, AccuracyRate = 3 }

public enum BootsPrimaryStat { Dexterity = 0, Quickness = 1, EvasionRate = 2 }

public enum HelmetPrimaryStat { Endurance = 0, SkillRate = 1, SkillResistanceRate = 2, AccuracyRate = 3 }

public enum GlovesPrimaryStat { AccuracyRate = 0, SkillRate = 1, SkillResistanceRate = 2 }

public enum RingPrimaryStat { Strength = 0, Intelligence = 1, Endurance = 2 }

public enum NecklacePrimaryStat { Strength = 0, Intelligence = 1, Endurance = 2 }
