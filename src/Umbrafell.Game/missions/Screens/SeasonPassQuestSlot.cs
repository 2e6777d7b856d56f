/*
 * Shows one mission row and lets the player claim its pass points. Template builds the node tree
 * and hands its parts to the component; SetData then binds a mission, pulls in its saved progress,
 * fills the row and wires the button. A tap runs OnClickClaim, which starts the claim, and Refresh
 * redraws the row and the window when the callback comes. Without a bound mission the progress and
 * button methods change nothing. Rows are reused: ClearAndHide unbinds one and the next SetData
 * binds another mission to it.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.SeasonPass;

/// <summary>One season-pass mission: its text, the pass points it gives, its progress and its claim button.</summary>
public sealed class SeasonPassQuestSlot : NodeComponent
{
    public static readonly Vector2 Size = new(900, 100);

    public UiText? titleAndDescription;
    public RewardSlot? rewardSlot;
    public ProgressSlot? progressSlot;
    public OneTextColorButton button = new();
    public Node? redDot, premiumMark;
    ISeasonPassMission? _quest;

    public ISeasonPassMission? Quest => _quest;
    /// <summary>
    /// Ignores whether the pass was bought, so a finished premium mission counts here even while it
    /// cannot be claimed; CanClaimNow adds that check.
    /// </summary>
    public bool HasClaimableRewardForUI => _quest != null && _quest.CanClaim && !_quest.IsRewardClaimed;
    public UiRect? Rect => Node.Get<UiRect>();

    public static ObjectTemplate Template() => new("SeasonPassQuestSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = Size;
        root.Add<UiImage>(i => { i.Color = new Rgba(0.12f, 0.13f, 0.19f, 0.95f); i.CornerRadius = 12; i.OutlineColor = KitLook.Gold.WithAlpha(0.4f); i.OutlineWidth = 1.5f; });
        var text = Stages.Screens.ScreenParts.Text(root, "Text", new Vector2(16, -8), new Vector2(420, 62), 21);
        text.Wrap = true;
        text.RichText = true;
        // The premium mark sits inside the slot's lower left corner, under the text.
        var mark = KitLook.Rect(root, "Premium", new Vector2(0f, 0f), new Vector2(110, 22), new Vector2(16, 6), new Vector2(0f, 0f)).Node;
        mark.Add<UiImage>(i => { i.Color = new Rgba(0.55f, 0.3f, 0.75f, 1f); i.CornerRadius = 8; });
        LocalizedLabel.On(KitLook.Label(mark, "Text", 15, TextAlign.MiddleCenter, KitLook.Text), "Lobby", "SeasonPass_Premium");
        var reward = Stages.Screens.ScreenParts.Place<RewardSlot>(KitTemplates.RewardSlot(76), root, new Vector2(452, -12));
        var progress = Stages.Screens.ScreenParts.Place<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(180, 28), KitLook.Gold), root, new Vector2(548, -36));
        var claim = Stages.Screens.ScreenParts.Button(root, "Claim", new Vector2(744, -26), new Vector2(140, 48), KitLook.ButtonGold, out var label);
        var dot = KitLook.Dot(claim.Node, "RedDot", new Vector2(1f, 1f), 18, new Vector2(-2, -2), KitLook.Red).Node;
        root.Add<SeasonPassQuestSlot>(s =>
        {
            s.titleAndDescription = text;
            s.rewardSlot = reward;
            s.progressSlot = progress;
            s.button = new OneTextColorButton { button = claim, cost = label, color = KitLook.ButtonGold };
            s.redDot = dot;
            s.premiumMark = mark;
        });
    });

    public void SetData(ISeasonPassMission? quest)
    {
        _quest = quest;
        if (quest?.GetMissionData() is not { } data)
        {
            // A null mission, or one without data, also drops the _quest set just above, so no
            // later call works on half a mission.
            ClearAndHide(true);
            return;
        }
        Node.SetActive(true);
        // The saved progress goes in before the bar and the button below read the mission's state.
        RebindProgressFromSave();
        premiumMark?.SetActive(quest.MissionType == SeasonPassMissionType.Premium);
        if (titleAndDescription != null)
        {
            // A null or empty description falls back to the mission type name as the localization
            // key.
            var key = data.description is { Length: > 0 } d ? d : data.missionTypeName;
            titleAndDescription.Text = Missions.MissionMarkers.Entry + LocalizationManager.GetLocalizedText("SeasonPass Description", key);
        }
        if (SeasonPassManager.Instance is { } manager && rewardSlot != null)
        {
            // A new reward object takes this mission's points, so the amount is not written onto
            // the manager's PassPointReward.
            var points = new BaseRewardData(manager.PassPointReward) { amount = quest.PassPoint };
            rewardSlot.InitializedSlot(points, points.amount);
            rewardSlot.Node.SetActive(true);
        }
        // A completed mission draws a full bar whatever its current count says.
        if (quest.IsCompleted) progressSlot?.SetFull(data.goalCount);
        else progressSlot?.SetProgressInstant(quest.CurrentCount, data.goalCount);
        RefreshButtonState();
        if (button.button is { } b)
        {
            // SetData runs on the same row again and again; without this each run would add one
            // more handler and a single tap would claim several times.
            b.OnClick.RemoveAllRuntime();
            b.OnClick.Add(OnClickClaim);
        }
    }

    /// <summary>
    /// With hide false the row stays visible but empty. The bar and the premium mark keep their
    /// last look until the next SetData sets them.
    /// </summary>
    public void ClearAndHide(bool hide)
    {
        _quest = null;
        redDot?.SetActive(false);
        button.button?.OnClick.RemoveAllRuntime();
        if (titleAndDescription != null) titleAndDescription.Text = "";
        rewardSlot?.Node.SetActive(false);
        if (hide) Node.SetActive(false);
    }

    public void RebindProgressFromSave()
    {
        if (_quest?.GetMissionData() is not { } data || SeasonPassQuestService.Pass is not { } pass) return;
        // With create: false a mission that has no saved entry is left with the progress it
        // already holds.
        if (SeasonPassQuestService.EntryFor(pass, data.missionId, data.resetCategory, create: false) is { } entry) _quest.InjectProgress(entry);
    }

    /// <summary>A premium mission done without the bought pass stays unclaimable, as the server would refuse it.</summary>
    bool CanClaimNow => HasClaimableRewardForUI
                        && (_quest!.MissionType != SeasonPassMissionType.Premium || SeasonPassQuestService.Pass?.isSeasonPassPurchased == true);

    public void RefreshButtonState()
    {
        if (_quest == null) return;
        // True only for a premium mission that is done and unclaimed while the pass is not bought:
        // the button is off and reads as locked. An unfinished premium mission reads as incomplete
        // instead.
        bool premiumLocked = HasClaimableRewardForUI && !CanClaimNow;
        button.UpdateButtonState(CanClaimNow, button.color);
        // Claimed is tested before CanClaim, so a claimed mission reads as claimed even if
        // CanClaim is still true.
        button.UpdateCostText(premiumLocked ? LocalizationManager.GetLocalizedText("Lobby", "SeasonPass_Locked")
            : LocalizationManager.GetLocalizedText("Common", _quest.IsRewardClaimed ? "Quest_Claimed" : _quest.CanClaim ? "Quest_Claim" : "Quest_Incomplete"));
        redDot?.SetActive(CanClaimNow);
    }

    public void OnClickClaim()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (_quest?.GetMissionData() is not { } data || !CanClaimNow) return;
        button.UpdateButtonState(false, button.color);
        // A false return puts the button back on at once. The callback ignores its argument, since
        // Refresh reads the progress again whatever the result was.
        if (!_quest.TryClaimReward(_ => Refresh()))
        {
            button.UpdateButtonState(true, button.color);
            return;
        }
        redDot?.SetActive(false);
        // Category None is the seasonal set; its bar is left for the next SetData, which the
        // window runs when it refreshes.
        if (data.resetCategory != MissionResetCategory.None) progressSlot?.SetFull(data.goalCount);
        RefreshButtonState();
    }

    void Refresh()
    {
        // The claim's callback can come after the row is gone, and then nothing here may be
        // touched.
        if (IsDestroyed) return;
        RebindProgressFromSave();
        RefreshButtonState();
        // The window rebinds its slots, this one included, but only while it is active; the red
        // dots are refreshed either way.
        LobbyUIManager.Instance?.Window<SeasonPassWindow>()?.OnSeasonPassChanged();
        RedDotManager.TryRefreshAll();
    }
}
