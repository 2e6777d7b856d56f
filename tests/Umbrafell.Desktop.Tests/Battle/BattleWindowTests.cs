using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Desktop.Tests.Battle;

/// <summary>
/// A battle of the first campaign stage with the starting party, played by hand in a real window through the
/// pointer: select, move, a skill, an attack, a skipped turn, pause and continue, the speed switch and auto-play,
/// which then finishes the battle. Screenshots are kept for a person to look at.
/// </summary>
public sealed class BattleWindowTests
{
    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "battle");

    BattleWindowDriver _d = null!;

    [DisplayFact]
    public void A_battle_is_played_by_hand_then_finished_by_auto_play()
    {
        using var log = new LogCapture();
        Assert.True(GameBoot.LoadStaticData());
        Directory.CreateDirectory(ShotFolder);
        WindowSession.Run(backend =>
        {
            // A fresh folder: the speed preference of an earlier run must not carry over.
            string folder = Path.Combine(Path.GetTempPath(), "umbrafell-battle-window");
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            var host = new EngineHost(backend, new EngineSettings { Seed = 11, DataFolder = folder });
            _d = new BattleWindowDriver(host, ShotFolder);
            try
            {
                host.ClearColor = new Engine.Core.Rgba(0.06f, 0.07f, 0.1f);
                var game = GameBoot.Install(host);
                host.Start();
                var setup = BattleLaunch.StageSetup(game, 0, 0);
                setup.AutoPlay = false;
                if (Umbrafell.Data.DataManager.Instance?.saveData?.gameSettings is { } settings) settings.autoPlay = false;
                // A player who has seen the opening tutorial: the test plays the battle itself.
                Umbrafell.Data.DataManager.Instance?.saveData?.TryMarkTutorialCompleted("BattleStart");
                BattleLaunch.Open(game, setup);
                Play();
            }
            finally
            {
                host.Shutdown();
            }
        });
        Console.WriteLine("[battle] screenshots:\n  " + string.Join("\n  ", _d.Shots));
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);
    }

    static ManualModeController Control => BattleWindowDriver.Control;
    static GameUIManager Ui => BattleWindowDriver.Ui;
    static bool IsPlayerTurn => BattleWindowDriver.IsPlayerTurn;

    void Play()
    {
        Assert.True(_d.WaitFor(() => IsPlayerTurn, 3000), "no allied turn came to the player");
        _d.Steps(30);
        _d.Shoot("start");

        // Select and inspect an opponent, then come back to the unit on turn with the unit-select button.
        var active = UnitManager.Instance!.currentTurnUnit!;
        var enemy = UnitManager.GetEnemyTargets(active)!.Select(p => p.Value).First(UnitManager.IsAlive);
        _d.TapWorld(enemy.Node.Placement.Position);
        Assert.True(_d.WaitFor(() => Ui.gameUnitStatus.ShownUnit == enemy, 120), "tapping an opponent shows it on the panel");
        _d.TapButton("Unit Select");
        Assert.True(_d.WaitFor(() => Ui.gameUnitStatus.ShownUnit == active && Control.IsManualModeActive, 120), "the unit-select button brings the unit on turn back");

        // A skill's range and its tooltip.
        var slot = Ui.gameUnitStatus.availableSkills.First(s => s.slotTransform.Node.ActiveSelf);
        _d.TapRect(slot.slotTransform);
        Assert.True(_d.WaitFor(() => Ui.tooltips.IsOpen && MovableOutline.Shown().Any(o => o.colorType == MovableOutline.ColorType.Skill), 120), "a skill slot opens its tooltip and range");
        _d.Steps(10);
        _d.Shoot("skill-range");
        if (Ui.tooltips.UseShown)
        {
            _d.TapRect(Ui.tooltips.UseButton.Node.Get<UiRect>()!);
            Assert.True(_d.WaitFor(() => Control.IsManualModeActive || GameManager.Instance!.ManualStateEnd, 900), "a cast skill hands the turn back");
        }
        else
        {
            _d.TapRect(slot.slotTransform);
            Assert.True(_d.WaitFor(() => !Ui.tooltips.IsOpen, 60));
        }

        // The stat sheet of the unit on the panel.
        _d.WaitFor(() => IsPlayerTurn, 3000);
        _d.TapRect(Ui.gameUnitStatus.unitStatus.rectTransform);
        Assert.True(_d.WaitFor(() => TooltipController.Instance?.ActiveTooltipFirst is AllStatTooltip, 60), "the portrait opens the stat sheet");
        _d.Steps(6);
        _d.Shoot("tooltip");
        _d.TapRect(Ui.gameUnitStatus.unitStatus.rectTransform);
        _d.WaitFor(() => TooltipController.Instance?.ActiveTooltipFirst is null, 60);

        // Move, then attack when an opponent is in reach, else skip; over a few turns.
        bool moved = false, attacked = false, skipped = false;
        for (int turn = 0; turn < 30 && !(moved && attacked && skipped); turn++)
        {
            if (!_d.WaitFor(() => IsPlayerTurn, 4000)) break;
            var unit = UnitManager.Instance!.currentTurnUnit!;
            if (_d.TryAttack(unit, () => { if (!_d.Shots.Any(s => s.Contains("attack", StringComparison.Ordinal))) _d.Shoot("attack"); })) { attacked = true; continue; }
            if (skipped && _d.TryMove(unit)) { moved = true; continue; }
            if (!skipped)
            {
                _d.TapButton("Turn End");
                Assert.True(_d.WaitFor(() => !IsPlayerTurn || UnitManager.Instance!.currentTurnUnit != unit, 600), "the turn-end button ends the turn");
                skipped = true;
                continue;
            }
            _d.TapButton("Turn End");
            _d.WaitFor(() => !IsPlayerTurn || UnitManager.Instance!.currentTurnUnit != unit, 600);
        }
        Assert.True(moved, "a unit was moved by hand");
        Assert.True(attacked, "an attack was ordered by hand");
        Assert.True(skipped, "a turn was skipped");

        // Pause and continue.
        _d.TapButton("Pause");
        Assert.True(_d.WaitFor(() => Ui.pauseWindow.IsPaused && BattleTime.TimeScale == 0, 30), "the pause button pauses");
        _d.Steps(10);
        _d.TapButton("Continue");
        Assert.True(_d.WaitFor(() => !Ui.pauseWindow.IsPaused && BattleTime.TimeScale > 0, 30), "continue resumes");

        // The speed switch, then auto-play, which plays the rest.
        int mode = BattleManager.Instance!.BattleSpeedMode;
        _d.TapButton("Speed");
        Assert.True(_d.WaitFor(() => BattleManager.Instance!.BattleSpeedMode != mode, 30), "the speed switch changes the speed");
        _d.TapButton("Auto");
        // Asked for during the player's turn, the change waits for the turn boundary: end the turn.
        if (IsPlayerTurn) _d.TapButton("Turn End");
        Assert.True(_d.WaitFor(() => GameManager.IsAutoPlay, 4000), "auto-play comes on at a turn boundary");
        Assert.True(_d.WaitFor(() => GameManager.Instance?.Outcome != null, 60 * 60 * 6), "auto-play finishes the battle");
        _d.Steps(40);
        _d.Shoot("end");
    }
}
