/*
 * Builds the live quests from the static definitions and the save. LoadAllQuests syncs first;
 * OnSynced then empties the lists, merges the definitions in force, makes and binds a quest for
 * each, and replaces the router. AdvanceToNextProcessStep and RefreshResettableQuests redo only
 * their own share when QuestService applies a server reply. The router works on a copied list, so
 * a change to the live lists must end in SetQuestEventRouter, or events keep reaching the old
 * quest objects.
 */
using Umbrafell.Data;
using Umbrafell.Lobby;
using Umbrafell.Stages;

namespace Umbrafell.Quests;

/// <summary>
/// The live quests: one mission object per definition in force (the daily, weekly and monthly lists and the current
/// process step), each bound to its progress entry in the save, and the router over them. It decides no counts and
/// no resets: it rebuilds after every sync, when the server moves the process chain, and when it resets a category.
/// </summary>
public sealed class QuestManager
{
    public static QuestManager? Instance { get; set; }

    /// <summary>Raised whenever what the quest screens show may have changed.</summary>
    public static event Action? QuestsChanged;

    /// <summary>Asks the quests window to rebuild itself, shown or not.</summary>
    public static event Action? WindowRefillRequested;

    public readonly QuestMissionData[] dailyQuests, weeklyQuests, monthlyQuests;
    public readonly QuestStageGroup[] gameProgressQuests;
    /// <summary>
    /// Replaced as a whole by MergeAllQuestDatas and empty until the first load, so a category
    /// refresh before that makes no quests.
    /// </summary>
    public QuestMissionData[] allQuestDatas = [];

    readonly Dictionary<MissionResetCategory, List<IQuest>> _activeResettableQuests = new();
    readonly List<IQuest> _activeProcessQuests = new();
    /// <summary>
    /// Definitions by mission id, rebuilt together with allQuestDatas. ByDisplay reads the display
    /// type through it, so a quest whose id is absent here shows up in no list.
    /// </summary>
    Dictionary<string, QuestMissionData> _questDataMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until the first load has built the quests; events forwarded before then are dropped.
    /// </summary>
    QuestEventRouter? _router;

    public QuestManager(QuestFile quests)
    {
        dailyQuests = quests.dailyQuests.ToArray();
        weeklyQuests = quests.weeklyQuests.ToArray();
        monthlyQuests = quests.monthlyQuests.ToArray();
        gameProgressQuests = quests.gameProgressQuests.ToArray();
    }

    public QuestEventRouter? Router => _router;

    static SaveData? Save => DataManager.Instance?.saveData;

    public static void NotifyQuestsChanged() => QuestsChanged?.Invoke();

    public void PulseUI() => QuestsChanged?.Invoke();

    public static void RequestWindowRefill() => WindowRefillRequested?.Invoke();

    /// <summary>
    /// Syncs with the server, then rebuilds every live quest from the save. A failed sync still builds them from
    /// the local save, but kicks no outbox and counts no login.
    /// </summary>
    public void LoadAllQuests(Action? onDone = null, Action<bool>? onDoneWithResult = null, Action<bool, string>? onDoneWithReason = null, bool force = false) =>
        QuestService.SyncState(reply => OnSynced(reply, onDone, onDoneWithResult, onDoneWithReason));

    /// <summary>What a load does with the sync's answer (the benchmarks give it one without a server).</summary>
    public void OnSynced(QuestService.ResultSync? reply, Action? onDone, Action<bool>? onDoneWithResult, Action<bool, string>? onDoneWithReason)
    {
        // A null reply fails this pattern and is treated like a refused sync.
        bool synced = reply is { Ok: true };
        bool success = synced;
        string reason = "";
        if (!synced)
        {
            var code = string.IsNullOrEmpty(reply?.ErrorCode) ? "Unknown" : reply!.ErrorCode;
            // Code "Network" with detail "timeout" gives "Quest:Network:timeout"; a null reply
            // gives "Quest:Unknown".
            reason = "Quest:" + code + (string.IsNullOrEmpty(reply?.ErrorDetail) ? "" : ":" + reply!.ErrorDetail);
        }
        try
        {
            // Lists start empty on every load; otherwise a second load would keep the earlier
            // quests beside the new ones and one event would count twice.
            foreach (var category in Enum.GetValues<MissionResetCategory>()) _activeResettableQuests[category] = new();
            _activeProcessQuests.Clear();
            // Has to run after the sync was applied, because the process step in the save picks
            // the group that is merged.
            MergeAllQuestDatas();
            foreach (var data in allQuestDatas)
            {
                if (data == null) continue;
                var loaded = data.lifecycleType != MissionLifecycleType.Resettable
                    ? TryLoadProcessQuest(data, out var why)
                    : TryLoadResettableQuest(data, out why);
                if (loaded) continue;
                // One bad definition marks the load as failed, but the loop goes on, so the
                // remaining quests still become live.
                success = false;
                reason = AppendReason(reason, why);
            }
            // Must stand before OnLogin below, which would otherwise reach the quests of the
            // previous load or, on a first load, none.
            SetQuestEventRouter();
            if (synced)
            {
                QuestService.KickOutboxPump();
                OnLogin();
            }
        }
        catch (Exception ex)
        {
            // An exception becomes one more reason instead of leaving the method, so the callbacks
            // below still run and a waiting caller is answered.
            success = false;
            reason = AppendReason(reason, "Quest:Exception:" + ex.GetType().Name + ":" + ex.Message);
        }
        // The callbacks run on success and failure alike, the most detailed first. They are
        // outside the try, so what a callback throws goes to the caller and the ones after it are
        // not called.
        onDoneWithReason?.Invoke(success, reason);
        onDoneWithResult?.Invoke(success);
        onDone?.Invoke();
    }

