/*
 * Builds the node trees for pooled toasts and confirm dialogs. Each template's callback adds
 * layout and visuals first, then the behaviour component with references to those parts, and
 * finally ReturnToPool, whose disable handler queues the node again. The root positions set here
 * become the resting places around which the behaviours animate.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The toast and dialog objects, built in code; each hands itself back to its pool when disabled.</summary>
public static class MessageTemplates
{
    /// <summary>A toast in the upper middle of the screen; the battle look is a little smaller and lower.</summary>
    public static ObjectTemplate SystemMessage(bool battle = false) => new(battle ? "SystemMessageBattle" : "SystemMessage", root =>
    {
        var rect = root.Add<UiRect>();
        // SystemMessage stores this position as its resting place when it first initializes, so it
        // is set before that component is added. With the default offsets of 50, the normal toast
        // enters from y 200, rests at 250 and leaves towards 300.
        rect.Place(new Vector2(0.5f, 0.5f), battle ? new Vector2(640, 64) : new Vector2(760, 76), new Vector2(0, battle ? 220 : 250));
        root.Add<FadeGroup>(g => g.BlocksPointer = false);
        UiBuild.Image(root, new Rgba(0.06f, 0.06f, 0.09f, 0.88f), 18f, new Rgba(0.85f, 0.72f, 0.42f, 0.9f));
        var text = UiBuild.Label(root, "Message", battle ? 24f : 28f, TextAlign.MiddleCenter, 18f);
        root.Add<SystemMessage>(m =>
        {
            m.canvasGroup = root.Get<FadeGroup>();
            m.rectTransform = rect;
            m.messageText = text;
        });
        root.Add<ReturnToPool>();
    });

    public static ObjectTemplate ConfirmDialog() => new("ConfirmDialog", root =>
    {
        var rect = root.Add<UiRect>();
        rect.Stretch();
        var group = root.Add<FadeGroup>();

        // The dimmed background reaches past the screen so the entrance's move never shows its edge.
        var background = UiBuild.Fill(root, "Background", ConfirmDialogMoveMargin);
        UiBuild.Image(background.Node, new Rgba(0, 0, 0, 0.55f));
        var bgButton = background.Node.Add<UiButton>(b => b.Transition = ButtonTransition.None);

        var panel = UiBuild.Rect(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(720, 340), Vector2.Zero);
        UiBuild.Image(panel.Node, UiBuild.PanelColor, 22f, UiBuild.PanelEdge);
        var message = UiBuild.Rect(panel.Node, "Message", new Vector2(0.5f, 1f), new Vector2(640, 190), new Vector2(0, -30));
        var messageText = message.Node.Add<UiText>(t => { t.FontSize = 30f; t.Align = TextAlign.MiddleCenter; t.Color = UiBuild.TextColor; });

        // ConfirmDialog.Show finds each button's UiText among its children, so no label reference
        // is kept. Centred at x -150 and 150 with width 260, the two buttons leave a gap of 40.
        var cancel = UiBuild.Button(panel.Node, "Cancel", new Vector2(0.5f, 0f), new Vector2(260, 76), new Vector2(-150, 40),
            new Rgba(0.3f, 0.32f, 0.38f), out _);
        var confirm = UiBuild.Button(panel.Node, "Confirm", new Vector2(0.5f, 0f), new Vector2(260, 76), new Vector2(150, 40),
            new Rgba(0.78f, 0.55f, 0.2f), out _);

        root.Add<ConfirmDialog>(d =>
        {
            d.canvasGroup = group;
            d.rectTransform = rect;
            d.messageText = messageText;
            d.confirmButton = confirm;
            d.cancelButton = cancel;
            d.cancelBgButton = bgButton;
        });
        root.Add<ReturnToPool>();
    });

    /// <summary>
    /// Has to exceed ConfirmDialog.MoveDistance (50), because the whole root, background included,
    /// shifts by that much on entry and exit.
    /// </summary>
    const float ConfirmDialogMoveMargin = 120f;
}
