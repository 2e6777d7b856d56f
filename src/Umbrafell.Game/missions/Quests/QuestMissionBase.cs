using Umbrafell.Data;

namespace Umbrafell.Quests;

/// <summary>
/// What every quest class shares: the definition, the bound progress entry (the save's own object, so a reply the
/// service applies in place shows at once) and the road of progress, into the open capture or straight to the
/// outbox. A class only decides whether an event counts and how much.
/// </summary>
public abstract class QuestMissionBase : IQuest
{
    protected QuestMissionData? Data;
    protected QuestProgressEntry? Progress;

    public bool IsExpired { get; protected set; }

    public string MissionId => Data?.missionId ?? "";
    public bool IsCompleted => Progress?.isCompleted ?? false;
    public QuestMissionData? GetMissionData() => Data;
    public int CurrentCount => Progress?.currentCount ?? 0;
    public bool CanClaim => Progress != null && Data != null && !Progress.isRewardClaimed && Progress.currentCount >= Data.goalCount;
    public bool IsRewardClaimed => Progress?.isRewardClaimed ?? false;

    public virtual void Initialize(QuestMissionData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        IsExpired = false;
    }

    public virtual void InjectProgress(QuestProgressEntry? progress) => Progress = progress;

    public virtual void TryProgress() => TryProgress(1);

    public virtual void TryProgress(int count)
    {
        var id = MissionId;
        if (IsExpired || id.Length == 0) return;
        count = Math.Max(count, 1);
        if (QuestService.IsCapturingProgress)
        {
            QuestService.EnqueueProgress(id, count);
            return;
        }
        QuestService.TryProgress(id, count, null, reply =>
        {
            if (!reply.Ok || reply.Data == null) return;
            if (reply.Data.Dedup && Progress != null)
            {
                Progress.currentCount = reply.Data.CurrentCount;
                Progress.isCompleted = reply.Data.IsCompleted;
                if (Progress.goalCount <= 0) Progress.goalCount = reply.Data.GoalCount;
            }
            if (QuestService.SavedEntry(Data!) is { } saved) Progress = saved;
            if (QuestManager.Instance != null) QuestManager.NotifyQuestsChanged();
            LocalSnapshotStore.SavePayload("Quest.TryProgress");
        });
    }

    /// <summary>The battle multiplier of the battle being reported: 1 or 5.</summary>
    protected static int BattleMultiplier => Backend.GameStartManager.Instance?.BattleMultiplier == 5 ? 5 : 1;
}