    /// <summary>
    /// Joins reasons with a bar: "a" then "b" gives "a | b", while an empty side adds no separator.
    /// </summary>
    static string AppendReason(string reason, string message) =>
        string.IsNullOrEmpty(message) ? reason : reason.Length == 0 ? message : reason + " | " + message;

    public void OnLogin()
    {
        _router?.OnLogin();
        NotifyQuestsChanged();
    }

    void MergeAllQuestDatas()
    {
        var all = new List<QuestMissionData>();
        all.AddRange(dailyQuests);
        all.AddRange(weeklyQuests);
        all.AddRange(monthlyQuests);
        // A missing save or a negative index reads as step 0. An index past the last group, such
        // as 3 with three groups, adds no process quests, which is how a finished chain looks.
        int step = Math.Max(0, Save?.processQuestProgressData?.currentStepIndex ?? 0);
        if (step < gameProgressQuests.Length && gameProgressQuests[step]?.quests is { } group) all.AddRange(group);
        allQuestDatas = all.ToArray();
        // Mission ids must be unique over all the lists in force, since Add throws on a repeated
        // one. A definition without an id stays in allQuestDatas but gets no place in the map.
        var map = new Dictionary<string, QuestMissionData>(StringComparer.Ordinal);
        foreach (var data in allQuestDatas)
            if (data != null && !string.IsNullOrEmpty(data.missionId))
                map.Add(data.missionId, data);
        // Assigned last, so the earlier map stays in use if building the new one throws.
        _questDataMap = map;
    }

