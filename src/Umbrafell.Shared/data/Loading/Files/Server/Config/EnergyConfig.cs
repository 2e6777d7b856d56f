/*
 * Holds the energy constants of server_config.json, with the refill item, amounts and gem cost in
 * a nested object.
 */
namespace Umbrafell.Data;

public sealed class EnergyRefillConfig
{
    public string itemName = "";
    public int itemAmount;
    public int adAmount;
    public int gemAmount;
    public int gemCost;
}

public sealed class EnergyConfig
{
    public int secondsPerEnergy;
    public EnergyRefillConfig refill = new();
}
