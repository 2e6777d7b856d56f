/*
 * Exercises level locks on lobby buttons and the time window in which the arena is shut. A lock
 * takes the player's level from the DataManager's save data, shows its icon and registers with the
 * manager while enabled. Raising the level in the save does not touch the icons by itself: a
 * refresh, or enabling the lock again, does that.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Game.Tests.App.UiKit;

/// <summary>Buttons opened by the player's level, and the arena's weekly reset gate.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ButtonLockTests : KitHostTest
{
    readonly ButtonLockManager _manager;
    readonly DataManager _data;

    public ButtonLockTests()
    {
        _data = DataManager.EnsureInstance();
        // Fresh save data per test, since the DataManager instance is reached statically and could
        // carry a level over.
        _data.saveData = new SaveData();
        _manager = new Node("Locks").Add<ButtonLockManager>();
    }

    ButtonLock Lock(int level)
    {
        var node = new Node("Button " + level, Canvas.Node);
        var icon = new Node("LockIcon", node);
        // The level and icon are set in the Add callback, so the icon is already right when Add
        // returns.
        return node.Add<ButtonLock>(l => { l.lockPlayerLevel = level; l.lockIcon = icon; });
    }

    static int PlayerLevel { set => DataManager.Instance!.saveData.gameProgress.playerLevel = value; }

    string[] Toasts() => ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessage)
        .Where(m => m.Node.ActiveSelf).Select(m => m.messageText!.Text).ToArray();

    [Fact]
    public void A_locked_button_shows_its_icon_and_refuses_with_the_level_it_needs()
    {
        PlayerLevel = 9;
        var gate = Lock(10);
        Assert.True(gate.lockIcon!.ActiveSelf);
        // CanOpen does more than answer: a refusal also puts up the toast read on the next line.
        Assert.False(gate.CanOpen());
        Assert.Equal(["10레벨에 열립니다."], Toasts());

        PlayerLevel = 10;
        gate.UpdateLockIcon();
        Assert.False(gate.lockIcon.ActiveSelf);
        // The needed level itself is enough: 10 opens a lock of 10. The toast count stays at one
        // because an accepted call adds none.
        Assert.True(gate.CanOpen());
        Assert.Single(Toasts());
    }

    [Fact]
    public void A_level_up_refreshes_the_enabled_locks_and_a_lock_enabled_later_reads_the_new_level()
    {
        PlayerLevel = 3;
        var shown = Lock(5);
        var hidden = Lock(20);
        hidden.Node.SetActive(false);
        // Disabling a lock takes it off the manager's list, so RefreshAll below passes it by.
        Assert.Equal([shown], _manager.Locks);

        PlayerLevel = 6;
        _manager.RefreshAll();
        Assert.False(shown.lockIcon!.ActiveSelf);
        Assert.True(hidden.lockIcon!.ActiveSelf);

        PlayerLevel = 25;
        hidden.Node.SetActive(true);
        Assert.False(hidden.lockIcon.ActiveSelf);
        Assert.Equal([shown, hidden], _manager.Locks);
        // Registering a lock twice must not list it twice.
        _manager.Register(hidden);
        Assert.Equal(2, _manager.Locks.Count);
    }

    /// <summary>
    /// Both edges belong to the closed window: Sunday 23:55:00 and Monday 00:05:00 are blocked,
    /// 23:54:59 and 00:05:01 are open. The instants are parsed as UTC, so the machine's time zone
    /// has no say.
    /// </summary>
    [Theory]
    [InlineData("2026-03-02T00:04:59Z", true)]
    [InlineData("2026-03-01T23:55:00Z", true)]
    [InlineData("2026-03-02T00:05:00Z", true)]
    [InlineData("2026-03-02T00:05:01Z", false)]
    [InlineData("2026-03-08T23:54:59Z", false)]
    [InlineData("2026-03-08T23:55:00Z", true)]
    [InlineData("2026-03-05T12:00:00Z", false)]
    public void The_arena_closes_five_minutes_either_side_of_monday_midnight_utc(string utc, bool blocked) =>
        Assert.Equal(blocked, ButtonLock.IsAroundWeeklyReset(DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal), 5));
}
