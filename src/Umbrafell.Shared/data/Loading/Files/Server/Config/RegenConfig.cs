/*
 * Holds the key constants of server_config.json: skill and arena keys share an interval-based
 * shape, while the tower key has only a daily reset value.
 */
namespace Umbrafell.Data;

public sealed class KeyRegenConfig
{
    public int amount;
    public int intervalSeconds;
    public int max;
}

public sealed class DailyResetConfig
{
    public int dailyResetTo;
}

public sealed class RegenConfig
{
    public KeyRegenConfig skillKey = new();
    public KeyRegenConfig arenaKey = new();
    public DailyResetConfig towerKey = new();
}
