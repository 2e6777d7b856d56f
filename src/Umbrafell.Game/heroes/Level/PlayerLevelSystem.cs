using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Heroes;

/// <summary>
/// The account level's experience table, for the screens that draw the account level and experience the save
/// holds. One per scene; a second copy removes itself.
/// </summary>
public sealed class PlayerLevelSystem : NodeComponent
{
    static PlayerLevelSystem? _instance;

    public static PlayerLevelSystem? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Experience needed to go from level L to L + 1, indexed by level (entry 0 is 0).</summary>
    public int[] expTable = [];

    public static int[] GetPlayerExpTable() => SbLevelData.GenerateExpTable();

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        expTable = GetPlayerExpTable();
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    /// <summary>The experience the bar of <paramref name="level"/> fills to; a level past the table uses its last entry.</summary>
    public int RequiredExp(int level) => expTable.Length == 0 ? 0 : expTable[Math.Clamp(level, 0, expTable.Length - 1)];
}
