using BenchmarkDotNet.Attributes;
using Umbrafell.Data;

namespace Umbrafell.Bench;

/// <summary>
/// The equipment screens' lists over a full storage of 2,000 pieces in 24 sets: a hero's slot candidates and the
/// sale list with a rank filter, each filtered, grouped by set and sorted. Against them, the floor: one pass over
/// the same pieces reading the fields the filters read, what any list of them must cost.
/// </summary>
[MemoryDiagnoser]
public class EquipmentListBenchmark
{
    public const int Pieces = EquipmentRules.StorageLimit;
    List<EquipmentSaveData?> _inventory = [];
    readonly HashSet<int> _ranks = [2, 3, 4, 5, 6];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        var sets = Enum.GetValues<EquipmentSet>().Where(s => s != EquipmentSet.None && !EquipmentTables.IsAmuletSet(s)).ToArray();
        _inventory = Enumerable.Range(0, Pieces).Select(i => (EquipmentSaveData?)new EquipmentSaveData
        {
            uniqueId = "piece-" + i,
            equipmentSet = sets[random.Next(sets.Length)],
            type = (EquipmentType)random.Next(6),
            rank = 1 + random.Next(6),
            level = random.Next(17),
            rarity = (Rarity)(1 + random.Next(6)),
            isEquipped = i % 10 == 0,
            equippedUnitId = i % 10 == 0 ? "hero-" + i % 30 : null,
        }).ToList();
    }

    [Benchmark(Baseline = true)]
    public int OnePassOverTheStorage()
    {
        int n = 0;
        foreach (var e in _inventory)
            if (e is { HasData: true, isEquipped: false } && e.type == EquipmentType.Weapon && _ranks.Contains(e.rank)) n += (int)e.equipmentSet;
        return n;
    }

    [Benchmark]
    public int WeaponCandidates() => EquipmentLists.SlotCandidates(_inventory, "hero-3", EquipmentType.Weapon, UnitAttribute.Fire).Count;

    [Benchmark]
    public int SaleListOfRanksTwoToSix() => EquipmentLists.SaleCandidates(_inventory, _ranks).Count;

    /// <summary>For the report: the mean time of one list, in microseconds, over many runs.</summary>
    public static (double Slot, double Sale) QuickMeasure(int runs = 500)
    {
        var bench = new EquipmentListBenchmark();
        bench.Setup();
        for (int i = 0; i < 50; i++) { bench.WeaponCandidates(); bench.SaleListOfRanksTwoToSix(); }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) bench.WeaponCandidates();
        double slot = clock.Elapsed.TotalMicroseconds / runs;
        clock.Restart();
        for (int i = 0; i < runs; i++) bench.SaleListOfRanksTwoToSix();
        return (slot, clock.Elapsed.TotalMicroseconds / runs);
    }
}
