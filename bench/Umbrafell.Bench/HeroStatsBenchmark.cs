/*
 * Equips 500 generated heroes and sums their total stats in two ways: from live stats objects and
 * from an array of values copied out beforehand. Setup builds the save records and their items
 * first, then turns the records into heroes, and last reads each total once into the table. Both
 * benchmarks walk their collection in the same hero order and return the sum, which keeps the
 * reads from being optimised away. A stat added to one benchmark has to be added to the other, to
 * Totals and to the copy in Setup, or the sums part.
 */
using BenchmarkDotNet.Attributes;
using Umbrafell.Data;

namespace Umbrafell.Bench;

/// <summary>
/// Total stats of 500 heroes, each wearing a full set of eight items with sub lines: the reads a roster sort
/// or a battle set-up does. Nothing is cached, so every read walks the blocks and the set table. Against it:
/// the same numbers read from a table filled once, what the reads would cost if the totals were kept
/// up to date when gear or level changes instead of worked out on every read.
/// </summary>
[MemoryDiagnoser]
public class HeroStatsBenchmark
{
    private readonly List<UnitData> _heroes = new();
    /// <summary>
    /// Filled at the end of Setup in the order of _heroes; later changes to a hero do not reach it.
    /// </summary>
    private Totals[] _table = [];

    /// <summary>
    /// A struct, so the values lie side by side in the array and reading them follows no reference
    /// per hero.
    /// </summary>
    private struct Totals
    {
        public float MaxHealth, Attack, Defense, AttackSpeed;
        public float Strength, Intelligence, Endurance, Dexterity, Quickness;
        public float EvasionRate, AccuracyRate, CriticalRate, CriticalResistanceRate;
        public float SkillRate, SkillResistanceRate, CriticalDamageRate, PierceRate;
        public int MovementCount, MovementDistance;
    }

    [GlobalSetup]
    public void Setup()
    {
        var data = StaticDataLoader.Load(BenchData.FindDataFolder());
        var skills = data.BuildSkillCatalogue();
        var units = data.BuildUnitCatalogue(skills);
        var inventory = new List<EquipmentSaveData>();
        var context = UnitDataManager.CreateContext(data, skills, units);
        // The pool gets the list through a delegate, so it can be handed over here while the list
        // is still empty.
        context.EquipmentPool = new ListEquipmentPool(() => inventory);
        var factory = new UnitDataInitializer(units, context);
        // A fixed seed repeats the same draws on each run. The item initializer shares this
        // generator, so adding or moving a draw shifts the values that follow.
        var random = new Random(42);
        var items = context.EquipmentTables!.CreateInitializer(random);
        var kinds = data.allyUnits.units.Select(u => u.unitBaseStat!.unitName).ToArray();
        var sets = new[] { EquipmentSet.AttackSet, EquipmentSet.HealthSet, EquipmentSet.AttackCriticalSet, EquipmentSet.ShieldSet };
        var records = new List<UnitSaveData>();
        for (int i = 0; i < 500; i++)
        {
            int rank = 1 + i % 6;
            // The level stays within rank * 10: i = 5 gives rank 6 and level 6, i = 6 gives rank 1
            // and level 7. The last argument is capped by the rank, so i = 6 passes 1, not 6.
            var record = factory.CreateInitialUnitSaveData(kinds[i % kinds.Length], 1 + i % (rank * 10), rank, Math.Min(rank, i % 7))!;
            foreach (var slot in UnitSaveData.SlotOrder)
            {
                // Rings and necklaces take the one amulet set; other slots rotate through the four
                // sets. The division comes first, so four consecutive slot values share a set:
                // hero 5 with slot value 4 gets index (5 + 1) % 4 = 2.
                var set = slot is EquipmentType.Ring or EquipmentType.Necklace ? EquipmentSet.FireAmuletSet : sets[(i + (int)slot / 4) % sets.Length];
                var item = new EquipmentSaveData(set, slot, rank, i % 17, Rarity.Epic, items);
                // Each item gets the same four sub lines, with values from 1 to 8.
                foreach (var sub in new[] { "Dexterity", "CriticalRate", "Quickness", "SkillRate" })
                    item.subStats.Add(new SubStat(sub, 1 + random.Next(8)));
                item.isEquipped = true;
                item.equippedUnitId = record.uniqueId;
                // The link is written on both sides: the item names its wearer and the record
                // names the item in that slot.
                record.SetEquipmentUniqueId(slot, item.uniqueId);
                inventory.Add(item);
            }
            records.Add(record);
        }
        // Runs after the loop, when every item is in the inventory, so a hero's gear can be found
        // by id.
        foreach (var record in records) _heroes.Add(factory.CreateUnitData(record, false)!);
        _table = _heroes.Select(h => h.stats).Select(s => new Totals
        {
            MaxHealth = s.MaxHealth(), Attack = s.Attack(), Defense = s.Defense(), AttackSpeed = s.AttackSpeed(),
            Strength = s.TotalStrength, Intelligence = s.TotalIntelligence, Endurance = s.TotalEndurance,
            Dexterity = s.TotalDexterity, Quickness = s.TotalQuickness,
            EvasionRate = s.TotalEvasionRate, AccuracyRate = s.TotalAccuracyRate, CriticalRate = s.TotalCriticalRate,
            CriticalResistanceRate = s.TotalCriticalResistanceRate,
            SkillRate = s.TotalSkillRate, SkillResistanceRate = s.TotalSkillResistanceRate,
            CriticalDamageRate = s.TotalCriticalDamageRate, PierceRate = s.TotalPierceRate,
            MovementCount = s.TotalMovementCount, MovementDistance = s.TotalMovementDistance,
        }).ToArray();
    }

    /// <summary>The same sums in the same order as the case below, so both give the same number.</summary>
    [Benchmark(Baseline = true)]
    public float TotalsFromTable()
    {
        float sum = 0;
        // Iterating by reference avoids copying the 19 fields, 76 bytes, for each hero.
        foreach (ref readonly var t in _table.AsSpan())
        {
            sum += t.MaxHealth + t.Attack + t.Defense + t.AttackSpeed;
            sum += t.Strength + t.Intelligence + t.Endurance + t.Dexterity + t.Quickness;
            sum += t.EvasionRate + t.AccuracyRate + t.CriticalRate + t.CriticalResistanceRate;
            sum += t.SkillRate + t.SkillResistanceRate + t.CriticalDamageRate + t.PierceRate;
            sum += t.MovementCount + t.MovementDistance;
        }
        return sum;
    }

    [Benchmark]
    public float TotalStatsOf500Heroes()
    {
        float sum = 0;
        foreach (var hero in _heroes)
        {
            var s = hero.stats;
            // Float addition depends on order, so the grouping of these five lines has to match
            // the table version for the results to be equal.
            sum += s.MaxHealth() + s.Attack() + s.Defense() + s.AttackSpeed();
            sum += s.TotalStrength + s.TotalIntelligence + s.TotalEndurance + s.TotalDexterity + s.TotalQuickness;
            sum += s.TotalEvasionRate + s.TotalAccuracyRate + s.TotalCriticalRate + s.TotalCriticalResistanceRate;
            sum += s.TotalSkillRate + s.TotalSkillResistanceRate + s.TotalCriticalDamageRate + s.TotalPierceRate;
            sum += s.TotalMovementCount + s.TotalMovementDistance;
        }
        return sum;
    }
}
