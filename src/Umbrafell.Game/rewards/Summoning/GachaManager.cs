namespace Umbrafell.Rewards;

/// <summary>The heroes of the last summon (or promotion), in server order: what the reveal shows.</summary>
public sealed class GachaManager
{
    public static GachaManager Instance { get; } = new();

    public readonly List<string> gachaUnits = new();

    public void Replace(IEnumerable<string> names)
    {
        gachaUnits.Clear();
        gachaUnits.AddRange(names);
    }
}
