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

    /// <summary>The side card of the battle's cover: it stands right of the board, clear of every cell.</summary>
    public static readonly Vector2 SideCardSize = new(250, 132), SideCardAnchor = new(1f, 0.5f), SideCardPosition = new(-14, 20);

    /// <summary>
    /// The cover: over the lobby a dimmed screen with the caption and the stop button in its middle; over a battle
    /// (<paramref name="beside"/>) a clear one, so the fight stays in full view, with both on a card at the right edge.
    /// It swallows taps either way.
    /// </summary>
    public static ObjectTemplate Template(bool beside = false) => new(beside ? "BattleRepeatCoverBeside" : "BattleRepeatCover", root =>
    {
        root.Add<UiRect>().Stretch(0);
        var group = root.Add<FadeGroup>();
        root.Add<UiImage>(i => i.Color = beside ? Rgba.Clear : new Rgba(0, 0, 0, 0.45f));
        var holder = root;
        if (beside)
        {
            var card = KitLook.Rect(root, "Card", SideCardAnchor, SideCardSize, SideCardPosition, SideCardAnchor).Node;
            KitLook.Panel(card, KitLook.Gold);
            holder = card;
        }
        var text = KitLook.Label(holder, "Running", beside ? 24 : 34, TextAlign.MiddleCenter, KitLook.GoldBright);
        text.Bold = true;
        if (beside) text.Rect.Place(new Vector2(0.5f, 1f), new Vector2(SideCardSize.X - 20, 44), new Vector2(0, -12), new Vector2(0.5f, 1f));
        var close = beside
            ? KitTemplates.Button(holder, "Stop", new Vector2(0.5f, 0f), new Vector2(200, 52), new Vector2(0, 16), KitLook.Red, out var label)
            : KitTemplates.Button(holder, "Stop", new Vector2(0.5f, 0.5f), new Vector2(260, 64), new Vector2(0, -90), KitLook.Red, out label);
        label.Text = ScreenParts.Common("Stage_RepeatStop");
        root.Add<BattleRepeatCover>(c => { c.closeButton = close; c.canvasGroup = group; c.runText = text; });
    });

    /// <summary>A hidden cover over the whole of <paramref name="layer"/>; <paramref name="beside"/> keeps its card beside a battle's board.</summary>
    public static BattleRepeatCover Build(Node layer, bool beside = false)
    {
        var node = Template(beside).Instantiate(layer, ParentMode.KeepLocal);
        node.Get<UiRect>()!.Stretch(0);
        // Placed again once the cover fills its layer: the recipe ran on a root of no size yet.
        node.Find("Card")?.Get<UiRect>()?.Place(SideCardAnchor, SideCardSize, SideCardPosition, SideCardAnchor);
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
