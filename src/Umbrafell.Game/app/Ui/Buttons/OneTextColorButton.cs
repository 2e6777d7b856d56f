/*
 * Pairs a button with its cost label and updates them separately: press state and colour go
 * through the shared painter, while the cost arrives as finished text; a missing part is skipped.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A button with a cost label.</summary>
public sealed class OneTextColorButton
{
    public UiText? cost;
    public UiButton? button;
    public Rgba color = Rgba.White;

    public void UpdateButtonState(bool isActive, Rgba targetColor)
    {
        if (button is null) return;
        button.Interactable = isActive;
        ButtonColors.Paint(button, isActive ? targetColor : ButtonColors.Disabled);
    }

    public void UpdateCostText(string value)
    {
        if (cost is not null) cost.Text = value;
    }
}
