using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The cover over the screen while a repeat run goes on: it swallows every tap below it and offers one button,
/// which stops the run after the battle under way.
/// </summary>
public sealed class BattleRepeatCover : NodeComponent
{
    public UiButton? closeButton;
    public FadeGroup? canvasGroup;
    public UiText? runText;

    public bool IsShown => canvasGroup is { Alpha: > 0 };

    public static ObjectTemplate Template() => new("BattleRepeatCover", root =>
    {
        root.Add<UiRect>().Stretch(0);
        var group = root.Add<FadeGroup>();
        root.Add<UiImage>(i => i.Color = new Rgba(0, 0, 0, 0.45f));
        var text = KitLook.Label(root, "Running", 34, TextAlign.MiddleCenter, KitLook.GoldBright);
        text.Bold = true;
        var close = KitTemplates.Button(root, "Stop", new Vector2(0.5f, 0.5f), new Vector2(260, 64), new Vector2(0, -90), KitLook.Red, out var label);
        label.Text = ScreenParts.Common("Stage_RepeatStop");
        root.Add<BattleRepeatCover>(c => { c.closeButton = close; c.canvasGroup = group; c.runText = text; });
    });

    /// <summary>A hidden cover over the whole of <paramref name="layer"/>.</summary>
    public static BattleRepeatCover Build(Node layer)
    {
        var node = Template().Instantiate(layer, ParentMode.KeepLocal);
        node.Get<UiRect>()!.Stretch(0);
        return node.Get<BattleRepeatCover>()!;
    }

    protected override void OnCreated()
    {
        UpdateRepeatCover(false);
        ScreenParts.OnTap(closeButton, OnClickCloseButton);
    }

    public void UpdateRepeatCover(bool value)
    {
        if (canvasGroup is { } g)
        {
            g.Alpha = value ? 1 : 0;
            g.Interactable = value;
            g.BlocksPointer = value;
        }
    }

    // The lobby shows the cover through its fade group, so the caption follows the running multiplier here.
    protected override void OnFrame()
    {
        if (runText is null || canvasGroup is not { Alpha: > 0 }) return;
        var text = ScreenParts.Common("Stage_Repeat") + " x" + (GameStartManager.Instance?.BattleMultiplier ?? 1);
        if (runText.Text != text) runText.Text = text;
    }

    public void OnClickCloseButton()
    {
        UpdateRepeatCover(false);
        BattleRepeatCoverRules.Close();
    }
}
