using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;

namespace Umbrafell.Desktop.Tests.Battle;

/// <summary>
/// Plays a battle in a real window as a player would: frames stepped at 60 per second, taps through the pointer of
/// the window system on screen points, world points, rectangles and named buttons, and pictures taken on request.
/// </summary>
sealed class BattleWindowDriver(EngineHost host, string shotFolder)
{
    public readonly List<string> Shots = new();
    readonly GameWindowDriver _window = new(host, name => Path.Combine(shotFolder, name + ".png")) { HoldFrames = 2, TapSettleFrames = 2 };

    public static ManualModeController Control => (ManualModeController)GameManager.Instance!.manualModeController!;
    public static GameUIManager Ui => GameUIManager.Instance!;

    public static bool IsPlayerTurn => GameManager.Instance is { } gm && gm.IsManualInputActive && Control.IsManualModeActive
                                       && UnitManager.Instance?.currentTurnUnit is { } u && u.Tag == BattleUtil.Ally && gm.Outcome == null;

    public static IEnumerable<FloatingText> FloatingTexts() =>
        ObjectPooler.GetAllPools<FloatingText>(PoolObject.FloatingText).Where(t => t.Node.ActiveInHierarchy);

    public void Steps(int n) => _window.Step(n);

    public bool WaitFor(Func<bool> done, int maxFrames) => _window.StepUntil(done, maxFrames);

    /// <summary>Taps a pixel given y-up from the bottom-left, as the game measures it.</summary>
    public void Tap(Vector2 screen) => _window.Press((int)screen.X, 720 - (int)screen.Y);

    public void TapWorld(Vector2 world)
    {
        var s = BattleScreenContext.Camera!.WorldToScreen(world);
        Tap(new Vector2(s.X, s.Y));
    }

    public void TapRect(UiRect rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        Tap((corners[0] + corners[2]) / 2f);
    }

    public void TapButton(string name)
    {
        var node = FindButton(Ui.Node, name);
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

    /// <summary>Attacks the first enemy in reach, if any; <paramref name="onText"/> runs once its floating text shows.</summary>
    public bool TryAttack(Unit unit, Action? onText = null)
    {
        var attacks = unit.AttackOrMove.GetAttackPositions();
        var target = UnitManager.GetEnemyTargets(unit)!.Where(p => attacks.ContainsKey(p.Key) && UnitManager.IsAlive(p.Value)).Select(p => p.Value).FirstOrDefault();
        if (target == null) return false;
        TapWorld(target.Node.Placement.Position);
        if (WaitFor(() => FloatingTexts().Any(t => t.TextAlpha > 0.6f), 400)) onText?.Invoke();
        Assert.True(WaitFor(() => !IsPlayerTurn || UnitManager.Instance!.currentTurnUnit != unit, 900), "an attack ends the turn");
        return true;
    }

    /// <summary>Moves towards the nearest enemy, so that an attack comes within reach.</summary>
    public bool TryMove(Unit unit)
    {
        var enemies = UnitManager.GetEnemyTargets(unit)!.Where(p => UnitManager.IsAlive(p.Value)).Select(p => p.Key).ToList();
        var free = unit.AttackOrMove.GetMovePositions().Select(p => p.Key).Where(c => !UnitManager.IsUnitAtPosition(c) && c != unit.Pos).ToList();
        if (free.Count == 0 || enemies.Count == 0) return false;
        var cell = free.OrderBy(c => enemies.Min(e => Math.Abs(e.x - c.x) + Math.Abs(e.y - c.y))).First();
        var before = unit.Pos;
        TapWorld(TileManager.Instance!.GetTileWorldPosition(cell));
        return WaitFor(() => unit.Pos != before && (IsPlayerTurn || !UnitManager.IsAlive(unit) || UnitManager.Instance!.currentTurnUnit != unit), 600);
    }

    public void Shoot(string name) => Shots.Add(_window.Take(name));
}
