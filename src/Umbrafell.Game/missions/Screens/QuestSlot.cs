/*
 * Binds one quest to a reusable slot and carries its reward claim through to the answer. SetData
 * loads the saved progress into the quest, draws text, rewards, bar and button, and hooks up the
 * tap. A tap disables the button, fades in the loading screen and calls QuestService, whose answer
 * goes to OnClaimed. On success that applies the new save version, reloads the progress and lets
 * ReportClaim send the mission triggers; on failure it restores the button. QuestsWindow fills the
 * slots and uses HasClaimableReward to decide where to scroll.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Missions;

namespace Umbrafell.Quests;

/// <summary>One quest of the quests window: its text, rewards, progress bar and claim button.</summary>
public sealed class QuestSlot : NodeComponent
{
    /// <summary>
    /// The height cap takes hold at eight lines: seven give 280, eight would give 320 and are held
    /// at 300.
    /// </summary>
    public const float LineHeight = 40f, MaxTextHeight = 300f;
    public const int ScrollLines = 4, RewardSlotCount = 3;

    public UiText? titleAndDescription;
    public UiRect? descriptionContent;
    public UiScrollView? scrollRect;
    public RewardSlot?[] rewardSlots = [];
    public ProgressSlot? progressSlot;
    public OneTextColorButton button = new();
    public Node? redDot;
    IQuest? _quest;

    /// <summary>
    /// QuestsWindow lays out its list from this height: 112 plus a gap of 10 puts the list 122
    /// below the top and leaves it 328 of 450.
    /// </summary>
    public static readonly Vector2 Size = new(930, 112);

    public static ObjectTemplate Template() => new("QuestSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = Size;
        root.Add<UiImage>(i => { i.Color = new Rgba(0.12f, 0.13f, 0.19f, 0.95f); i.CornerRadius = 12; i.OutlineColor = KitLook.Gold.WithAlpha(0.4f); i.OutlineWidth = 1.5f; });
        var textRect = KitLook.Rect(root, "Text", new Vector2(0f, 1f), new Vector2(380, 100), new Vector2(16, -6), new Vector2(0f, 1f));
        textRect.Node.Add<UiClip>();
        var scroll = textRect.Node.Add<UiScrollView>(s => { s.Vertical = true; s.Horizontal = false; s.ScrollingEnabled = false; });
        var content = KitLook.Rect(textRect.Node, "Content", new Vector2(0f, 1f), new Vector2(380, 80), Vector2.Zero, new Vector2(0f, 1f));
        var text = content.Node.Add<UiText>(t => { t.FontSize = 22; t.Align = TextAlign.MiddleLeft; t.Wrap = true; t.RichText = true; });
        scroll.Content = content;
        scroll.Viewport = textRect;
        var rewards = new RewardSlot?[RewardSlotCount];
        // The 80-wide rewards stand at x 410, 498 and 586, so the last ends at 666, short of the
        // bar and button at 690.
        for (int k = 0; k < rewards.Length; k++)
            rewards[k] = Stages.Screens.ScreenParts.Place<RewardSlot>(KitTemplates.RewardSlot(80), root, new Vector2(410 + k * 88, -16));
        var progress = Stages.Screens.ScreenParts.Place<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(200, 28), KitLook.Gold), root, new Vector2(690, -20));
        var claim = Stages.Screens.ScreenParts.Button(root, "Claim", new Vector2(690, -56), new Vector2(200, 48), KitLook.ButtonGold, out var label);
        var dot = RedDotBinder.On(claim.Node, RedDotKey.None).dotObject!;
        // The slot lights its own dot from its quest; the binder's key stays None so the tree never drives it.
        claim.Node.Get<RedDotBinder>()!.Enabled = false;
        root.Add<QuestSlot>(s =>
        {
            s.titleAndDescription = text;
            s.descriptionContent = content;
            s.scrollRect = scroll;
            s.rewardSlots = rewards;
            s.progressSlot = progress;
            s.button = new OneTextColorButton { button = claim, cost = label, color = KitLook.ButtonGold };
            s.redDot = dot;
        });
    });

    public IQuest? Quest => _quest;

    public bool HasClaimableReward => _quest != null && _quest.CanClaim && !_quest.IsRewardClaimed;

    public UiRect? Rect => Node.Get<UiRect>();

    public void SetData(IQuest? quest)
    {
        _quest = quest;
        // Saved progress goes in before anything is drawn, since the bar, button and dot below are
        // read from the quest's count and flags.
        RebindProgressFromSave();
        if (quest?.GetMissionData() is not { } data)
        {
            Hide();
            return;
        }
        Node.SetActive(true);
        var text = LocalizationManager.GetLocalizedText("Quest Description", data.description);
        // A summary quest says when it starts over: a daily one gets a countdown, any other a note
        // that it resets on completion.
        if (data.displayType == QuestDisplayType.Summary)
            text = data.resetCategory == MissionResetCategory.Daily
                ? MissionMarkers.Reset + MissionResets.WithCountdown(text, PeriodKeys.DailyCycle)
                : MissionMarkers.Reset + text + " " + LocalizationManager.GetLocalizedText("Common", "Common_ResetOnComplete");
        else text = MissionMarkers.Entry + text;
        if (titleAndDescription != null)
        {
            titleAndDescription.Text = text;
            // Read after the text is assigned, because the count depends on it. At least one line
            // is counted, which keeps the holder 40 high.
            int lines = Math.Max(1, titleAndDescription.LineCount);
            descriptionContent?.SetSize(new Vector2(descriptionContent.SizeDelta.X, TextHeight(lines)));
            if (scrollRect != null) scrollRect.ScrollingEnabled = lines > ScrollLines;
        }

        var rewards = data.rewardDatas ?? [];
        for (int i = 0; i < rewardSlots.Length; i++)
        {
            if (rewardSlots[i] is not { } slot) continue;
            // An entry can be null or lack a reward; its slot is hidden in place, and the rewards
            // after it do not move up.
            bool shown = i < rewards.Length && rewards[i]?.reward != null;
            slot.Node.SetActive(shown);
            if (shown) slot.InitializedSlot(rewards[i].reward, rewards[i].reward.amount);
        }
        // A completed quest shows a full bar whatever its current count.
        if (quest.IsCompleted) progressSlot?.SetFull(data.goalCount);
        else progressSlot?.SetProgressInstant(quest.CurrentCount, data.goalCount);
        RefreshButtonAndDot();
        if (button.button is { } b)
        {
            // The slot is bound again on each refill. Without clearing first, handlers would pile
            // up and one tap would run the claim several times.
            b.OnClick.RemoveAllRuntime();
            b.OnClick.Add(OnClickClaim_ServerAuth);
        }
    }

    /// <summary>The text holder's height for a number of lines: 40 a line, up to 300.</summary>
    public static float TextHeight(int lines) => Math.Clamp(lines * LineHeight, 0f, MaxTextHeight);

    void Hide()
    {
        button.button?.OnClick.RemoveAllRuntime();
        Node.SetActive(false);
    }

    public void RebindProgressFromSave()
    {
        if (_quest?.GetMissionData() is not { } data) return;
        // With no saved entry the quest keeps the progress it already has.
        if (QuestService.SavedEntry(data) is { } entry) _quest.InjectProgress(entry);
    }

    public void RefreshButtonAndDot()
    {
        if (_quest == null) return;
        button.UpdateButtonState(_quest.CanClaim && !_quest.IsRewardClaimed, button.color);
        // Claimed is tested first, so a quest that is both claimed and claimable reads as claimed.
        button.UpdateCostText(LocalizationManager.GetLocalizedText("Common",
            _quest.IsRewardClaimed ? "Quest_Claimed" : _quest.CanClaim ? "Quest_Claim" : "Quest_Incomplete"));
        redDot?.SetActive(_quest.CanClaim);
    }

    public void UpdateSlotAsClaimed(QuestMissionData data)
    {
        progressSlot?.SetFull(data.goalCount);
        redDot?.SetActive(false);
        button.UpdateButtonState(false, button.color);
        button.UpdateCostText(LocalizationManager.GetLocalizedText("Common", "Quest_Claimed"));
    }

    public void OnClickClaim_ServerAuth()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (_quest?.GetMissionData() is not { } data || !_quest.CanClaim || _quest.IsRewardClaimed) return;
        // Turned off before the request goes out, so that a second tap does not send the same
        // claim while the answer is pending.
        button.UpdateButtonState(false, button.color);
        var ui = LobbyUIManager.Instance;
        ui?.loadingCanvasGroup?.Node.Get<Loading>()?.FadeIn();
        // Taken before the claim, which can move the progress step on; ReportClaim compares it
        // with the index afterwards. No save data counts as step 0.
        int stepBefore = DataManager.Instance?.saveData?.processQuestProgressData?.currentStepIndex ?? 0;
        QuestService.ClaimQuest(data.missionId, result => OnClaimed(data, stepBefore, result));
    }

    void OnClaimed(QuestMissionData data, int stepBefore, QuestService.ResultClaim? result)
    {
        var ui = LobbyUIManager.Instance;
        // A null result fails this pattern too, so a lost answer and a refusal end the same way.
        if (result is not { Ok: true })
        {
            // Refused or lost: nothing changed, the button comes back and nothing is said.
            if (_quest != null) button.UpdateButtonState(_quest.CanClaim && !_quest.IsRewardClaimed, button.color);
            FadeOut(ui);
            return;
        }
        // The order matters: the save version is applied, then the quest takes its saved entry,
        // and only then do the triggers and red dots in ReportClaim run.
        LocalSnapshotStore.ApplySaveVersion(result.SaveVersion, "Quest.Claim");
        RebindProgressFromSave();
        ReportClaim(data, stepBefore, result.Data);
        FadeOut(ui);
        // The rewards last, over everything the claim changed.
        if (result.Data?.Granted is { Count: > 0 } granted) UIRewardResultUtil.PopRewardResult(granted, "Result");
    }

    void ReportClaim(QuestMissionData data, int stepBefore, QuestService.PayloadClaim? claim)
    {
        // Both signs must agree: the payload reports no advance and the step index is the same as
        // before. A missing payload counts as no advance, leaving the index to decide; 2 before
        // and 3 after gives false.
        bool stepUnchanged = claim is not { DidAdvanceProcessStep: true }
                             && (DataManager.Instance?.saveData?.processQuestProgressData?.currentStepIndex ?? 0) == stepBefore;
        if (data.lifecycleType == MissionLifecycleType.Resettable)
        {
            // When the claim reset its whole category, the slot is not painted as claimed; the
            // reset is announced and the method ends here.
            if (claim is { DidCategoryReset: true })
            {
                MissionTriggerHelper.OnAllQuestReset(claim.ResetCategory);
                RedDotManager.TryRefreshAll();
                return;
            }
            var category = claim?.ResetCategory ?? data.resetCategory;
            // Ordinary quests report their category, a daily summary quest has its own trigger,
            // and other summary quests send none.
            if (data.displayType != QuestDisplayType.Summary) MissionTriggerHelper.OnAllResetCategoryQuestsCompleted(category);
            else if (data.resetCategory == MissionResetCategory.Daily) MissionTriggerHelper.OnAllDailyQuestCompleted();
            UpdateSlotAsClaimed(data);
        }
        else if (stepUnchanged)
        {
            MissionTriggerHelper.OnAllProcessStepQuestCompleted();
            UpdateSlotAsClaimed(data);
        }
        // Also reached when the progress step advanced; no trigger is sent then and the slot is
        // not marked as claimed.
        RedDotManager.TryRefreshAll();
    }

    /// <summary>
    /// Both outcomes in OnClaimed must pass through here, or the loading screen brought in by the
    /// tap would stay up.
    /// </summary>
    static void FadeOut(LobbyUIManager? ui)
    {
        ui?.loadingCanvasGroup?.Node.Get<Loading>()?.FadeOut();
    }
}
