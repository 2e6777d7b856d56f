/*
 * Holds two controls for repeated battles: the cover shown during a run and the x1/x5 switch. The
 * cover's fade group is its only visibility state: UpdateRepeatCover writes it, while IsShown and
 * OnFrame read it. Tapping stop hides the cover and passes control to BattleRepeatCoverRules. The
 * switch group keeps its value in a BattleMultiplierSwitch, repaints after SetValue and Select,
 * and has the deploy popup update its entry ticket when the switch reports a change.
 */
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

    /// <summary>
    /// Derived from the alpha and not from a flag, so it also holds when other code shows the cover
    /// through the group; without a group it is false.
    /// </summary>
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

    protected override void OnCreated()
    {
        // Hides a new cover at once, so it neither shows nor takes taps before a run begins.
        UpdateRepeatCover(false);
        ScreenParts.OnTap(closeButton, OnClickCloseButton);
    }

    public void UpdateRepeatCover(bool value)
    {
        if (canvasGroup is { } g)
        {
            // The three values change together: a group at alpha 0 that still blocked the pointer
            // would swallow taps unseen.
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
        // OnFrame runs repeatedly, so the text is assigned only when it differs.
        if (runText.Text != text) runText.Text = text;
    }

    public void OnClickCloseButton()
    {
        UpdateRepeatCover(false);
        BattleRepeatCoverRules.Close();
    }
}

/// <summary>The x1/x5 switch of the deploy popup: two buttons, one lit, over the shared switch logic.</summary>
public sealed class BattleMultiplierSwitchGroup : NodeComponent
{
    public static readonly Rgba ActiveColor = new(1f, 0.85f, 0.4f);
    public static readonly Rgba InactiveColor = new(0.45f, 0.45f, 0.5f);

    public UiButton? battleMultiplier1, battleMultiplier5;
    public readonly BattleMultiplierSwitch Switch = new();

    public static ObjectTemplate Template() => new("BattleMultiplierSwitchGroup", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(196, 52);
        var x1 = ScreenParts.Button(root, "x1", Vector2.Zero, new Vector2(94, 52), Rgba.White.WithAlpha(1f) * new Rgba(0.5f, 0.5f, 0.6f), out var l1);
        l1.Text = "x1";
        var x5 = ScreenParts.Button(root, "x5", new Vector2(102, 0), new Vector2(94, 52), Rgba.White.WithAlpha(1f) * new Rgba(0.5f, 0.5f, 0.6f), out var l5);
        l5.Text = "x5";
        root.Add<BattleMultiplierSwitchGroup>(g => { g.battleMultiplier1 = x1; g.battleMultiplier5 = x5; });
    });

    protected override void OnCreated()
    {
        ScreenParts.OnTap(battleMultiplier1, () => Select(1));
        ScreenParts.OnTap(battleMultiplier5, () => Select(5));
        // The popup is looked up when the event fires, not when the handler is added; if it is
        // absent or of another type, nothing happens.
        Switch.Changed += _ => (LobbyUIManager.Instance?.popStageDeployUnit as PopStageDeployUnit)?.UpdateEntryTicket();
        Paint();
    }

    public void SetValue(int value)
    {
        Switch.SetValue(value);
        Paint();
    }

    public void Select(int value)
    {
        Switch.Select(value);
        Paint();
    }

    /// <summary>
    /// Colours come from Switch.Current and not from the requested value, so the lit button matches
    /// what the switch really holds. A value other than 1 or 5 lights neither.
    /// </summary>
    void Paint()
    {
        if (battleMultiplier1?.Node.Get<UiImage>() is { } a) a.Color = Switch.Current == 1 ? ActiveColor : InactiveColor;
        if (battleMultiplier5?.Node.Get<UiImage>() is { } b) b.Color = Switch.Current == 5 ? ActiveColor : InactiveColor;
    }
}
