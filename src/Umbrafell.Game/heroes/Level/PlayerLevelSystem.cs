using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Heroes;

/// <summary>
/// The account level: its experience table for the screens that draw the level the save holds, and the grant of
/// account experience (<see cref="AddExp"/>), which the ledger hands every account-experience item to. One per
/// scene; a second copy removes itself. The grant itself needs no scene: a result applied in a battle scene levels
/// the account too, and the popups show when a lobby is there.
/// </summary>
public sealed class PlayerLevelSystem : NodeComponent
{
    static PlayerLevelSystem? _instance;

    public static PlayerLevelSystem? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Experience needed to go from level L to L + 1, indexed by level (entry 0 is 0).</summary>
    public int[] expTable = [];

    public static int[] GetPlayerExpTable() => SbLevelData.GenerateExpTable();

    static readonly int[] Table = SbLevelData.GenerateExpTable();

    /// <summary>The title of the account level-up's reward popup.</summary>
    public const string LevelUpTitle = "Level Up";

    /// <summary>
    /// Adds account experience to the current save with the shared rule (the server grants the same), then shows
    /// one reward popup per level reached and refreshes the level locks. Writes no snapshot: the callers save.
    /// </summary>
    public static void AddExp(int amount)
    {
        if (DataManager.Instance?.saveData is not { } save) return;
        foreach (var level in PlayerLevelRules.AddExp(save, amount, Table))
        {
            if (Lobby.LobbyUIManager.Instance == null) continue;
            var shown = PlayerLevelRules.LevelUpRewards(level)
                .Select(i => new BaseRewardData(i.itemType, i.itemName ?? "", EquipmentSet.None, i.count, i.rank)).ToList();
            // The rewards are in the save already; a lobby without the reward popup only shows nothing.
            try { UIRewardResultUtil.PopLevelUpdResult(shown, LevelUpTitle); }
            catch (PoolException ex) { Foundation.Logging.Log.Warn($"[PlayerLevelSystem] Level {level} reached without its reward popup: {ex.Message}"); }
        }
        ButtonLockManager.Instance?.RefreshAll();
        EconomyManager.NotifyCurrencyChanged();
    }

    public static string GetSkullUnitNameForLevel(int level) => PlayerLevelRules.SkullForLevel(level);

    public static int GetSkullRankForLevel(int level) => PlayerLevelRules.SkullRankForLevel(level);

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        expTable = GetPlayerExpTable();
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    /// <summary>The experience the bar of <paramref name="level"/> fills to; a level past the table uses its last entry.</summary>
    public int RequiredExp(int level) => expTable.Length == 0 ? 0 : expTable[Math.Clamp(level, 0, expTable.Length - 1)];
}
