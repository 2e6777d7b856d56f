using System.Diagnostics;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Bench;

/// <summary>
/// --save-sizes [rounds=40]: the whole save until its file has landed (the game's snapshot) beside the durable plain
/// floor of <see cref="SaveBenchmark"/>, at several roster sizes, the two taken in turn so that both see the same load.
/// Prints the medians, their ratio and the bytes each allocates per save, so the fixed part shows at small rosters;
/// then the copy of the save that the caller pays for before the snapshot is built in the background, beside the
/// records' own copy constructors.
/// </summary>
public static class SaveSizes
{
    // Largest first: its rounds take the code past the tiered compiler's warm-up, which at a small first roster
    // counted as the save's fixed part (a third of it).
    static readonly int[] HeroCounts = [2000, 500, 100];

    public static int Run(string[] args, TextWriter output)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 40;
        Log.SetSinks();
        var folder = Path.Combine(Path.GetTempPath(), "umbrafell-save-sizes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        LocalSnapshotStore.Folder = new DataFolder(folder);
        var host = new HeadlessHost(new EngineSettings { Seed = 1 });
        host.Start();
        var manager = new Node("DataManager").Add<DataManager>();
        var plainFile = Path.Combine(folder, SaveBenchmark.PlainFileName);
        try
        {
            foreach (var heroes in HeroCounts)
            {
                var save = Roster(heroes);
                manager.SetSaveData(save);
                void Plain() => FileStore.WriteAtomic(plainFile, save, static (file, s) =>
                {
                    using var gzip = new System.IO.Compression.GZipStream(file, SaveBenchmark.SnapshotLevel, leaveOpen: true);
                    System.Text.Json.JsonSerializer.Serialize(gzip, s, SaveBenchmark.PlainOptions);
                });
                static void Snapshot()
                {
                    LocalSnapshotStore.SavePayload("Bench");
                    LocalSnapshotStore.Flush();
                }
                for (int i = 0; i < 40; i++) { Plain(); Snapshot(); }
                var plain = new double[rounds];
                var ours = new double[rounds];
                long plainBytes = 0, ourBytes = 0;
                for (int i = 0; i < rounds; i++)
                {
                    // Alternate which goes first, so neither always follows the other's disk flushes.
                    if (i % 2 == 0)
                    {
                        plain[i] = Time(Plain, ref plainBytes);
                        ours[i] = Time(Snapshot, ref ourBytes);
                    }
                    else
                    {
                        ours[i] = Time(Snapshot, ref ourBytes);
                        plain[i] = Time(Plain, ref plainBytes);
                    }
                }
                double p = Median(plain), o = Median(ours);
                output.WriteLine($"{heroes,5} heroes: snapshot {o:0.000} ms, plain floor {p:0.000} ms, ratio {o / p:0.00}x; " +
                                 $"allocated {ourBytes / rounds / 1024.0:N0} KB vs {plainBytes / rounds / 1024.0:N0} KB a save; " +
                                 $"files {new FileInfo(LocalSnapshotStore.PathFile).Length / 1024.0:N0} KB vs {new FileInfo(plainFile).Length / 1024.0:N0} KB");
                output.WriteLine("       " + CopyLine(save, rounds));
            }
        }
        finally
        {
            host.Shutdown();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>The large save of <see cref="SaveBenchmark"/> cut or grown to <paramref name="heroes"/> heroes and four pieces a hero.</summary>
    static SaveData Roster(int heroes)
    {
        var save = SaveBenchmark.LargeSave();
        var units = save.unitSaveData!;
        var items = save.inventoryEquipmentSaveData!;
        if (heroes < units.Count)
        {
            units.RemoveRange(heroes, units.Count - heroes);
            items.RemoveRange(heroes * 4, items.Count - heroes * 4);
        }
        var model = units[^1];
        var piece = items[^1];
        for (int i = units.Count; i < heroes; i++)
        {
            var hero = new UnitSaveData(model.unitName, 1 + i % 60, 1 + i % 6, i * 7, i % 4);
            hero.skillSaveData!.AddRange(model.skillSaveData!);
            units.Add(hero);
        }
        for (int i = items.Count; i < heroes * 4; i++)
            items.Add(new EquipmentSaveData(piece.equipmentSet, piece.type, 1 + i % 6, i % 17, piece.rarity, piece.primaryStats!));
        return save;
    }

    /// <summary>The caller's copy of the save beside the records' own copies, taken in turn.</summary>
    static string CopyLine(SaveData save, int rounds)
    {
        var copier = new SaveCopier();
        for (int i = 0; i < 40; i++) { copier.Copy(save); save.DeepCopy(); }
        var ours = new double[rounds];
        var floor = new double[rounds];
        long ourBytes = 0, floorBytes = 0;
        for (int i = 0; i < rounds; i++)
        {
            ours[i] = Time(() => copier.Copy(save), ref ourBytes);
            floor[i] = Time(() => save.DeepCopy(), ref floorBytes);
        }
        double o = Median(ours), f = Median(floor);
        return $"copy {o:0.000} ms, records' own copies {f:0.000} ms, ratio {o / f:0.00}x; " +
               $"allocated {ourBytes / rounds / 1024.0:N0} KB vs {floorBytes / rounds / 1024.0:N0} KB";
    }

    static double Time(Action action, ref long allocated)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        action();
        var ms = clock.Elapsed.TotalMilliseconds;
        allocated += GC.GetTotalAllocatedBytes(precise: true) - before;
        return ms;
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
