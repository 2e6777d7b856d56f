using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.App;

/// <summary>Keeps a lobby button shut until the player reaches <see cref="lockPlayerLevel"/>.</summary>
public sealed class ButtonLock : NodeComponent
{
    public int lockPlayerLevel;
    public Node? lockIcon;

    static int PlayerLevel => DataManager.Instance?.saveData.gameProgress?.playerLevel ?? 0;

    protected override void OnActivated()
    {
        ButtonLockManager.Instance?.Register(this);
        UpdateLockIcon();
    }

    protected override void OnDeactivated() => ButtonLockManager.Instance?.Unregister(this);

    public void UpdateLockIcon() => UpdateLockIcon(PlayerLevel);

    /// <summary>Whether the button was shut at the last update of its lock.</summary>
    public bool IsLocked { get; private set; }

    /// <summary>Raised when the lock shuts or opens, for what the button shows only while it can be pressed.</summary>
    public event Action? LockChanged;

    public void UpdateLockIcon(int playerLevel)
    {
        bool locked = playerLevel < lockPlayerLevel;
        lockIcon?.SetActive(locked);
        if (locked == IsLocked) return;
        IsLocked = locked;
        LockChanged?.Invoke();
    }

    /// <summary>Whether the player's level opens the button; a refusal shows "Level_Open" with the level needed.</summary>
    public bool CanOpen()
    {
        if (PlayerLevel >= lockPlayerLevel) return true;
        UISystemMessageUtil.ShowSystemMessage("Level_Open", lockPlayerLevel);
        return false;
    }

    /// <summary>
    /// Refuses, with "Arena_LeaderboardResetting", within <paramref name="windowMinutes"/> of a Monday 00:00 UTC
    /// (this week's or the next), while the arena's weekly ranking turns over.
    /// </summary>
    public bool CanOpenArenaAroundWeeklyResetUtc(int windowMinutes)
    {
        if (IsAroundWeeklyReset(UfTimeService.UtcNow, windowMinutes))
        {
            UISystemMessageUtil.ShowSystemMessage("Arena_LeaderboardResetting");
            return false;
        }
        return true;
    }

    public static bool IsAroundWeeklyReset(DateTime nowUtc, int windowMinutes)
    {
        var weekStart = nowUtc.Date.AddDays(-(((int)nowUtc.DayOfWeek + 6) % 7));
        var nextWeekStart = weekStart.AddDays(7);
        var window = TimeSpan.FromMinutes(windowMinutes);
        bool Near(DateTime t) => nowUtc >= t - window && nowUtc <= t + window;
        return Near(weekStart) || Near(nextWeekStart);
    }
}
