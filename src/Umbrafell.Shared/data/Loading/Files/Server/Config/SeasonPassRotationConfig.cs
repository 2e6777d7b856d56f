namespace Umbrafell.Data;

public sealed class SeasonPassRotationConfig
{
    /// <summary>How the daily set is picked: the day number modulo the daily set count.</summary>
    public string daily = "";
    /// <summary>How the weekly set is picked: the ISO week modulo the weekly set count.</summary>
    public string weekly = "";
    /// <summary>When the seasonal set moves on: once its missions are all claimed.</summary>
    public string seasonal = "";
}
