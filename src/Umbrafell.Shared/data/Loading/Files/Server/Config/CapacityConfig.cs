/*
 * Holds the capacity constants of server_config.json; a key absent there leaves its number at
 * zero.
 */
namespace Umbrafell.Data;

public sealed class CapacityConfig
{
    public int step;
    public int max;
    public int baseGold;
    public int baseGem;
}
