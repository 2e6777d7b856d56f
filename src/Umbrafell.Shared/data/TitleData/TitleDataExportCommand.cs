/*
 * Runs the title-data export end to end. Run checks the folder argument, loads the data set and
 * calls two writers, which create the exporters, fill their sources and hand each file name and
 * root to the local Write function. Write serialises and stores the document and records its path;
 * the paths are logged once both writers have returned. The quest document also depends on a check
 * of the mission ids, whose result sets the final exit code.
 */
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Data;

// The exporters (Exporters/) are the server-side copies of the hero, equipment, economy, dungeon, reward and mission
// tables. Each holds its settings (with their defaults), maps the static assets to the document records and builds
// the document root.

/// <summary>
/// The development command that writes every title-data document from the game's data set into a folder
/// (the desktop program's "--export-title-data DIR"). Exit codes: 0 all written, 1 the data set or the quest
/// ids are not usable (nothing wrong is written), 2 a bad argument or a file that could not be written.
/// </summary>
public static class TitleDataExportCommand
{
    /// <summary>
    /// Relative to the output folder; holds one document per dungeon type.
    /// </summary>
    public const string DungeonFolderName = "DungeonsByType";

    public static int Run(string outputDir, TextWriter log, string? dataFolder = null)
    {
        // A null log throws instead of returning a code, since the failures below are reported
        // through it.
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrWhiteSpace(outputDir))
        {
            log.WriteLine("[TitleDataExport] Give the folder to write the documents into.");
            return 2;
        }

        var folder = dataFolder ?? StaticDataLoader.DefaultFolder;
        StaticGameData data;
        // Loading has its own try so that an unusable data set returns 1 before the output folder
        // is created. A StaticDataException raised later, during export, returns 2.
        try
        {
            data = StaticDataLoader.Load(folder);
        }
        catch (StaticDataException ex)
        {
            log.WriteLine($"[TitleDataExport] The data set cannot be used: {ex.Message}");
            return 1;
        }

