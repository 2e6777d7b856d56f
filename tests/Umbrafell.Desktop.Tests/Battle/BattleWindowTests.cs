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

    EngineHost _host = null!;
    readonly List<string> _shots = new();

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
            _host = new EngineHost(backend, new EngineSettings { Seed = 11, DataFolder = folder });
            try
            {
                _host.ClearColor = new Engine.Core.Rgba(0.06f, 0.07f, 0.1f);
                var game = GameBoot.Install(_host);
                _host.Start();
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
                _host.Shutdown();
            }
        });
        Console.WriteLine("[battle] screenshots:\n  " + string.Join("\n  ", _shots));
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);
    }

    static ManualModeController Control => (ManualModeController)GameManager.Instance!.manualModeController!;
    static GameUIManager Ui => GameUIManager.Instance!;

    void Play()
    {
        Assert.True(WaitFor(() => IsPlayerTurn, 3000), "no allied turn came to the player");
        Steps(30);
        Shoot("start");

        // Select and inspect an opponent, then come back to the unit on turn with the unit-select button.
        var active = UnitManager.Instance!.currentTurnUnit!;
        var enemy = UnitManager.GetEnemyTargets(active)!.Select(p => p.Value).First(UnitManager.IsAlive);
        TapWorld(enemy.Node.Placement.Position);
        Assert.True(WaitFor(() => Ui.gameUnitStatus.ShownUnit == enemy, 120), "tapping an opponent shows it on the panel");
        TapButton("Unit Select");
        Assert.True(WaitFor(() => Ui.gameUnitStatus.ShownUnit == active && Control.IsManualModeActive, 120), "the unit-select button brings the unit on turn back");

        // A skill's range and its tooltip.
        var slot = Ui.gameUnitStatus.availableSkills.First(s => s.slotTransform.Node.ActiveSelf);
        TapRect(slot.slotTransform);
        Assert.True(WaitFor(() => Ui.tooltips.IsOpen && MovableOutline.Shown().Any(o => o.colorType == MovableOutline.ColorType.Skill), 120), "a skill slot opens its tooltip and range");
        Steps(10);
        Shoot("skill-range");
        if (Ui.tooltips.UseShown)
        {
            TapRect(Ui.tooltips.UseButton.Node.Get<UiRect>()!);
            Assert.True(WaitFor(() => Control.IsManualModeActive || GameManager.Instance!.ManualStateEnd, 900), "a cast skill hands the turn back");
        }
        else
        {
            TapRect(slot.slotTransform);
            Assert.True(WaitFor(() => !Ui.tooltips.IsOpen, 60));
        }

        // The stat sheet of the unit on the panel.
        WaitFor(() => IsPlayerTurn, 3000);
        TapRect(Ui.gameUnitStatus.unitStatus.rectTransform);
        Assert.True(WaitFor(() => TooltipController.Instance?.ActiveTooltipFirst is AllStatTooltip, 60), "the portrait opens the stat sheet");
        Steps(6);
        Shoot("tooltip");
        TapRect(Ui.gameUnitStatus.unitStatus.rectTransform);
        WaitFor(() => TooltipController.Instance?.ActiveTooltipFirst is null, 60);

        // Move, then attack when an opponent is in reach, else skip; over a few turns.
        bool moved = false, attacked = false, skipped = false;
        for (int turn = 0; turn < 30 && !(moved && attacked && skipped); turn++)
        {
            if (!WaitFor(() => IsPlayerTurn, 4000)) break;
            var unit = UnitManager.Instance!.currentTurnUnit!;
            if (TryAttack(unit)) { attacked = true; continue; }
            if (skipped && TryMove(unit)) { moved = true; continue; }
            if (!skipped)
            {
                TapButton("Turn End");
                Assert.True(WaitFor(() => !IsPlayerTurn || UnitManager.Instance!.currentTurnUnit != unit, 600), "the turn-end button ends the turn");
                skipped = true;
                continue;
            }
            TapButton("Turn End");
            WaitFor(() => !IsPlayerTurn || UnitManager.Instance!.currentTurnUnit != unit, 600);
        }
        Assert.True(moved, "a unit was moved by hand");
        Assert.True(attacked, "an attack was ordered by hand");
        Assert.True(skipped, "a turn was skipped");

        // Pause and continue.
        TapButton("Pause");
        Assert.True(WaitFor(() => Ui.pauseWindow.IsPaused && BattleTime.TimeScale == 0, 30), "the pause button pauses");
        Steps(10);
        TapButton("Continue");
        Assert.True(WaitFor(() => !Ui.pauseWindow.IsPaused && BattleTime.TimeScale > 0, 30), "continue resumes");

        // The speed switch, then auto-play, which plays the rest.
        int mode = BattleManager.Instance!.BattleSpeedMode;
        TapButton("Speed");
        Assert.True(WaitFor(() => BattleManager.Instance!.BattleSpeedMode != mode, 30), "the speed switch changes the speed");
        TapButton("Auto");
        // Asked for during the player's turn, the change waits for the turn boundary: end the turn.
        if (IsPlayerTurn) TapButton("Turn End");
        Assert.True(WaitFor(() => GameManager.IsAutoPlay, 4000), "auto-play comes on at a turn boundary");
        Assert.True(WaitFor(() => GameManager.Instance?.Outcome != null, 60 * 60 * 6), "auto-play finishes the battle");
        Steps(40);
        Shoot("end");
    }

    static bool IsPlayerTurn => GameManager.Instance is { } gm && gm.IsManualInputActive && Control.IsManualModeActive
                                && UnitManager.Instance?.currentTurnUnit is { } u && u.Tag == BattleUtil.Ally && gm.Outcome == null;

    bool TryAttack(Unit unit)
    {
        var attacks = unit.AttackOrMove.GetAttackPositions();
        var target = UnitManager.GetEnemyTargets(unit)!.Where(p => attacks.ContainsKey(p.Key) && UnitManager.IsAlive(p.Value)).Select(p => p.Value).FirstOrDefault();
        if (target == null) return false;
        TapWorld(target.Node.Placement.Position);
        bool texted = WaitFor(() => FloatingTexts().Any(t => t.TextAlpha > 0.6f), 400);
        if (texted && !_shots.Any(s => s.Contains("attack", StringComparison.Ordinal))) Shoot("attack");
        Assert.True(WaitFor(() => !IsPlayerTurn || UnitManager.Instance!.currentTurnUnit != unit, 900), "an attack ends the turn");
        return true;
    }

    bool TryMove(Unit unit)
    {
        // Towards the nearest opponent, so that an attack comes within reach.
        var enemies = UnitManager.GetEnemyTargets(unit)!.Where(p => UnitManager.IsAlive(p.Value)).Select(p => p.Key).ToList();
        var free = unit.AttackOrMove.GetMovePositions().Select(p => p.Key).Where(c => !UnitManager.IsUnitAtPosition(c) && c != unit.Pos).ToList();
        if (free.Count == 0 || enemies.Count == 0) return false;
        var cell = free.OrderBy(c => enemies.Min(e => Math.Abs(e.x - c.x) + Math.Abs(e.y - c.y))).First();
        var before = unit.Pos;
        TapWorld(TileManager.Instance!.GetTileWorldPosition(cell));
        return WaitFor(() => unit.Pos != before && (IsPlayerTurn || !UnitManager.IsAlive(unit) || UnitManager.Instance!.currentTurnUnit != unit), 600);
    }

    static IEnumerable<FloatingText> FloatingTexts() =>
        Umbrafell.App.ObjectPooler.GetAllPools<FloatingText>(Umbrafell.App.PoolObject.FloatingText).Where(t => t.Node.ActiveInHierarchy);

    void Steps(int n)
    {
        for (int i = 0; i < n; i++) _host.Step(1 / 60.0);
    }

    bool WaitFor(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            _host.Step(1 / 60.0);
        }
        return done();
    }

    /// <summary>Taps a pixel given y-up from the bottom-left, as the game measures it.</summary>
    void Tap(Vector2 screen)
    {
        FakeInput.MovePointer((int)screen.X, 720 - (int)screen.Y);
        Steps(2);
        FakeInput.PressLeftButton(true);
        Steps(2);
        FakeInput.PressLeftButton(false);
        Steps(2);
    }

    void TapWorld(Vector2 world)
    {
        var s = BattleScreenContext.Camera!.WorldToScreen(world);
        Tap(new Vector2(s.X, s.Y));
    }

    void TapRect(UiRect rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        Tap((corners[0] + corners[2]) / 2f);
    }

    void TapButton(string name)
    {
        var node = Ui.Node.GetInChildren<UiButton>(true) is { } _ ? FindButton(Ui.Node, name) : null;
        Assert.NotNull(node);
        TapRect(node!.Get<UiRect>()!);
    }

    static Engine.Core.Node? FindButton(Engine.Core.Node root, string name)
    {
        if (root.Name == name && root.Get<UiButton>() != null) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (FindButton(root.GetChild(i), name) is { } found) return found;
        return null;
    }

    void Shoot(string name)
    {
        string path = Path.Combine(ShotFolder, name + ".png");
        File.Delete(path);
        _host.RequestScreenshot(path);
        _host.Step(1 / 60.0);
        Assert.True(_host.LastScreenshot?.Ok, _host.LastScreenshot?.Error);
        _shots.Add(path);
    }
}
