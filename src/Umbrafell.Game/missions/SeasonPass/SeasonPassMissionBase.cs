using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Lobby;

namespace Umbrafell.SeasonPass;

/// <summary>
/// What every season-pass mission shares: the definition, the progress entry of the save (bound again before each
/// progress, so a reply the service applied in place shows at once), the road of progress into the open capture
/// or the outbox, and the claim. A class only decides whether an event counts and how much.
/// </summary>
public abstract class SeasonPassMissionBase : ISeasonPassMission
{
    protected SeasonPassMissionData? Data;
    protected SeasonPassProgressEntry? Progress;

    public virtual string MissionId => Data?.missionId ?? "";
    public virtual string Title => Data?.title ?? "";
    public virtual string Description => Data?.description ?? "";
    public virtual int CurrentCount => Progress?.currentCount ?? 0;
    public virtual bool IsCompleted => Progress?.isCompleted ?? false;
    public virtual bool IsRewardClaimed => Progress?.isRewardClaimed ?? false;
    public virtual bool CanClaim => Progress is { isCompleted: true, isRewardClaimed: false };
    public virtual int PassPoint => Math.Max(0, Data?.passPoint ?? 0);
    public virtual SeasonPassMissionType MissionType => Data?.seasonPassMissionType ?? SeasonPassMissionType.Normal;
    public virtual SeasonPassMissionData? GetMissionData() => Data;

    public virtual void Initialize(SeasonPassMissionData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public virtual void InjectProgress(SeasonPassProgressEntry? progress) => Progress = progress;

    public virtual void TryProgress() => TryProgress(1);

    public virtual void TryProgress(int count) => TryProgress(count, null);

    public virtual void TryProgress(int delta, string? uniqueEventId)
    {
        if (Bind() is not { } entry || entry.isCompleted || entry.isRewardClaimed) return;
        delta = Math.Max(1, delta);
        if (SeasonPassQuestService.IsCapturingProgress)
        {
            SeasonPassQuestService.EnqueueProgress(MissionId, delta);
            return;
        }
        SeasonPassQuestService.TryProgressBatch([new SeasonPassQuestService.ProgressEvent(MissionId, delta, uniqueEventId ?? "")]);
    }

    /// <summary>
    /// The save's own entry for this mission, made when missing; none without a save or a definition. An entry the
    /// mission held before (one of a save since reloaded) is merged into it first, so nothing it counted is lost.
    /// </summary>
    protected SeasonPassProgressEntry? Bind()
    {
        if (Data == null || MissionId.Length == 0 || SeasonPassQuestService.Pass is not { } pass) return null;
        var entry = SeasonPassQuestService.EntryFor(pass, MissionId, Data.resetCategory, create: true);
        if (entry == null) return null;
        if (Progress is { } stale && !ReferenceEquals(stale, entry))
        {
            entry.currentCount = Math.Max(entry.currentCount, stale.currentCount);
            entry.isCompleted = entry.currentCount >= Math.Max(1, Data.goalCount) || stale.isCompleted || entry.isCompleted;
            entry.isRewardClaimed |= stale.isRewardClaimed;
        }
        return Progress = entry;
    }

    /// <summary>
    /// Marks the entry claimed and asks the server; a success takes the server's point total and shows the points
    /// won, a failure takes the mark back and says so.
    /// </summary>
    public virtual bool TryClaimReward(Action<bool>? done = null)
    {
        if (Bind() is not { } entry || !entry.isCompleted || entry.isRewardClaimed || MissionId.Length == 0) return false;
        entry.isRewardClaimed = true;
        var id = MissionId;
        var cover = LoadingCover.Take();
        SeasonPassQuestService.ClaimMission(id, result =>
        {
            LoadingCover.Release(cover);
            if (result.Ok && result.Data is { } data)
            {
                Bind();
                if (data.PassPointGranted > 0 && SeasonPassManager.Instance is { } manager && LobbyUIManager.Instance != null)
                {
                    var reward = new BaseRewardData(manager.PassPointReward.rewardType, manager.PassPointReward.rewardId,
                        manager.PassPointReward.equipmentSet, data.PassPointGranted, 0);
                    UIRewardResultUtil.PopRewardResult(reward, "Result");
                }
                SeasonPassManager.NotifyChanged();
                RedDotManager.TryRefreshAll();
            }
            else
            {
                if (Bind() is { } again) again.isRewardClaimed = false;
                if (LobbyUIManager.Instance != null) UISystemMessageUtil.ShowSystemMessage("Receive_Failed_CheckNetwork");
            }
            done?.Invoke(result.Ok);
        });
        return true;
    }

    /// <summary>The battle multiplier of the battle being reported: 1 or 5.</summary>
    protected static int BattleMultiplier => Backend.GameStartManager.Instance?.BattleMultiplier == 5 ? 5 : 1;
}