    bool TryLoadResettableQuest(QuestMissionData data, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(data.missionTypeName))
        {
            reason = "Quest:BadTypeName:" + data.missionId;
            return false;
        }
        // The type name was checked above, so a false here means the factory could not make the
        // class; the reason carries both the class name and the mission id.
        if (!LoadResettableQuest(data))
        {
            reason = "Quest:FactoryMissing:" + data.missionTypeName + ":" + data.missionId;
            return false;
        }
        return true;
    }

    bool TryLoadProcessQuest(QuestMissionData data, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(data.missionTypeName))
        {
            reason = "Quest:BadTypeName:" + data.missionId;
            return false;
        }
        if (!LoadProcessQuest(data))
        {
            reason = "Quest:FactoryMissing:" + data.missionTypeName + ":" + data.missionId;
            return false;
        }
        return true;
    }

    /// <summary>Makes the definition's quest, binds the save's entry (made when missing) and lists it by category.</summary>
    public bool LoadResettableQuest(QuestMissionData data)
    {
        if (string.IsNullOrEmpty(data.missionTypeName)) return false;
        // Makes the category's list when it is missing, so this can be called without a load
        // having filled the dictionary.
        if (!_activeResettableQuests.TryGetValue(data.resetCategory, out var list)) _activeResettableQuests[data.resetCategory] = list = new();
        if (QuestFactory.Create(data.missionTypeName) is not { } quest) return false;
        quest.Initialize(data);
        // The missing section is created on the save itself, so the entry bound here is the one
        // later replies update. Without a save nothing is created and the quest gets null
        // progress, which QuestMissionBase reads as a count of 0.
        var progress = Save?.resettableQuestProgressData ??= new();
        quest.InjectProgress(progress?.GetOrCreate(data.missionId, data.goalCount, data.resetCategory));
        list.Add(quest);
        return true;
    }

    bool LoadProcessQuest(QuestMissionData data)
    {
        if (string.IsNullOrEmpty(data.missionTypeName)) return false;
        if (QuestFactory.Create(data.missionTypeName) is not { } quest) return false;
        quest.Initialize(data);
        // Same binding as for a resettable quest, but in the process section, whose entries are
        // made without a category.
        var progress = Save?.processQuestProgressData ??= new();
        quest.InjectProgress(progress?.GetOrCreate(data.missionId, data.goalCount));
        _activeProcessQuests.Add(quest);
        return true;
    }

    /// <summary>
    /// Copies every live quest into a new list for a new router. A caller that kept the old router
    /// goes on reporting to the old quests, so read Router afresh after a rebuild.
    /// </summary>
    public void SetQuestEventRouter()
    {
        var all = new List<IQuest>();
        foreach (var list in _activeResettableQuests.Values) all.AddRange(list);
        all.AddRange(_activeProcessQuests);
        _router = new QuestEventRouter(all);
    }

    /// <summary>The server moved the chain: the new step's quests with fresh entries.</summary>
    public void AdvanceToNextProcessStep(int nextStepIndex)
    {
        (Save?.processQuestProgressData)?.ResetStep(nextStepIndex);
        _activeProcessQuests.Clear();
        // Has to follow ResetStep, because the merge chooses the quest group by the step index
        // stored in the save.
        MergeAllQuestDatas();
        foreach (var data in allQuestDatas)
            if (data is { lifecycleType: MissionLifecycleType.Permanent })
                LoadProcessQuest(data);
        // Only from here on do events reach the new step's quests, and screens are told after
        // that.
        SetQuestEventRouter();
        NotifyQuestsChanged();
        RedDotManager.TryRefreshAll();
    }

    /// <summary>The server reset a category: its quests again, from fresh entries.</summary>
    public void RefreshResettableQuests(MissionResetCategory category)
    {
        if (!_activeResettableQuests.TryGetValue(category, out var list)) _activeResettableQuests[category] = list = new();
        list.Clear();
        // The saved entries are reset before the quests are made again, so that
        // LoadResettableQuest binds fresh entries and not the finished ones.
        Save?.resettableQuestProgressData?.Reset(category);
        foreach (var data in allQuestDatas)
            if (data is { lifecycleType: MissionLifecycleType.Resettable } && data.resetCategory == category)
                LoadResettableQuest(data);
        SetQuestEventRouter();
        NotifyQuestsChanged();
        RedDotManager.TryRefreshAll();
    }

    public List<IQuest> GetNormalQuests(MissionResetCategory category) => ByDisplay(Active(category), QuestDisplayType.Normal);
    public List<IQuest> GetSummaryQuests(MissionResetCategory category) => ByDisplay(Active(category), QuestDisplayType.Summary);
    public List<IQuest> GetProcessNormalQuests() => ByDisplay(_activeProcessQuests, QuestDisplayType.Normal);
    public List<IQuest> GetProcessSummaryQuests() => ByDisplay(_activeProcessQuests, QuestDisplayType.Summary);

    public HashSet<string> GetActiveMissionIds(MissionResetCategory category) => Ids(Active(category));
    public HashSet<string> GetActiveProcessMissionIds() => Ids(_activeProcessQuests);

    /// <summary>The title key of a mission in force, or its id.</summary>
    public string TitleOf(string missionId) =>
        allQuestDatas.FirstOrDefault(d => d != null && d.missionId == missionId && !string.IsNullOrEmpty(d.title))?.title ?? missionId;

    /// <summary>
    /// A category without a list gives a new empty one that is not stored, so adding to the result
    /// would not make a quest live.
    /// </summary>
    List<IQuest> Active(MissionResetCategory category) => _activeResettableQuests.GetValueOrDefault(category) ?? [];

    List<IQuest> ByDisplay(List<IQuest> quests, QuestDisplayType display) =>
        quests.Where(q => q != null && _questDataMap.TryGetValue(q.MissionId, out var d) && d.displayType == display).ToList();

    /// <summary>
    /// Ids are compared by exact case. A quest without a definition reports an empty id, which
    /// QuestRedDotSource skips when counting.
    /// </summary>
    static HashSet<string> Ids(List<IQuest> quests) => quests.Where(q => q != null).Select(q => q.MissionId).ToHashSet(StringComparer.Ordinal);

    // Forwards for callers that hold the manager; gameplay reports through MissionTriggerHelper, which captures.
    public void OnHeroSummoned(List<UnitData> units) => _router?.OnHeroSummoned(units);
    public void OnHeroUpgraded(UnitSaveData hero, UnitUpgradeType type, int levelUpCount) => _router?.OnHeroUpgraded(hero, type, levelUpCount);
    public void OnStageCleared(BattleResultData result) => _router?.OnStageCleared(result);
    public void OnMonsterKilled(BattleResultData result) => _router?.OnMonsterKilled(result);
    public void OnManaUsed(EpisodeData episode) => _router?.OnManaUsed(episode);
    public void OnEquipmentUpgraded(EquipmentSaveData equipment, int levelUps) => _router?.OnEquipmentUpgraded(equipment, levelUps);
    public void OnAllResetCategoryQuestsCompleted(MissionResetCategory category) => _router?.OnAllResetCategoryQuestsCompleted(category);
    public void OnAllDailyQuestCompleted() => _router?.OnAllDailyQuestCompleted();
    public void OnAllProcessStepQuestCompleted() => _router?.OnAllProcessStepQuestCompleted();
}
