namespace Umbrafell.Data;

/// <summary>Parameters of the player's experience table.</summary>
public static class SbLevelData
{
    public const int MaxLevel = 100;
    public const int BaseExp = 1000;
    public const float GrowthPower = 1.01f;

    /// <summary>
    /// 101 values: element 0 is 0 and element L is BaseExp * L^GrowthPower in single precision,
    /// rounded to the nearest integer with halves to even.
    /// </summary>
    public static int[] GenerateExpTable()
    {
        var table = new int[MaxLevel + 1];
        for (int level = 1; level <= MaxLevel; level++)
        {
            float value = BaseExp * MathF.Pow(level, GrowthPower);
            table[level] = (int)MathF.Round(value, MidpointRounding.ToEven);
        }
        return table;
    }
}
