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
        // Energy may go past its maximum (level-up gifts): then it shows in the bonus colour, not as a wrong number.
        if (actionEnergyText?.currencyText is { } energy) energy.Color = IsOverCap(progress) ? KitLook.Bonus : KitLook.Text;
    }

    public static bool IsOverCap(Umbrafell.Data.GameProgressData progress) =>
        progress.maxActionEnergy > 0 && progress.actionEnergy > progress.maxActionEnergy;
}
