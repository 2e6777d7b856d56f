using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Equipment;

/// <summary>
/// The icons of a hero's active equipment sets in a row, one per full group (a set worn twice shows twice); a tap
/// names the set in a tooltip. An empty frame stands in their place while no set is active.
/// </summary>
public sealed class SetViewSlot : NodeComponent
{
    public const int IconCount = 4;
    public const float IconSize = 32, Gap = 4;

    public Node? blankSlot, setSlot;
    public UiImage[] setSlots = [];

    /// <summary>The sets drawn by the last update, in icon order.</summary>
    public IReadOnlyList<EquipmentSet> Shown { get; private set; } = [];

    /// <summary>A row of <see cref="IconCount"/> icons from <paramref name="position"/> (top-left) in <paramref name="parent"/>.</summary>
    public static SetViewSlot Place(Node parent, Vector2 position)
    {
        var width = IconCount * IconSize + (IconCount - 1) * Gap;
        var root = KitLook.Rect(parent, "SetView", ScreenParts.TopLeft, new Vector2(width, IconSize), position, ScreenParts.TopLeft).Node;
        var blank = KitLook.Fill(root, "Blank").Node;
        blank.Add<UiImage>(i => { i.Color = new Rgba(1f, 1f, 1f, 0.06f); i.CornerRadius = 8; i.PointerTarget = false; });
        var icons = KitLook.Fill(root, "Sets").Node;
        var images = Enumerable.Range(0, IconCount).Select(i =>
        {
            var icon = KitLook.Rect(icons, "Set" + i, ScreenParts.TopLeft, new Vector2(IconSize, IconSize), new Vector2(i * (IconSize + Gap), 0), ScreenParts.TopLeft).Node;
            icon.Add<UiButton>();
            return icon.Add<UiImage>();
        }).ToArray();
        return root.Add<SetViewSlot>(v => { v.blankSlot = blank; v.setSlot = icons; v.setSlots = images; });
    }

    public void UpdateSetIcons(IReadOnlyList<EquipmentSet> sets)
    {
        Shown = [.. sets.Take(setSlots.Length)];
        blankSlot?.SetActive(sets.Count == 0);
        setSlot?.SetActive(sets.Count > 0);
        for (int i = 0; i < setSlots.Length; i++)
        {
            var image = setSlots[i];
            var button = image.Node.Get<UiButton>()!;
            button.OnClick.RemoveAllRuntime();
            image.Node.SetActive(i < sets.Count);
            if (i >= sets.Count) continue;
            var set = sets[i];
            var data = UIStyleUtil.EquipmentSetOf(set);
            image.Sprite = KitSprites.SetIcon(data);
            image.Color = UIStyleUtil.SetColor(data);
            button.OnClick.Add(() => ShowTooltip(image.Node.Get<UiRect>(), set.ToString()));
        }
    }

    public static void ShowTooltip(UiRect? anchor, string setName)
    {
        if (anchor is null) return;
        AudioManager.PlaySfx("Tooltip");
        UITooltipUtil.ShowFirstRewardTooltip(anchor, setName, "", false, 0.2f, TableType.EquipmentSet);
    }
}
