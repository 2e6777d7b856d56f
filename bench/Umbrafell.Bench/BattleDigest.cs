/*
 * Turns battles into text and hashes that text, so that two builds can be compared by a few hex
 * digits. Run loads the data once, starts one host, lists the battles and passes them in turn to
 * Play, which steps the host until there is an outcome and feeds every frame's text to the
 * battle's hash. Describe and Fields write the units into that text. The log list is shared: the
 * sink fills it, Run empties it before a battle and Play reads it as it grows. Any change to the
 * text's wording, order or number format changes the digests, even when play is the same.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Bench;

/// <summary>
/// With --battle-digest [file]: plays seeded headless battles (the benchmark's two stages over several seeds, a
/// stronger party, arena battles, and the first stage of each map the campaign uses) and prints one digest per battle of everything it showed frame by frame:
/// each unit's cell, health, gauge, turn order, movement and status flags, the state machines' states, the battle
/// log and the log lines. Run it before and after a change that must not change play: the digests must be equal.
/// With a file, the frames are written there as text, to find the first difference.
/// </summary>
public static class BattleDigest
{
    /// <summary>
    /// The field lists are looked up once, because Fields walks them for every living unit in every
    /// frame.
    /// </summary>
    static readonly FieldInfo[] StatusFields = PlainFields(typeof(UnitStatusEffects));
    static readonly FieldInfo[] TickFields = PlainFields(typeof(UnitTick));
    static readonly FieldInfo[] StatFields = PlainFields(typeof(UnitStats));

    /// <summary>
    /// Picks public instance fields of primitive, enum or string type; properties, private fields
    /// and nested objects stay out of the digest. Reflection promises no order, so the metadata
    /// token fixes one. Adding, removing or reordering such a field changes the digests.
    /// </summary>
    static FieldInfo[] PlainFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string))
            .OrderBy(f => f.MetadataToken).ToArray();

    public static int Run(string[] args, TextWriter output)
    {
        using var frames = args.Length > 0 ? new StreamWriter(args[0]) : null;
        var logLines = new List<string>();
        var sink = new ListSink(logLines);
        string folder = BenchData.FindDataFolder();
        var data = StaticDataLoader.Load(folder);
        var skills = data.BuildSkillCatalogue();
        var units = data.BuildUnitCatalogue(skills);
        var host = new HeadlessHost(new EngineSettings { Seed = 1, DataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-bench") });
        EngineServices.Install(host);
        host.Start();
        Log.SetSinks(sink);
        // Takes the full 32 bytes of each battle's digest in list order, so adding or moving a
        // battle changes the last printed line while the other battles' lines can stay equal.
        using var all = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            var five = BattleBenchmark.FirstStageWithEnemies(data, 5);
            var battles = new List<(string Name, DungeonType Type, int Main, int Sub, int Seed, int Level)>();
            for (int seed = 1; seed <= 12; seed++) battles.Add(("five against five", BattleBenchmark.Campaign, five.Main, five.Sub, seed, 1));
            for (int seed = 1; seed <= 6; seed++) battles.Add(("first stage", BattleBenchmark.Campaign, 0, 0, seed, 1));
            for (int seed = 1; seed <= 3; seed++) battles.Add(("five against five, level 20", BattleBenchmark.Campaign, five.Main, five.Sub, seed, 20));
            foreach (int seed in new[] { 77, 2024, 5 }) battles.Add(("arena", DungeonType.Arena, 0, 0, seed, 1));
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var episodes = data.GetEpisodes(BattleBenchmark.Campaign);
            for (int main = 0; main < episodes.Count; main++)
            {
                var episode = episodes[main].episode;
                // The stage list and the map list may differ in length; stopping at the shorter
                // keeps the index into stageMapData valid.
                for (int sub = 0; sub < Math.Min(episode.stages.Count, episode.stageMapData.Count); sub++)
                    if (seen.Add(episode.stageMapData[sub])) battles.Add(("map " + episode.stageMapData[sub], BattleBenchmark.Campaign, main, sub, 7, 1));
            }
            foreach (var (name, type, main, sub, seed, level) in battles)
            {
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                // Drops what was logged while the previous battle was torn down; Play starts
                // reading at index 0 and relies on an empty list.
                logLines.Clear();
                int turns = Play(host, data, folder, units, skills, type, main, sub, seed, level, logLines, hash, frames, out int frameCount);
                byte[] digest = hash.GetCurrentHash();
                all.AppendData(digest);
                // The first 16 hex digits stand for 8 of the digest's 32 bytes.
                output.WriteLine($"{name} ({main}-{sub}) seed {seed}: {turns} turns, {frameCount} frames, digest {Convert.ToHexStringLower(digest)[..16]}");
            }
            output.WriteLine($"all battles: {Convert.ToHexStringLower(all.GetCurrentHash())[..16]}");
        }
        finally
        {
            // Runs after a failed battle too, so the list sink is taken off and the host shut down
            // either way.
            Log.SetSinks();
            host.Shutdown();
        }
        return 0;
    }

    static int Play(HeadlessHost host, StaticGameData data, string folder, UnitCatalogue units, SkillCatalogue skills,
        DungeonType type, int main, int sub, int seed, int level, List<string> logLines, IncrementalHash hash, TextWriter? frames,
        out int frameCount)
    {
        // Must come before the set-up, so that random draws made while units and scene are built
        // also follow from the seed.
        Rng.Shared.Reseed(seed);
        var setup = BattleSetup.ForStage(data, type, main, sub, Array.Empty<UnitSaveData?>(), folder, units, skills);
        foreach (var name in new[] { "Brave Knight", "Fine Bowman", "Jovial Friar", "Wise Wizard", "Rookie Swordsman" })
            setup.Party.Add(setup.Factory.CreateInitialUnitSaveData(name, level, 3, 0));
        // An arena battle fights stand-in defenders (it has no hazard gauge).
        if (type == DungeonType.Arena)
            foreach (var name in new[] { "Stout Mercenary", "Village Guard", "Hedge Archer", "Cave Goblin" })
                setup.ArenaDefenders.Add(setup.Factory.CreateInitialUnitSaveData(name, level, 3, 0));
        var scene = BattleSceneBuilder.Build(setup);
        BattleOutcome? outcome = null;
        var text = new StringBuilder();
        string? lastBattleLine = null;
        int logSeen = 0;
        frameCount = 0;
        // The frame limit ends a battle that never gives an outcome; it is then hashed as "none"
        // and reported as -1 turns.
        for (int frame = 0; frame < 500_000 && outcome == null; frame++)
        {
            host.Step(1, HeadlessHost.DefaultDelta);
            frameCount++;
            text.Clear();
            text.Append("frame ").Append(frame);
            var gm = GameManager.Instance;
            text.Append(" turns ").Append(gm?.TurnsPlayed ?? -1);
            text.Append(" battle ").Append(BattleStateManager.Instance?.CurrentState?.GetStateName() ?? "-");
            text.Append(" unit ").Append(UnitStateManager.Instance?.CurrentState?.GetStateName() ?? "-");
            text.Append(" watch ").Append(CallbackWatchdog.PendingCount);
            var registry = UnitManager.Instance;
            if (registry != null)
            {
                text.Append(" on ").Append(registry.currentTurnUnit?.unitData?.unitSaveData?.unitName ?? "-");
                // Allies come before enemies, and within a side the collection's own enumeration
                // order goes into the text, so a change in that order alone changes the digest.
                foreach (var side in new[] { registry.AllyUnits, registry.EnemyUnits })
                    foreach (var pair in side)
                        Describe(text.Append("\n  ").Append(pair.Key.x).Append(',').Append(pair.Key.y).Append(' '), pair.Value);
                foreach (var u in registry.GetDeadAllies().Concat(registry.GetDeadEnemies()))
                    text.Append("\n  fallen ").Append(u.IsAlive() ? u.unitData?.unitSaveData?.unitName : "(gone)");
            }
            // Compares the string object, not its wording, so a repeated sentence held in a new
            // string still counts as new.
            if (gm?.Presentation?.BattleLog is HeadlessBattleLog log && log.Lines.Count > 0 && !ReferenceEquals(log.Lines[^1], lastBattleLine))
            {
                // Walks back to the last line already written and appends what follows: with lines
                // A, B, C and A written last, from stops at 0 and B and C are added. If that line
                // is no longer in the list, or none was written yet, from ends at -1 and the whole
                // list is added.
                int from = log.Lines.Count - 1;
                while (from >= 0 && !ReferenceEquals(log.Lines[from], lastBattleLine)) from--;
                for (int i = from + 1; i < log.Lines.Count; i++) text.Append("\n  log ").Append(log.Lines[i]);
                lastBattleLine = log.Lines[^1];
            }
            // Lines logged during set-up and scene building are already waiting here, so they land
            // in frame 0.
            for (; logSeen < logLines.Count; logSeen++) text.Append("\n  line ").Append(logLines[logSeen]);
            string s = text.Append('\n').ToString();
            hash.AppendData(Encoding.UTF8.GetBytes(s));
            frames?.Write(s);
            // Read after hashing, so the frame that brings the outcome is part of the digest.
            outcome = gm?.Outcome;
        }
        // The outcome's victory and turns, in the words the digest has always hashed.
        var told = outcome == null ? "none" : $"BattleOutcome {{ IsVictory = {outcome.IsVictory}, TurnsPlayed = {outcome.TurnsPlayed} }}";
        // Drawing one more number exposes the generator's state: a battle that looked the same but
        // used one draw more or fewer still gets another digest.
        string end = $"outcome {told} next random {Rng.Shared.NextUInt64():x16}\n";
        hash.AppendData(Encoding.UTF8.GetBytes(end));
        frames?.Write(end);
        scene.Destroy();
        // This frame after the teardown is neither hashed nor counted.
        host.Step(1, HeadlessHost.DefaultDelta);
        return outcome?.TurnsPlayed ?? -1;
    }

    static void Describe(StringBuilder text, Unit u)
    {
        // A unit that is gone gets only a marker, and none of its data or node is read.
        if (!u.IsAlive())
        {
            text.Append("(gone)");
            return;
        }
        var d = u.unitData;
        text.Append(d.unitSaveData?.unitName).Append(' ').Append(u.Tag).Append(" at ").Append(d.pos.x).Append(',').Append(d.pos.y);
        var p = u.Node.Placement.Position;
        // "R" writes enough digits to tell any two different floats apart, and the invariant
        // culture keeps 1.5 from becoming 1,5 on some machines.
        text.Append(" world ").Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("R", CultureInfo.InvariantCulture));
        text.Append(" active ").Append(u.Node.ActiveSelf).Append(" moves ").Append(d.movementCount).Append('/').Append(d.usedMovementCountThisTurn);
        text.Append(" target ").Append(u.target?.unitData?.unitSaveData?.unitName ?? "-");
        Fields(text.Append(" stats"), d.stats, StatFields);
        Fields(text.Append(" tick"), d.turn, TickFields);
        Fields(text.Append(" status"), d.statusEffects, StatusFields);
        if (d.unitSaveData?.skillSaveData is { } records)
            foreach (var r in records)
                text.Append(" skill ").Append(r.skillName).Append(':').Append(r.currentActivationCount).Append(':').Append(r.finalValue);
        foreach (var pair in u.Status.GetBuffIcons()) text.Append(" icon ").Append(pair.Key);
    }

    /// <summary>
    /// Writes values without names, so a value is known only by its place in the list. A null
    /// target leaves just the caller's label.
    /// </summary>
    static void Fields(StringBuilder text, object? target, FieldInfo[] fields)
    {
        if (target == null) return;
        foreach (var f in fields)
        {
            object? v = f.GetValue(target);
            // Float and double are IFormattable too, so their arms must come first to get the
            // round-trip format. Bools and strings fall to the last arm, where null becomes the
            // word "null".
            text.Append(' ').Append(v switch
            {
                float x => x.ToString("R", CultureInfo.InvariantCulture),
                double x => x.ToString("R", CultureInfo.InvariantCulture),
                IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
                _ => v?.ToString() ?? "null",
            });
        }
    }

    sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string text) => lines.Add(level + " " + text);
    }
}
