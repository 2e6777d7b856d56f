using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The lobby's currency bar: energy with its maximum, gold and gems.</summary>
public sealed class TopResources : NodeComponent
{
    public CurrencyText? actionEnergyText;
    public UiText? maxActionEnergyText;
    public CurrencyText? goldText;
    public CurrencyText? gemText;

    /// <summary>Shows the balances of the current save.</summary>
    public void Refresh(Umbrafell.Data.GameProgressData progress)
    {
        actionEnergyText?.UpdateCurrency(progress.actionEnergy);
        goldText?.UpdateCurrencyFormatCompact(progress.gold);
        gemText?.UpdateCurrency(progress.gem);
        if (maxActionEnergyText is not null) maxActionEnergyText.Text = string.Format("{0}", progress.maxActionEnergy);
    }
}
