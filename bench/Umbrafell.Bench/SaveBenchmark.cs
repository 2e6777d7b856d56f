using System.IO.Compression;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Bench;

/// <summary>
/// The payload and the local snapshot of a large save: 500 heroes, 2,000 equipment items, a full book of
/// stage, quest, event and season-pass progress. The snapshot is rewritten after every saving change, so
/// building and writing it must stay well inside a frame budget of a few frames. Each direction is measured
/// against the runtime's own serialiser on the same save, with gzip and a plain file in the same folder.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveBenchmark
{
    public const int Heroes = 500;
    public const int Items = 2000;
    public const string PlainFileName = "plain_save.json.gz";

    /// <summary>The runtime's serialiser as it comes; fields, because the save's records keep their data in fields.</summary>
    public static readonly JsonSerializerOptions PlainOptions = new() { IncludeFields = true };

    SaveData _save = null!;
    string _payload = "";
    string _folder = "";
    HeadlessHost? _host;

    public SaveData Save => _save;
    public string Folder => _folder;
    public string PlainFile => Path.Combine(_folder, PlainFileName);

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _folder = Path.Combine(Path.GetTempPath(), "umbrafell-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        LocalSnapshotStore.Folder = new DataFolder(_folder);
        _save = LargeSave();
        _host = new HeadlessHost(new EngineSettings { Seed = 1 });
        _host.Start();
        new Node("DataManager").Add<DataManager>().SetSaveData(_save);
        _payload = FirestorePayloadBuilderV1.BuildPayloadJson(_save, UfTimeService.DeviceUtcNow);
        LocalSnapshotStore.SavePayloadDir(_payload);
        PlainWrite();
        Console.WriteLine($"// payload {_payload.Length:N0} characters, snapshot {new FileInfo(LocalSnapshotStore.PathFile).Length:N0} bytes, "
                          + $"plain file {new FileInfo(PlainFile).Length:N0} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Shutdown();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The level the game's snapshot is compressed at; the floor must not compress harder or lighter.</summary>
    public const CompressionLevel SnapshotLevel = CompressionLevel.Fastest;

    /// <summary>
    /// The runtime's serialiser into gzip at the game's level, written as durably as the game's snapshot: a
    /// temporary file flushed to the disk, renamed over the old one, and the folder flushed.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public void PlainWrite() =>
        FileStore.WriteAtomic(PlainFile, _save, static (file, save) =>
        {
            using var gzip = new GZipStream(file, SnapshotLevel, leaveOpen: true);
            JsonSerializer.Serialize(gzip, save, PlainOptions);
        });

    [Benchmark, BenchmarkCategory("Write")]
    public string BuildPayload() => FirestorePayloadBuilderV1.BuildPayloadJson(_save, UfTimeService.DeviceUtcNow);

    [Benchmark, BenchmarkCategory("Write")]
    public void WriteSnapshot() => LocalSnapshotStore.SavePayloadDir(_payload);

    /// <summary>
    /// What every saving change costs its caller: a copy of the save is taken on the calling thread, and building
    /// its text, compressing and the atomic replace run on the background writer.
    /// </summary>
    [Benchmark, BenchmarkCategory("Write")]
    public void SavePayload() => LocalSnapshotStore.SavePayload("Bench");

    /// <summary>The whole save, until the file has landed: what the plain floor does in one go.</summary>
    [Benchmark, BenchmarkCategory("Write")]
    public void SavePayloadToDisk()
    {
        LocalSnapshotStore.SavePayload("Bench");
        LocalSnapshotStore.Flush();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public SaveData PlainRead()
    {
        using var file = new FileStream(PlainFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        return JsonSerializer.Deserialize<SaveData>(gzip, PlainOptions)!;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public SaveData ReadSnapshotAndBuildSave()
    {
        LocalSnapshotStore.TryLoadMatchingSave(1234, out var save);
        return save!;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public SaveData BuildSaveFromPayload() => FirestorePayloadApplierV1.BuildSaveDataFromPayloadJson(_payload);

    public static SaveData LargeSave()
    {
        var random = new Random(42);
        var save = NewPlayerSave.Build(new NewUserOnboardingResult("ko-KR", true), "bench-player", new List<UnitSaveData>());
        string[] kinds = ["Brave Knight", "Fine Bowman", "Jovial Friar", "Wise Wizard", "Shadow Blade", "Iron Warden", "Ember Sage", "Tide Caller"];
        var equipmentTypes = Enum.GetValues<EquipmentType>().Where(t => t != EquipmentType.EquipmentAll).ToArray();
        string[] stats = ["Strength", "Intelligence", "Endurance", "Dexterity", "Quickness", "EvasionRate", "AccuracyRate", "CriticalRate"];

        for (int i = 0; i < Heroes; i++)
        {
            var hero = new UnitSaveData(kinds[i % kinds.Length], 1 + i % 60, 1 + i % 6, i * 7, i % 4);
            for (int s = 0; s < 4; s++)
                hero.skillSaveData!.Add(new SkillSaveData { skillName = $"Skill_{i % 40}_{s}", skillLevel = 1 + s, activationTurns = 3, durationTurns = 2, finalValue = 10 * s, maxLevel = 5 });
            for (int t = 0; t < hero.traitLevels.Length; t++) hero.traitLevels[t] = random.Next(0, 5);
            save.unitSaveData!.Add(hero);
            save.codexUnitProgressData.TryAddEntry(hero.unitName + " " + (i % 150));
        }
        for (int i = 0; i < Items; i++)
        {
            var item = new EquipmentSaveData((EquipmentSet)(1 + i % 27), equipmentTypes[i % equipmentTypes.Length], 1 + i % 6, i % 17,
                (Rarity)(1 + i % 6), new SubStat(stats[i % stats.Length], random.Next(1, 400) / 4f));
            for (int s = 0; s < 4; s++) item.subStats.Add(new SubStat(stats[(i + s) % stats.Length], random.Next(1, 100) / 8f));
            if (i < 500 * 8 / 2)
            {
                var owner = save.unitSaveData![i / 8 % 500];
                item.isEquipped = true;
                item.equippedUnitId = owner.uniqueId;
                owner.SetEquipmentUniqueId(item.type, item.uniqueId);
            }
            save.inventoryEquipmentSaveData!.Add(item);
        }
        for (int i = 0; i < 200; i++)
            save.inventoryData.items.Add(new ItemData($"Material_{i}", 1 + i, i % 6, ItemType.General));
        foreach (var type in Enum.GetValues<DungeonType>())
            for (int main = 1; main <= 10; main++)
                for (int sub = 1; sub <= 5; sub++)
                    save.dungeonSaveData!.Add(new DungeonSaveData($"{type}_{main}_{sub}")
                    {
                        totalStarsCollected = 3,
                        unitIds = save.unitSaveData!.Skip((main * sub) % 490).Take(5).Select(u => u.uniqueId).ToArray(),
                    });
        for (int i = 0; i < 90; i++)
            save.resettableQuestProgressData!.GetOrCreate($"Quest_{i}", 10, (MissionResetCategory)(1 + i % 3)).currentCount = i % 10;
        for (int i = 0; i < 20; i++)
            save.processQuestProgressData!.GetOrCreate($"Process_{i}", 5);
        var start = new DateTime(2025, 3, 10, 0, 0, 0, DateTimeKind.Local);
        for (int i = 0; i < 40; i++)
        {
            var entry = save.resettableEventProgressData!.GetOrCreate($"Event_{i}", start.AddDays(-(i % 7)), 7, start.ToUniversalTime())!;
            entry.currentCount = i * 3;
            entry.claimedStepIndexes.AddRange([0, 1, 2]);
        }
        var pass = save.seasonPassProgressData!;
        for (int i = 0; i < 60; i++)
            pass.resettableSeasonPassProgressData!.GetOrCreate($"SP_Daily_{i}", (MissionResetCategory)(1 + i % 2))!.currentCount = i;
        for (int i = 0; i < 40; i++)
            pass.permanentSeasonPassProgressData!.GetOrCreate($"SP_Season_{i}", MissionResetCategory.None)!.currentCount = i;
        pass.claimedNormalRewardIndexes!.AddRange(Enumerable.Range(0, 30));
        pass.claimedPremiumRewardIndexes!.AddRange(Enumerable.Range(0, 30));
        for (int i = 0; i < 30; i++)
            save.limitedPurchaseBook!.Add(new PurchaseCounter { productId = $"product_{i}", count = i % 3, resetCycle = (PurchaseResetCycle)(i % 4), lastPeriodKeyLocal = "2025-03-14" });
        for (int i = 0; i < 40; i++) save.TryMarkTutorialCompleted($"Tutorial_{i}");
        save.serverSaveVersion = 1234;
        return save;
    }
}
