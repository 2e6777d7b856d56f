using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.SeasonPass;

/// <summary>
/// The live season pass: one mission object per active node of the last sync, bound to its progress entry, the
/// router over them, and the month's reward table. A load syncs the missions and, when asked, the reward track.
/// </summary>
public sealed class SeasonPassManager(SeasonPassFile data)
{
    public static SeasonPassManager? Instance { get; set; }

    /// <summary>Raised when the pass's missions, points or claims changed.</summary>
    public static event Action? SeasonPassChanged;

    readonly List<ISeasonPassMission> _active = new();

    public SeasonPassFile Data => data;
    public SeasonPassQuestRouter? Router { get; private set; }
    public IReadOnlyList<ISeasonPassMission> ActiveMissions => _active;
    public bool HasBoundActiveMissions => _active.Count > 0;

    /// <summary>What pass points are shown as; the amount is the caller's.</summary>
    public BaseRewardData PassPointReward => data.passPointRewardData;

    public static void NotifyChanged() => SeasonPassChanged?.Invoke();
    public void PulseUI() => NotifyChanged();

    public List<ISeasonPassMission> GetActiveMissionsByResetCategory(MissionResetCategory category) =>
        _active.Where(m => m.GetMissionData()?.resetCategory == category).ToList();

    /// <summary>The month's table by the parity of the player's month, as the server grants it.</summary>
    public SeasonPassRewardTable? GetCurrentRewardTable() => SeasonPassRules.CurrentTable(data.rewardTables, UfTimeService.UtcNow, UfTimeService.TzOffsetMinutesUsed);

    SeasonPassMissionData? Known(string missionId) =>
        data.dailyQuestSeasonPassDatas.Concat(data.weeklyQuestSeasonPassDatas).Concat(data.seasonalQuestSeasonPassDatas)
            .SelectMany(s => s.datas).FirstOrDefault(m => string.Equals(m.missionId, missionId, StringComparison.Ordinal));

    /// <summary>The mission's title key, or the class name a mission the data lacks is described by.</summary>
    public string TitleOf(string missionId) =>
        Known(missionId)?.title is { Length: > 0 } title ? title
        : _active.FirstOrDefault(m => m.MissionId == missionId)?.GetMissionData()?.missionTypeName ?? missionId;

    /// <summary>Syncs the missions and rebuilds them; then, when asked, the reward track. Reports whether all of it went.</summary>
    public void LoadAll(bool syncRewards, bool force, Action<bool, string>? done)
    {
        _loadsRunning++;
        SeasonPassQuestService.SyncState(force, quests =>
        {
            _loadsRunning--;
            if (!quests.Ok)
            {
                done?.Invoke(false, Reason(quests.ErrorCode, quests.ErrorDetail));
                return;
            }
            RebuildFromLastSync();
            if (!syncRewards)
            {
                done?.Invoke(true, "");
                return;
            }
            SeasonPassRewardService.SyncState(rewards => done?.Invoke(rewards.Ok, rewards.Ok ? "" : Reason(rewards.ErrorCode, rewards.ErrorDetail)));
        });
    }

    // A load rebuilds (and runs the login pass) right after its own sync, so the sync's reaction leaves that to it.
    int _loadsRunning;

    /// <summary>What a sync or a mission claim raises: the composition root subscribes it once for whichever manager is current.</summary>
    public static void OnSynced() => Instance?.OnSeasonPassSynced();

    /// <summary>
    /// After a sync or a claim outside a load: a new active set is built afresh, the same one only bound again to the
    /// save's entries, which the reply may have replaced.
    /// </summary>
    public void OnSeasonPassSynced()
    {
        if (_loadsRunning > 0) return;
        if (NeedRebuildFromLastSync()) RebuildFromLastSync();
        else
        {
            RebindAllToCanonical();
            NotifyChanged();
        }
    }

    /// <summary>The last sync names other missions than the active ones (as sets: order and repeats do not count).</summary>
    bool NeedRebuildFromLastSync()
    {
        if (SeasonPassQuestService.LastActive is not { } bundle) return false;
        var synced = (bundle.Daily ?? []).Concat(bundle.Weekly ?? []).Concat(bundle.Seasonal ?? [])
            .Select(n => n?.MissionId).OfType<string>().Where(id => id.Length > 0).ToHashSet(StringComparer.Ordinal);
        return !synced.SetEquals(_active.Select(m => m.MissionId).Where(id => id.Length > 0));
    }

    void RebindAllToCanonical()
    {
        if (SeasonPassQuestService.Pass is not { } pass) return;
        foreach (var mission in _active)
            if (mission.GetMissionData() is { } data && SeasonPassQuestService.EntryFor(pass, mission.MissionId, data.resetCategory, create: false) is { } entry)
                mission.InjectProgress(entry);
    }

    static string Reason(string code, string detail) => "SeasonPass:" + code + (string.IsNullOrEmpty(detail) ? "" : ":" + detail);

    /// <summary>One mission per node of the last sync (daily, weekly, then seasonal), a new router over them, and its login.</summary>
    public void RebuildFromLastSync()
    {
        _active.Clear();
        var bundle = SeasonPassQuestService.LastActive;
        var pass = SeasonPassQuestService.Pass;
        foreach (var node in (bundle?.Daily ?? []).Concat(bundle?.Weekly ?? []).Concat(bundle?.Seasonal ?? []))
        {
            if (string.IsNullOrEmpty(node?.MissionId) || string.IsNullOrEmpty(node.MissionTypeName)) continue;
            if (SeasonPassFactory.Create(node.MissionTypeName) is not { } mission) continue;
            var category = (MissionResetCategory)node.ResetCategory;
            var known = Known(node.MissionId);
            var record = new SeasonPassMissionData
            {
                missionId = node.MissionId,
                // A mission the data set lacks is named by its id and described by its class.
                title = known?.title is { Length: > 0 } t ? t : node.MissionId,
                description = known?.description is { Length: > 0 } d ? d : node.MissionTypeName,
                assetName = known?.assetName ?? "",
                seasonPassMissionType = known?.seasonPassMissionType ?? SeasonPassMissionType.Normal,
                missionTypeName = node.MissionTypeName,
                goalCount = Math.Max(1, node.GoalCount),
                passPoint = Math.Max(0, node.PassPoint),
                resetCategory = category,
                lifecycleType = category == MissionResetCategory.None ? MissionLifecycleType.Permanent : MissionLifecycleType.Resettable,
            };
            mission.Initialize(record);
            mission.InjectProgress(pass == null ? null : SeasonPassQuestService.EntryFor(pass, node.MissionId, category, create: true));
            _active.Add(mission);
        }
        Log.Info($"[SeasonPass] {_active.Count} active missions.");
        Router = new SeasonPassQuestRouter(_active.ToList());
        Router.OnLogin();
        NotifyChanged();
    }
}
