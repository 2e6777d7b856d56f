using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>
/// The health and speed bars that follow a unit, with the row of its buff icons. A pooled screen object: the registry
/// takes it from the pool (<see cref="App.PoolObject.HealthBar"/>) and places it on the screen's bar layer.
/// </summary>
public interface IStatusBar
{
    /// <summary>The bar's pooled object; deactivating it hands the bar back.</summary>
    Node Node { get; }

    /// <summary>The turn gauge.</summary>
    IGaugeBar SpeedBar { get; }

    /// <summary>Where the unit's buff icons are placed.</summary>
    Node BuffIconRow { get; }

    /// <summary>Present and active on the screen.</summary>
    bool IsShown { get; }

    /// <summary>Follows the unit from now on.</summary>
    void SetTarget(Unit unit);

    /// <summary>Sits at the height above the unit that its size asks for.</summary>
    void SetOffset(Unit unit);

    /// <summary>Both bars back to their standard sizes: an empty gauge and full health.</summary>
    void ResetBarSize();

    void SetHealthColor(Rgba color);
    void SetAttributeIcon(AttackStyle style);

    /// <summary>
    /// Shows the health fraction (clamped to 0..1), shaking on a drop when asked. The completion runs exactly once: when
    /// the bars have settled, at once when nothing needs animating, or early when a newer fill or hiding cuts it short.
    /// </summary>
    void AnimateHealthBars(float fill, bool shake, Action? onComplete);

    /// <summary>Deactivates the bar, which hands it back to its pool.</summary>
    void Hide();
}
