/*
 * Draws one row of the reward list: the step number in a coloured box and one reward slot for each
 * lane. Template nests two SeasonPassRewardSlot templates in the row, and InitializedSlot fills
 * them from a zero-based step index and that step's data. The row stores nothing about the pass,
 * so it has to be filled again whenever the points, the purchase or the claims change.
 */
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.SeasonPass;

/// <summary>One step of the pass: its number, lit once the points reach it, and its reward in each lane.</summary>
public sealed class SeasonPassRewardListSlot : NodeComponent
{
    public static readonly Vector2 Size = new(900, 96);
    static readonly Rgba Reached = new(0.3f, 0.75f, 0.35f, 1f), Unreached = new(0.35f, 0.36f, 0.42f, 1f);

    public SeasonPassRewardSlot? freeRewardSlot, premiumRewardSlot;
    public UiImage? countBox;
    public UiText? rewardIndex;

    public static ObjectTemplate Template() => new("SeasonPassRewardListSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = Size;
        root.Add<UiImage>(i => { i.Color = new Rgba(0.12f, 0.13f, 0.19f, 0.95f); i.CornerRadius = 12; i.OutlineColor = KitLook.Gold.WithAlpha(0.3f); i.OutlineWidth = 1.5f; });
        var box = KitLook.Rect(root, "Step", new Vector2(0f, 0.5f), new Vector2(110, 64), new Vector2(20, 0), new Vector2(0f, 0.5f)).Node;
        var boxImage = box.Add<UiImage>(i => { i.Color = Unreached; i.CornerRadius = 10; });
        var index = KitLook.Label(box, "Index", 30, TextAlign.MiddleCenter, KitLook.Text);
        index.Bold = true;
        var free = Stages.Screens.ScreenParts.Place<SeasonPassRewardSlot>(SeasonPassRewardSlot.Template(), root, new Vector2(330, -8));
        var premium = Stages.Screens.ScreenParts.Place<SeasonPassRewardSlot>(SeasonPassRewardSlot.Template(), root, new Vector2(640, -8));
        root.Add<SeasonPassRewardListSlot>(s =>
        {
            s.freeRewardSlot = free;
            s.premiumRewardSlot = premium;
            s.countBox = boxImage;
            s.rewardIndex = index;
        });
    });

    public void InitializedSlot(int stepIndex, SeasonPassRewardStep step)
    {
        // Steps count from 0 in code and from 1 on screen: index 0 shows 1.
        if (rewardIndex != null) rewardIndex.Text = (stepIndex + 1).ToString(CultureInfo.CurrentCulture);
        // A lane without a reward passes null; its slot then offers no tooltip.
        freeRewardSlot?.InitializedSlot(stepIndex, step.normalReward?.reward, SeasonPassMissionType.Normal);
        premiumRewardSlot?.InitializedSlot(stepIndex, step.premiumReward?.reward, SeasonPassMissionType.Premium);
        var pass = SeasonPassQuestService.Pass;
        // UnlockedStepIndex gives the last step reached, so with 2 the rows 0 to 2, shown as 1 to
        // 3, are lit, claimed or not. Without a loaded pass no row is lit.
        bool reached = pass != null && stepIndex <= SeasonPassRules.UnlockedStepIndex(pass.totalPassPoint, pass.pointsPerStepServer);
        if (countBox != null) countBox.Color = reached ? Reached : Unreached;
    }
}
