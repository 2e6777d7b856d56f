using System.Numerics;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.BattleView;

/// <summary>
/// A unit's health and speed bars that land at once. A bar taken from the pool starts without a target, and hiding
/// it hands it back.
/// </summary>
public sealed class HeadlessStatusBar : NodeComponent, IStatusBar
{
    public HeadlessGaugeBar SpeedBar { get; } = new();
    public HeadlessGaugeBar HealthBar { get; } = new();
    public Rgba HealthColor { get; private set; } = Rgba.White;
    public AttackStyle AttributeIcon { get; private set; }
    public Unit? FollowTarget { get; private set; }

    /// <summary>World offset from the unit's position to the bar; set by the unit's size.</summary>
    public Vector2 Offset { get; private set; } = new(0f, 0.1f);

    public Node BuffIconRow { get; private set; } = null!;

    IGaugeBar IStatusBar.SpeedBar => SpeedBar;

    public bool IsShown => !IsDestroyed && Node.ActiveInHierarchy;

    protected override void OnCreated() => BuffIconRow = new Node("BuffIcons", Node);

    protected override void OnActivated() => FollowTarget = null;

    protected override void OnDeactivated() => FollowTarget = null;

    public void SetTarget(Unit unit) => FollowTarget = unit;

    /// <summary>The bar's height above the unit by its size; a size outside the table keeps the offset.</summary>
    public void SetOffset(Unit unit)
    {
        float? height = unit.unitData.UnitBaseStat.size switch
        {
            Size.ExtraSmall => 0.5f,
            Size.Small => 0.55f,
            Size.Medium => 0.61f,
            Size.Large => 0.65f,
            Size.ExtraLarge => 1.0f,
            _ => null,
        };
        if (height is { } h) Offset = new Vector2(0f, h);
    }

    public void ResetBarSize()
    {
        SpeedBar.Fill = 0f;
        HealthBar.Fill = 1f;
    }

    public void SetHealthColor(Rgba color) => HealthColor = color;
    public void SetAttributeIcon(AttackStyle style) => AttributeIcon = style;

    public void AnimateHealthBars(float fill, bool shake, Action? onComplete)
    {
        HealthBar.Fill = Math.Clamp(fill, 0f, 1f);
        onComplete?.Invoke();
    }

    public void Hide()
    {
        if (!IsDestroyed) Node.SetActive(false);
    }
}
