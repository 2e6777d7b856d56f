/*
 * Splits the free gem constants of server_config.json into daily, ad and repeat parts, each with
 * its own amount; only the ad part has a cooldown, in minutes.
 */
namespace Umbrafell.Data;

public sealed class FreeGemDailyConfig
{
    public int amount;
    public int maxPerDay;
}

public sealed class FreeGemAdConfig
{
    public int amount;
    public int maxPerDay;
    public int cooldownMinutes;
}

public sealed class FreeGemRepeatConfig
{
    public int amount;
    public int threshold;
}

public sealed class FreeGemConfig
{
    public FreeGemDailyConfig daily = new();
    public FreeGemAdConfig ad = new();
    public FreeGemRepeatConfig repeat = new();
}
