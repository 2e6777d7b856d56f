/*
 * Shows an equipment set as a badge with an icon, a border and optional texts, and opens a tooltip
 * when tapped. The two InitializedSlot overloads differ in what they paint: one shows the set
 * itself, the other a stage's drop with its rank range. Both look up the set's data, go through
 * Paint for the icon and end in Finish, which colours the border and binds the tap. Each rewrites
 * the texts and replaces the handler, so a badge can be reused for another set.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Stages.Screens;

/// <summary>The equipment-set badge of the campaign rows and of the stage list's set panel; its tap explains the set.</summary>
public sealed class FieldListSetSlot : NodeComponent
{
    public UiImage? setIcon;
    public UiText? starRange, setName;
    public UiImage? border;
    public UiButton? toolTipButton;

    /// <summary>Stages beyond this many show the set's icon instead of the piece that drops there.</summary>
    public const int PieceStages = 6;

    public static ObjectTemplate Template(float icon = 44f, float width = 96f) => new("FieldListSetSlot", root =>
    {
        // The height is the icon plus 22: the default 44 gives 66, enough for the frame, the
        // 20-unit name strip and a gap of 2.
        root.Add<UiRect>().SizeDelta = new Vector2(width, icon + 22);
        var frame = KitLook.Rect(root, "Frame", new Vector2(0.5f, 1f), new Vector2(icon, icon), Vector2.Zero, new Vector2(0.5f, 1f));
        var edge = frame.Node.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 8; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 2; });
        var button = frame.Node.Add<UiButton>();
        var iconRect = KitLook.Rect(frame.Node, "Icon", new Vector2(0.5f, 0.5f), new Vector2(icon - 8, icon - 8), Vector2.Zero);
        // The icon lies over the frame's button, so it must not take the tap itself.
        var image = iconRect.Node.Add<UiImage>(i => i.PointerTarget = false);
        var range = KitLook.Label(frame.Node, "Range", 14, TextAlign.LowerRight, KitLook.GoldBright, 2);
        var nameRect = KitLook.Rect(root, "Name", new Vector2(0.5f, 0f), new Vector2(width, 20), Vector2.Zero, new Vector2(0.5f, 0f));
        var name = nameRect.Node.Add<UiText>(t => { t.FontSize = 14; t.Align = TextAlign.MiddleCenter; t.Color = KitLook.TextDim; t.Overflow = TextOverflow.Ellipsis; t.PointerTarget = false; });
        root.Add<FieldListSetSlot>(s => { s.setIcon = image; s.starRange = range; s.setName = name; s.border = edge; s.toolTipButton = button; });
    });

    /// <summary>The set's own icon in its colour; the name only when asked for.</summary>
    public void InitializedSlot(EquipmentSet set, bool setNameView)
    {
        var data = UIStyleUtil.EquipmentSetOf(set);
        Paint(KitSprites.SetIcon(data), UIStyleUtil.SetColor(data));
        // Clears a range left over from a use as a stage badge.
        if (starRange is not null) starRange.Text = "";
        if (setName is not null) setName.Text = setNameView ? LocalizationManager.GetLocalizedText("EquipmentSet", set.ToString()) : "";
        Finish(set, data);
    }

    /// <summary>The piece that drops at a stage (the set icon past the sixth), with the rank range it drops in.</summary>
    public void InitializedSlot(EquipmentSet set, string range, int index)
    {
        var data = UIStyleUtil.EquipmentSetOf(set);
        // The index is zero-based: 0 to 5 show a piece, 6 and up the set icon. A piece is painted
        // with white, the set icon with the set's colour.
        if (index < PieceStages) Paint(KitSprites.SetPiece(data, index), Rgba.White);
        else Paint(KitSprites.SetIcon(data), UIStyleUtil.SetColor(data));
        if (starRange is not null) starRange.Text = range ?? "";
        if (setName is not null) setName.Text = LocalizationManager.GetLocalizedText("EquipmentSet", set.ToString());
        Finish(set, data);
    }

    public void ShowRewardTooltip(string rewardId)
    {
        // The tooltip is anchored to the icon frame, which holds the button; without that
        // rectangle nothing opens.
        if (toolTipButton?.Node.Get<UiRect>() is { } anchor)
            UITooltipUtil.ShowFirstRewardTooltip(anchor, rewardId, "", true, 0.2f, TableType.EquipmentSet);
    }

    void Paint(Engine.Rendering.Sprites.Sprite? sprite, Rgba color)
    {
        if (setIcon is null) return;
        setIcon.Sprite = sprite;
        // A missing sprite is made transparent, because a UiImage without one would draw a plain
        // coloured block.
        setIcon.Color = sprite is null ? Rgba.Clear : color;
    }

    void Finish(EquipmentSet set, SbEquipmentBaseData? data)
    {
        if (border is not null) border.OutlineColor = UIStyleUtil.SetColor(data);
        if (toolTipButton is null) return;
        // Drops the handler of the previous set, which would otherwise open its own tooltip on the
        // same tap.
        toolTipButton.OnClick.RemoveAllRuntime();
        // The set's enum name serves as the reward id, looked up as an EquipmentSet entry.
        toolTipButton.OnClick.Add(() => ShowRewardTooltip(set.ToString()));
    }
}
