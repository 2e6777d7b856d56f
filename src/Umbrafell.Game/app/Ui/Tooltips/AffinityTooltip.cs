/*
 * Fills the affinity panel's description when the panel is created, passing AffinityPercent to the
 * localized text as its argument.
 */
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The affinity rules.</summary>
public sealed class AffinityTooltip : TooltipPanel
{
    /// <summary>The bonus the rules name, in percent.</summary>
    public const int AffinityPercent = 10;

    public UiText? description;

    protected override void OnCreated()
    {
        base.OnCreated();
        InitializeTooltip();
    }

    public void InitializeTooltip()
    {
        // The leading breaks start the rules four lines down; without a label nothing is written.
        if (description is not null)
            description.Text = "<br><br><br><br>" + LocalizationManager.GetLocalizedTextWithArguments("Affinity", "Affinity Description", AffinityPercent);
    }
}
