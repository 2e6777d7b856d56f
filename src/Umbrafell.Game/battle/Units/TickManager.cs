/*
 * Fills the unit's turn gauge and keeps the speed bar in step with it. UpdateTickProgress adds a
 * gain from attack speed and frame time, redraws the bar and, once the turn is ready, animates it
 * to full. ConsumeTurn empties the gauge but shows a full bar, which EndTurn then drains.
 */
using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>The turn gauge: fills each frame by attack speed and drives the speed bar.</summary>
public sealed class TickManager
{
    public const float MaxTickProgress = 100f;
    public const float SmoothDur = 0.05f;

    readonly Unit _unit;
    bool _justConsumed;

    public TickManager(Unit unit) => _unit = unit;

    public void UpdateTickProgress(Action? onComplete = null)
    {
        float gain = CalculateTick.CalculateTickProgressPerFrame(_unit.unitData.stats.AttackSpeed(), BattleTime.GameDelta);
        _unit.unitData.turn.IncrementTickProgress(gain);
        UpdateProgressBar();
        if (_unit.unitData.turn.isTurnReady) HandleTurnReadyVisual();
        onComplete?.Invoke();
    }

    public void UpdateProgressBar()
    {
        var bar = _unit.statusBarFollow?.SpeedBar;
        if (bar == null) return;
        float progress = _unit.unitData.turn.tickProgress;
        // After a consumed turn with the gauge still at zero, the bar snaps to empty instead of
        // gliding there.
        if (_justConsumed && progress <= 0f)
        {
            bar.StopTween();
            bar.Fill = 0f;
            _justConsumed = false;
            return;
        }
        // Progress 45 of 100 gives a fill of 0.45, and anything above 100 stays at 1.
        float target = Math.Clamp(progress / MaxTickProgress, 0f, 1f);
        if (MathF.Abs(bar.Fill - target) < 0.001f) return;
        bar.AnimateFill(target, SmoothDur);
    }

    public void HandleTurnReadyVisual() => _unit.statusBarFollow?.SpeedBar?.AnimateFill(1f, 0.08f);

    public void ConsumeTurn()
    {
        _unit.unitData.turn.ResetTickProgress();
        var bar = _unit.statusBarFollow?.SpeedBar;
        if (bar != null)
        {
            bar.StopTween();
            bar.Fill = 1f;
        }
        _justConsumed = true;
    }

    public void EndTurn(float dur, string ease = "OutQuad")
    {
        var bar = _unit.statusBarFollow?.SpeedBar;
        if (bar == null) return;
        bar.StopTween();
        // The drain is animated only when it can be seen; otherwise the bar is emptied at once.
        if (_unit.statusBarFollow!.IsShown && bar.Fill > 0.001f) bar.AnimateFill(0f, dur);
        else bar.Fill = 0f;
    }

    public void Release() => _unit.statusBarFollow?.SpeedBar?.StopTween();
}
