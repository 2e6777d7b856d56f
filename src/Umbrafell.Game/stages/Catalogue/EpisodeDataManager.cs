using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Stages;

/// <summary>
/// The stage the player has chosen, over the shared catalogue and rules: its key and party, the progress a victory
/// would bring, the stars after a result, and the server records the first visit and the last played stage need.
/// </summary>
public sealed class EpisodeDataManager
{
    public static EpisodeDataManager? Instance { get; set; }

    public StageCatalogue Catalogue { get; }

    public StageSelection Current { get; private set; } = new(EpisodeType.EarthlyCampaign, DungeonType.EarthlyCampaignNormal, 0, 0);

    /// <summary>The battlefield cards, one row per card.</summary>
    public IReadOnlyList<EpisodeInfomationData> episodeInformationDatas { get; }

    /// <summary>What every unknown stage list reads as; never filled.</summary>
    public static IReadOnlyList<SbEpisodeData> SEmptyEpisodeList => StageCatalogue.SEmptyEpisodeList;

    public EpisodeDataManager(StageCatalogue catalogue, IReadOnlyList<EpisodeInfomationData>? cards = null)
    {
        Catalogue = catalogue;
        episodeInformationDatas = cards ?? [];
    }

    public EpisodeDataManager(StaticGameData data) : this(new StageCatalogue(data), data.battlefieldCards.episodeInformationDatas) { }

    static SaveData? Save => DataManager.Instance?.saveData;

    public EpisodeType CurrentEpisodeType => Current.EpisodeType;

    public void SetCurrent(StageSelection selection) => Current = selection;

    public EpisodeType GetEpisodeType() => Current.EpisodeType;
    public DungeonType GetDungeonType() => Current.DungeonType;
    public int GetMainStageNumber() => Current.Main;
    public int GetSubStageNumber() => Current.Sub;
    public void SetEpisodeType(EpisodeType episodeType) => Current = Current with { EpisodeType = episodeType };
    public void SetDungeonType(DungeonType dungeonType) => Current = Current with { DungeonType = dungeonType };
    public void SetMainStageNumber(int main) => Current = Current with { Main = main };
    public void SetSubStageNumber(int sub) => Current = Current with { Sub = sub };

    public void UpdateCurrentDungeonInformation(EpisodeType episodeType, DungeonType dungeonType, int main, int sub) =>
        Current = new StageSelection(episodeType, dungeonType, main, sub);

    /// <summary>The selected main stage's record, read from its list by the selection.</summary>
    public EpisodeData? currentSelectEpisodeData => Catalogue.GetEpisode(Current.DungeonType, Current.Main);

    public IReadOnlyList<SbEpisodeData> GetEpisodeListByDungeonType(DungeonType dungeonType) => Catalogue.GetEpisodeListByDungeonType(dungeonType);

    /// <summary>
    /// A dungeon's main stage stands for one element variant: picking it makes that variant the selected episode
    /// type, so its own progress, last-played record and result follow. The campaign keeps its type.
    /// </summary>
    public void SetEpisodeTypeByMainStage(int episodeIndex)
    {
        if (EpisodeTypeUtil.IsCampaign(Current.EpisodeType)) return;
        var variant = EpisodeTypeUtil.EpisodeTypeOfDungeonIndex(Current.DungeonType, episodeIndex)
            ?? throw new ArgumentException($"{Current.DungeonType} has no element variants", nameof(episodeIndex));
        SetEpisodeType(variant);
    }

    /// <summary>A difficulty chosen in the stage list: the campaign's dungeon type for it, kept as the last played there.</summary>
    public void SelectModeChangeDungeonType(int index)
    {
        var dungeon = EpisodeTypeUtil.GetDungeonTypeByEpisodeAndIndex(Current.EpisodeType, index);
        SetDungeonType(dungeon);
        if (Save?.GetEpisodeSaveData(Current.EpisodeType) is { } record)
        {
            record.lastPlayedDungeonType = dungeon;
            record.lastPlayedMainStageNumber = Current.Main;
            record.lastPlayedSubStageNumber = Current.Sub;
        }
    }

    /// <summary>A campaign main-stage row of the selected difficulty; the dungeons never lock theirs.</summary>
    public bool IsMainStageLock(int index) =>
        Save is { } save && StageRules.IsMainStageLock(save, Current.EpisodeType, Current.DungeonType, index);

    /// <summary>A campaign stage row, by difficulty, main and sub stage.</summary>
    public static bool IsSubStageLocked(EpisodeType episodeType, DungeonType dungeonType, int mainStageIndex, int subStageIndex) =>
        Save is not { } save || StageRules.IsSubStageLocked(save, episodeType, dungeonType, mainStageIndex, subStageIndex);

    /// <summary>A dungeon stage row, by the best stage reached in the selected episode type.</summary>
    public bool IsSubStageLock(int index) => Save is not { } save || StageRules.IsSubStageLock(save, Current.EpisodeType, index);

    public static EpisodeSaveData? GetCurrentPlayEpisode(EpisodeType type) => Save?.GetEpisodeSaveData(type);

    public static bool HasDungeonSaveData(string? dk) =>
        Save is { } save && !string.IsNullOrEmpty(dk) && EpisodeParty.GetDungeonSaveData(save, dk) != null;

