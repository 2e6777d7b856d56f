using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Heroes;

/// <summary>
/// The account level: its experience table for the screens that draw the level the save holds, and the grant of
/// account experience (<see cref="AddExp"/>), which the ledger hands every account-experience item to. One per
/// scene; a second copy removes itself. The grant itself needs no scene: a result applied in a battle scene levels
/// the account too, and its popups wait for the lobby's home screen (<see cref="ShowReachedLevels"/>).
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
    /// the levels reached when the grant came in the lobby and refreshes the level locks. Writes no snapshot: the
    /// callers save.
    /// </summary>
    public static void AddExp(int amount)
    {
        if (DataManager.Instance?.saveData is not { } save) return;
        foreach (var level in PlayerLevelRules.AddExp(save, amount, Table)) _unshownLevels.Add((save, level));
        // In the lobby they show at once; reached in the battle scene, they wait for the lobby's home screen.
        if (Lobby.LobbyUIManager.Instance != null) ShowReachedLevels();
        ButtonLockManager.Instance?.RefreshAll();
        EconomyManager.NotifyCurrencyChanged();
    }

    // Levels reached and not shown yet, oldest first, with the save that reached them: a save loaded since (another
    // account) shows none of them.
    static readonly List<(SaveData Save, int Level)> _unshownLevels = new();
    static IRewardResultPopup? _shownLevel;

    /// <summary>Levels reached whose popup has not opened yet.</summary>
    public static IReadOnlyList<int> UnshownLevels => _unshownLevels.Select(p => p.Level).ToList();

    /// <summary>
    /// Opens the "Level Up" popup of each level reached and not shown yet, one at a time, oldest first: each close
    /// opens the next, and the last one's close plays the unlock of the level the account is at. The rewards are in
    /// the save already. Does nothing without a lobby, or while one of them is open.
    /// </summary>
    public static void ShowReachedLevels()
    {
        if (Lobby.LobbyUIManager.Instance == null || _shownLevel is { IsOpen: true }) return;
        ShowNextLevel();
    }

    static bool ShowNextLevel()
    {
        _shownLevel = null;
        var current = DataManager.Instance?.saveData;
        _unshownLevels.RemoveAll(p => !ReferenceEquals(p.Save, current));
        while (_shownLevel is null && _unshownLevels.Count > 0 && Lobby.LobbyUIManager.Instance != null)
        {
            var level = _unshownLevels[0].Level;
            _unshownLevels.RemoveAt(0);
            var shown = PlayerLevelRules.LevelUpRewards(level)
                .Select(i => new BaseRewardData(i.itemType, i.itemName ?? "", EquipmentSet.None, i.count, i.rank)).ToList();
            // A lobby without the reward popup only shows nothing.
            try
            {
                _shownLevel = UIRewardResultUtil.PopLevelUpdResult(shown, LevelUpTitle, ShowNextLevel);
                var (title, detail) = LevelUpHeading(level);
                _shownLevel.ShowHeading(title, detail);
                Foundation.Logging.Log.Info($"[PlayerLevelSystem] level {level} shown");
            }
            catch (PoolException ex) { Foundation.Logging.Log.Warn($"[PlayerLevelSystem] Level {level} reached without its reward popup: {ex.Message}"); }
        }
        return _shownLevel is not null;
    }

    /// <summary>What a level's popup says: the level reached and what it opened (or that its rewards are below).</summary>
    public static (string Title, string Detail) LevelUpHeading(int level)
    {
        var unlock = Lobby.TutorialProcessManager.LockOpenKey(level);
        return (LocalizationManager.GetLocalizedTextWithArguments("Common", "LevelUp_Reached", level),
            unlock.Length > 0 ? LocalizationManager.GetLocalizedText("System Message", unlock) : LocalizationManager.GetLocalizedText("Common", "LevelUp_NoUnlock"));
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
