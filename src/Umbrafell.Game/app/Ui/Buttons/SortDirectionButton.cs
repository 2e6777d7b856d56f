/*
 * Keeps a sort direction and shows it as an arrow. A click flips the direction, redraws the arrow
 * and has the linked drop-down sort again by its current type. The drop-down then calls ResetIcon,
 * which only stores and draws, so the two do not loop.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The sort direction arrow beside a sort drop-down.</summary>
public sealed class SortDirectionButton : NodeComponent
{
    public UiImage? arrowIcon;
    public Sprite? ascendingIcon, descendingIcon;
    public bool isDescending = true;
    public UnitSortDropdown? linkedSortDropdown;

    protected override void OnCreated()
    {
        if (Node.Get<UiButton>() is { } button) button.OnClick.AddTemplate(ToggleSortDirection);
    }

    public void ResetIcon(bool value)
    {
        isDescending = value;
        ShowArrow();
    }

    public void ToggleSortDirection()
    {
        isDescending = !isDescending;
        ShowArrow();
        // Without a live drop-down, only the flag and the arrow change.
        if (linkedSortDropdown.IsAlive()) linkedSortDropdown!.ApplyCurrentSort(linkedSortDropdown.CurrentSortType, isDescending);
    }

    void ShowArrow()
    {
        if (arrowIcon is null) return;
        // Without arrow pictures of its own it shows the kit's.
        arrowIcon.Sprite = isDescending ? descendingIcon ?? KitArt.Arrow(1) : ascendingIcon ?? KitArt.Arrow(2);
    }
}