    public DungeonSaveData? GetCurrentPlayDungeonSaveData() => EpisodeParty.GetDungeonSaveData(Save, GetDungeonKey());

    /// <summary>The stage's party becomes the last-used one.</summary>
    public void ReplaceDungeonEntryUnits() => ReplaceDungeonEntryUnits(GetDungeonKey());

    public static void ReplaceDungeonEntryUnits(string dungeonKey)
    {
        if (Save is { } save) EpisodeParty.ReplaceDungeonEntryUnits(save, dungeonKey);
    }

    /// <summary>Chooses a stage by its key; false when the catalogue does not have it.</summary>
    public bool SetCurrent(string dungeonKey)
    {
        if (Catalogue.Find(dungeonKey) is not { } stage) return false;
        Current = new StageSelection(stage.EpisodeType, stage.Key.DungeonType, stage.Key.Main, stage.Key.Sub);
        return true;
    }

    public string GetDungeonKey() => Current.Key.ToString();

    public StageEntry? CurrentStage => Catalogue.Find(Current.Key);

    public bool IsCurrentStageLocked(SaveData save) => CurrentStage is not { } stage || StageRules.IsStageLocked(save, stage);

    /// <summary>The deployed party's ids by slot, null for an empty slot; always <paramref name="count"/> entries.</summary>
    public List<string?> BuildPartyUnitIdsFromDeployed(int count = DungeonSaveData.SlotCount)
    {
        var ids = new List<string?>(count);
        var party = Save is { } save ? EpisodeParty.GetDungeonEntryUnits(save, GetDungeonKey(), autoSanitize: true) : [];
        for (int i = 0; i < count; i++)
            ids.Add(i < party.Count && !string.IsNullOrEmpty(party[i].uniqueId) ? party[i].uniqueId : null);
        return ids;
    }

    /// <summary>The progress a victory at the current stage brings; none for a defeat or without a record.</summary>
    public bool TryBuildEpisodeProgressPreviewAfterBattle(bool isVictory, out EpisodeProgress preview)
    {
        preview = default;
        if (!isVictory || Save?.GetEpisodeSaveData(Current.EpisodeType) is not { } record) return false;
        preview = StageRules.ProgressAfterVictory(Catalogue, record, Current);
        return true;
    }

    /// <summary>The stored stars of the current stage rise to the result's (at most three).</summary>
    public void ApplyDungeonStarLocalAfterBattle(int stars)
    {
        if (Save is not { } save) return;
        var key = GetDungeonKey();
        var record = EpisodeParty.GetDungeonSaveData(save, key);
        if (record == null)
        {
            record = new DungeonSaveData(key);
            (save.dungeonSaveData ??= new()).Add(record);
        }
        record.AddStars(stars);
    }

    /// <summary>The next stage after a victory, when there is one; the selection moves there.</summary>
    public bool UpdateEpisodeNextStep(bool isVictory)
    {
        if (!isVictory || !StageRules.TryMoveToNextStage(Catalogue, Current, out var next)) return false;
        Current = next;
        return true;
    }

    /// <summary>
    /// A stage's record on its first visit: made on the device at once, then on the server. A failure is only logged;
    /// the server makes the record with the first accepted start as well.
    /// </summary>
    public Task EnsureDungeonSaveData() => EnsureDungeonSaveData(GetDungeonKey());

    public static async Task EnsureDungeonSaveData(string dungeonKey)
    {
        if (Save is not { } save || EpisodeParty.GetDungeonSaveData(save, dungeonKey) != null) return;
        (save.dungeonSaveData ??= new()).Add(new DungeonSaveData(dungeonKey));
        var res = await ServerDungeonApi.EnsureDungeonAsync(new ServerDungeonApi.EnsureDungeonRequest
        {
            OpId = ServerDungeonApi.MakeOpId(), TdVersion = ServerDungeonApi.TdVersionDungeon, DungeonKey = dungeonKey,
        });
        if (!res.Ok)
        {
            Log.Warn($"[EpisodeDataManager] The record of {dungeonKey} is not on the server yet: {res.Error} {res.ErrorDetail}");
            return;
        }
        if (res.SaveVersion > 0)
        {
            LocalSnapshotStore.ApplySaveVersion(res.SaveVersion, "DungeonDataSave");
            LocalSnapshotStore.SavePayload("DungeonDataSave");
        }
    }

    /// <summary>Tells the server the stage just entered, and keeps it on the device's episode record.</summary>
    public async Task SetCurrentPlayEpisode()
    {
        var at = Current;
        if (Save?.GetEpisodeSaveData(at.EpisodeType) is { } record)
        {
            record.lastPlayedDungeonType = at.DungeonType;
            record.lastPlayedMainStageNumber = at.Main;
            record.lastPlayedSubStageNumber = at.Sub;
        }
        var res = await ServerEpisodeApi.RecordLastPlayedAsync(new ServerEpisodeApi.RecordLastPlayedRequest(ServerEpisodeApi.MakeOpId(), at.EpisodeType, at.DungeonType, at.Main, at.Sub));
        if (!res.Ok || res.SaveVersion <= 0) return;
        LocalSnapshotStore.ApplySaveVersion(res.SaveVersion, "RecordLastPlayedAsync");
        LocalSnapshotStore.SavePayload("RecordLastPlayedAsync");
    }
}