        try
        {
            // Resolved inside the try, so a malformed path ends as exit code 2.
            var output = Path.GetFullPath(outputDir);
            Directory.CreateDirectory(output);
            var written = new List<string>();
            // The name may include a subfolder, as the dungeon documents do. A path is recorded
            // after its file is stored, so the list holds completed writes.
            void Write<T>(string fileName, T document)
            {
                var path = Path.Combine(output, fileName);
                FileStore.WriteAllText(path, TitleDataJson.ToJson(document));
                written.Add(path);
            }

            // Documents go to disk one by one. If a later one fails, the earlier files remain, and
            // the catch returns before their paths are logged.
            WriteHeroEquipmentEconomy(data, Write);
            // A false result does not stop the run: the other documents are still written, and the
            // exit code becomes 1.
            bool questsUsable = WriteContentAndMissions(data, output, Write, log);

            foreach (var path in written) log.WriteLine($"[TitleDataExport] wrote {path}");
            log.WriteLine($"[TitleDataExport] {written.Count} documents from data version {data.manifest.dataVersion}.");
            return questsUsable ? 0 : 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or StaticDataException)
        {
            // Exception types outside the filter reach the caller instead of becoming an exit
            // code.
            log.WriteLine($"[TitleDataExport] Export failed: {ex.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Exporters keep their default settings here; just the source data is supplied, and file names
    /// come from the exporters.
    /// </summary>
    static void WriteHeroEquipmentEconomy(StaticGameData data, Action<string, object> write)
    {
        var awaken = new AwakenTitleDataExporter { source = data.awakening };
        write(awaken.fileName, awaken.BuildRoot());

        var sell = new EquipmentSellCostsExporter { source = data.costs };
        write(sell.fileName, sell.BuildRoot());

        var upgrade = new EquipmentUpgradeCostsExporter { source = data.costs };
        write(upgrade.fileName, upgrade.BuildRoot());

        var catalog = new EquipmentCatalogExporter { equipmentDatas = data.equipmentSets.equipmentDatas.ToArray() };
        write(catalog.fileName, catalog.BuildRoot());

        var stats = data.equipmentStats;
        // Table, file name and labels are paired by hand in the four stat writes, so keep amount
        // with Amount and rate with Rate when editing.
        var primary = new EquipmentPrimaryBaseStatsExporter { amountBaseValue = stats.amountBaseValue, rateBaseValue = stats.rateBaseValue };
        write(primary.fileNameAmount, primary.BuildJson(primary.amountBaseValue, "Primary", "Amount"));
        write(primary.fileNameRate, primary.BuildJson(primary.rateBaseValue, "Primary", "Rate"));
        var sub = new EquipmentSubBaseStatsExporter { amountSubBaseValue = stats.amountSubBaseValue, rateSubBaseValue = stats.rateSubBaseValue };
        write(sub.fileNameAmount, sub.BuildJson(sub.amountSubBaseValue, "Sub", "Amount"));
        write(sub.fileNameRate, sub.BuildJson(sub.rateSubBaseValue, "Sub", "Rate"));

        var levels = new UnitLevelTitleDataExporter { unitExpData = data.unitLevels };
        write(levels.fileName, levels.BuildJson(levels.unitExpData));

        var traits = new TraitTitleDataExporterOnAwake { traitData = data.traits };
        write(traits.fileName, traits.BuildRoot());

        var promotions = new PromotionTitleDataExporterOnAwake { promotionData = data.promotions.promotionData.ToArray() };
        write(promotions.fileName, promotions.BuildRoot());

        // With the default flags, ally humans, animals and promotion units are exported, while
        // enemies and skulls are not.
        var units = new UnitTitleDataExporterOnAwake();
        write(units.fileName, units.BuildRoot(data));

        // Experience from each account level to the next; entry 0 belongs to no level.
        var userExp = new UserExpTableExporter { expPerLevel = SbLevelData.GenerateExpTable().Skip(1).ToArray() };
        // After Skip(1), step[0] holds entry 1 of the generated table. Running totals are left
        // empty, as includeCumulative stays false.
        write(userExp.fileName, userExp.BuildRoot());
    }

    /// <summary>Writes the content and mission documents; false when the quest ids are not usable (no quest document then).</summary>
    static bool WriteContentAndMissions(StaticGameData data, string output, Action<string, object> write, TextWriter log)
    {
        // The subfolder is given as a full path here but as a relative one in the file names
        // below, because write joins those to the output folder itself.
        var dungeons = new DungeonTitleDataExporterMb { outputFolder = Path.Combine(output, DungeonFolderName) };
        dungeons.Fill(data.GetEpisodes);
        foreach (var (type, episodes) in dungeons.EnumerateAllDungeonSeries())
            write(Path.Combine(DungeonFolderName, DungeonTitleDataExporterMb.FileNameFor(type)), dungeons.BuildConfig(type, episodes));

        // The exporter reads this list because useArenaManagerInstance defaults to true; a count
        // other than 14 logs a warning but does not fail the export.
        var arena = new WeeklyArenaRewardExporterOnAwake { arenaManagerRewardDatas = data.arenaWeeklyRewards.rewardDatas };
        write(arena.fileName, arena.BuildRoot());

        var yearly = new YearlyFreeRewardTitleDataExporter { source = data.yearlyFreeRewards };
        write(yearly.fileName, yearly.BuildRoot());

        var points = new EventPointTitleDataExporter { eventPointData = data.eventPoints };
        write(points.fileName, points.BuildRoot());

        var events = new EventTitleDataExporter { allEventDatas = data.events.allEventDatas.ToArray() };
        write(events.fileName, events.BuildRoot());

        var quests = new QuestTitleDataExporter { questManager = data.quests };
        // Has to run before the check and BuildRoot, which work on the exporter's resolved quest
        // lists.
        quests.ResolveSources();
        // The check returns true when the ids are not usable, hence the negation.
        bool questsUsable = !QuestTitleDataExporter.DebugCheckDuplicateMissionIds(quests.dailyQuests, quests.weeklyQuests, quests.monthlyQuests, quests.processSteps);
        if (questsUsable)
            write(quests.fileName, quests.BuildRoot());
        else
            log.WriteLine($"[TitleDataExport] {quests.fileName} not written: the quest ids are not usable (see the error log).");

        var seasonPass = data.seasonPass;
        // Season pass documents do not depend on the quest id check, so they are written even when
        // it fails.
        var passQuests = new SeasonPassQuestTitleDataExporter
        {
            dailySets = seasonPass.dailyQuestSeasonPassDatas.ToArray(),
            weeklySets = seasonPass.weeklyQuestSeasonPassDatas.ToArray(),
            seasonalSets = seasonPass.seasonalQuestSeasonPassDatas.ToArray(),
        };
        write(passQuests.fileName, passQuests.BuildRoot());

        var passRewards = new SeasonPassRewardTitleDataExporter { rewardTables = seasonPass.rewardTables.ToArray() };
        write(passRewards.fileName, passRewards.BuildRoot());
        return questsUsable;
    }
}
