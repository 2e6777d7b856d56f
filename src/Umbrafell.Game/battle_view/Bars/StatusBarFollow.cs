using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.BattleView;

/// <summary>A bar image whose fill is its width against the full width, left edge fixed.</summary>
public sealed class GaugeImage : IGaugeBar
{
    readonly UiRect _rect;
    float _fill;
    Tween? _tween;

    // Made once: every fill animation reads and writes the fill through these, rather than through new closures.
    readonly Func<float> _getFill;
    readonly Action<float> _setFill;

    public GaugeImage(UiRect rect, float fullWidth)
    {
        _rect = rect;
        FullWidth = fullWidth;
        _getFill = () => Fill;
        _setFill = v => Fill = v;
    }

    public float FullWidth { get; set; }
    public UiImage Image => _rect.Node.Get<UiImage>()!;

    public float Fill
    {
        get => _fill;
        set
        {
            _fill = Math.Clamp(value, 0f, 1f);
            if (!_rect.IsDestroyed) _rect.SetWidth(FullWidth * _fill);
        }
    }

    public void StopTween()
    {
        _tween?.Kill();
        _tween = null;
    }

    // The speed bar eases towards the gauge every frame the gauges fill: one tween serves every such step.
    ValueTween<float>? _fillTween;

    public void AnimateFill(float target, float duration)
    {
        StopTween();
        if (duration <= 0f) { Fill = target; return; }
        float to = Math.Clamp(target, 0f, 1f);
        _tween = _fillTween is null
            ? _fillTween = Tweens.To(_getFill, _setFill, to, duration).SetRealTime().SetLink(_rect.Node)
            : _fillTween.Restart(to, duration);
    }

    /// <summary>A tween of the fill, for sequences.</summary>
    public Tween To(float target, float duration, Ease ease) =>
        Tweens.To(_getFill, _setFill, target, duration).SetEase(ease).SetRealTime();
}

/// <summary>
/// The health and turn bars over a unit, with its style icon and buff row. It follows the unit on screen after the
/// frame's moves; health changes animate on real time and report back exactly once.
/// </summary>
public sealed class StatusBarFollow : NodeComponent, IStatusBar
{
    public const float ShakeStrength = 20f;
    public const int ShakeVibrato = 50;
    public const float ShakeDuration = 0.5f;
    public const float DamagePrimaryDur = 0.2f;
    public const float DamageFollowDur = 0.13f;
    public const float HealPrimaryDur = 0.16f;
    public const float HealFollowDur = 0.22f;
    public const float BarWidth = 64f, HealthHeight = 6f, SpeedHeight = 3.5f;
    /// <summary>Canvas height from the bar's foot to the top of its buff row, the whole block a unit carries.</summary>
    public const float BlockHeight = 16f + 1f + 14f;
    static readonly Vector2 Parked = new(99999f, 99999f);

    // The shake's jitter is cosmetic: its own source, never the battle's.
    static readonly Random Jitter = new(17);

    UiRect _rect = null!;
    FadeGroup _group = null!;
    GaugeImage _health = null!, _ghost = null!, _speed = null!;
    UiImage _attributeIcon = null!;
    Unit? _target;
    Vector3 _offset = new(0f, 0.1f, 0f);
    Vector2 _followAnchored, _shakeOffset;
    int _hpAnimSerial;
    Action? _onComplete;
    bool _finished = true;
    TweenSequence? _seq;
    bool _primed;

    public Node BuffIconRow { get; private set; } = null!;
    public IGaugeBar SpeedBar => _speed;
    public GaugeImage HealthBar => _health;
    public GaugeImage GhostBar => _ghost;
    public Unit? FollowTarget => _target;
    public Vector3 Offset => _offset;
    public float Alpha => _group.Alpha;
    public Vector2 ShakeOffset => _shakeOffset;

    public bool IsShown => !IsDestroyed && Node.ActiveInHierarchy;

    protected override void OnCreated()
    {
        _rect = Node.Get<UiRect>() ?? Node.Add<UiRect>();
        _rect.Place(Vector2.Zero, new Vector2(BarWidth + 4f, 16f), Parked, new Vector2(0.5f, 0f));
        _group = Node.Get<FadeGroup>() ?? Node.Add<FadeGroup>();
        var back = UiBuild.Rect(Node, "Back", new Vector2(0.5f, 0f), new Vector2(BarWidth + 4f, HealthHeight + SpeedHeight + 5f), Vector2.Zero);
        UiBuild.Image(back.Node, new Rgba(0.05f, 0.05f, 0.07f, 0.85f), 3f).PointerTarget = false;
        _ghost = Gauge("Ghost", new Rgba(1f, 0.95f, 0.85f), HealthHeight, SpeedHeight + 3f);
        _health = Gauge("Health", new Rgba(0.3f, 0.85f, 0.35f), HealthHeight, SpeedHeight + 3f);
        _speed = Gauge("Speed", new Rgba(1f, 0.8f, 0.25f), SpeedHeight, 1.5f);
        var icon = UiBuild.Rect(Node, "Style", new Vector2(0f, 0f), new Vector2(15f, 15f), new Vector2(-14f, -2f));
        _attributeIcon = icon.Node.Add<UiImage>();
        _attributeIcon.PointerTarget = false;
        var row = BattleUi.Rect(Node, "BuffIcons", new Vector2(0f, 1f), new Vector2(BarWidth, 14f), new Vector2(2f, 1f), new Vector2(0f, 0f));
        BuffIconRow = row.Node;
        row.Node.Add<HorizontalRow>();
        _followAnchored = _rect.AnchoredPosition;
        ResetBarSize();
    }

    GaugeImage Gauge(string name, Rgba color, float height, float y)
    {
        var rect = BattleUi.Rect(Node, name, Vector2.Zero, new Vector2(BarWidth, height), new Vector2(2f, y), Vector2.Zero);
        UiBuild.Image(rect.Node, color, 1.5f).PointerTarget = false;
        return new GaugeImage(rect, BarWidth);
    }

    protected override void OnActivated() => PrepareForReuse();

    protected override void OnDeactivated()
    {
        ForceFinishCurrent("deactivated");
        _target = null;
        _primed = false;
        _group.Alpha = 0f;
    }

    /// <summary>A bar fresh from the pool: parked off screen, invisible until its first health display.</summary>
    void PrepareForReuse()
    {
        _target = null;
        _primed = false;
        _seq?.Kill();
        _seq = null;
        _onComplete = null;
        _finished = true;
        _shakeOffset = Vector2.Zero;
        _group.Alpha = 0f;
        _group.Interactable = false;
        _group.BlocksPointer = false;
        _rect.AnchoredPosition = Parked;
    }

    public void SetTarget(Unit unit)
    {
        _target = unit;
        SnapToTargetNow();
    }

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
        // Measured from the unit's point, which stands a quarter above the figure's centre.
        if (height is { } h) _offset = new Vector3(0f, h + UnitFigure.SeatY, 0f);
        SnapToTargetNow();
    }


    public void ResetBarSize()
    {
        _ghost.FullWidth = _health.FullWidth = _speed.FullWidth = BarWidth;
        _speed.Fill = 0f;
        _health.Fill = 1f;
        _ghost.Fill = 1f;
    }

    public void SetHealthColor(Rgba color) => _health.Image.Color = color;

    public void SetAttributeIcon(AttackStyle style)
    {
        _attributeIcon.SpriteName = style == AttackStyle.None ? null : ArtNames.StyleIcon(style.ToString());
        _attributeIcon.Color = _target?.unitData is { } d ? ElementColor(d.UnitBaseStat.attribute) : Rgba.White;
    }

    public static Rgba ElementColor(UnitAttribute attribute) => attribute switch
    {
        UnitAttribute.Fire => new Rgba(1f, 0.55f, 0.45f),
        UnitAttribute.Water => new Rgba(0.55f, 0.75f, 1f),
        UnitAttribute.Earth => new Rgba(0.75f, 0.95f, 0.55f),
        _ => Rgba.White,
    };

    /// <summary>
    /// Where the bar's foot goes: at the unit's height for its size where that fits, but never so high that the
    /// block reaches the feet of a figure standing in the row behind, as bars are drawn over every figure.
    /// </summary>
    Vector2? CanvasPointOfTarget()
    {
        var unit = _target;
        if (unit == null || unit.IsDestroyed) return null;
        var canvas = _rect.Canvas;
        var camera = BattleScreenContext.Camera;
        if (canvas == null || camera == null) return null;
        var position = unit.Node.Placement.Position;
        var sized = ToCanvas(position + new Vector2(_offset.X, _offset.Y));
        var behindFoot = ToCanvas(UnitFigure.SeatOf(position) + new Vector2(0f, 1f - UnitFigure.RegularHalfHeight));
        return new Vector2(sized.X, MathF.Min(sized.Y, behindFoot.Y - BlockHeight));

        Vector2 ToCanvas(Vector2 world)
        {
            var screen = camera.WorldToScreen(world);
            return canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        }
    }

    void SnapToTargetNow()
    {
        if (CanvasPointOfTarget() is not { } p) return;
        _followAnchored = p;
        _rect.AnchoredPosition = p;
    }

    protected override void OnLateFrame()
    {
        SkipCoveredGhost();
        if (CanvasPointOfTarget() is not { } p) return;
        _followAnchored = p;
        _rect.AnchoredPosition = p + _shakeOffset;
    }

    /// <summary>
    /// The ghost lies under the health bar, at its place and height; while it reaches no further and the bar is drawn
    /// opaque, the health bar covers every pixel of it, so it is not drawn at all.
    /// </summary>
    void SkipCoveredGhost()
    {
        bool covered = _ghost.Fill <= _health.Fill && _health.Image.Color.A >= 1f && DrawnAlpha() >= 1f;
        var ghost = _ghost.Image;
        if (ghost.Enabled == covered) ghost.Enabled = !covered;
    }

    float DrawnAlpha()
    {
        float alpha = 1f;
        for (var n = Node; n != null; n = n.Parent)
            if (n.Get<FadeGroup>() is { Enabled: true } group) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        return alpha;
    }

    public void AnimateHealthBars(float fill, bool shake, Action? onComplete)
    {
        if (IsDestroyed || !IsActiveAndEnabled)
        {
            Run(onComplete);
            return;
        }
        float target = Math.Clamp(fill, 0f, 1f);
        if (!_primed)
        {
            SnapToTargetNow();
            _health.Fill = target;
            _ghost.Fill = target;
            _group.Alpha = 1f;
            _primed = true;
            Run(onComplete);
            return;
        }
        float current = Math.Clamp(_health.Fill, 0f, 1f);
        if (MathF.Abs(target - current) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(current), MathF.Abs(target)), 8f * float.Epsilon))
        {
            Run(onComplete);
            return;
        }
        int serial = ++_hpAnimSerial;
        ForceFinishCurrent("replaced");
        _onComplete = onComplete;
        _finished = false;
        var seq = Tweens.Sequence().SetRealTime();
        if (target > current)
        {
            seq.Append(_ghost.To(target, HealPrimaryDur, Ease.OutQuad));
            seq.Append(_health.To(target, HealFollowDur, Ease.OutCubic));
        }
        else
        {
            seq.Append(_health.To(target, DamagePrimaryDur, Ease.OutQuad));
            if (shake) seq.Append(CreateShakeOffsetTween());
            seq.Append(_ghost.To(target, DamageFollowDur, Ease.OutCubic));
        }
        seq.OnComplete = () => FinishOnce(serial, "completed");
        seq.SetLink(Node, LinkBehaviour.KillOnDestroy);
        _seq = seq;
    }

    // One hit's jitter path, reused by the next hit: the shake running on it is cut short before it is redrawn.
    readonly ShakePathTween.Path _shakePath = new(ShakeVibrato);

    Tween CreateShakeOffsetTween()
    {
        for (int i = 0; i < ShakeVibrato; i++)
        {
            float amplitude = ShakeStrength * (1f - (i + 1) / (float)ShakeVibrato);
            double angle = Jitter.NextDouble() * Math.PI * 2, radius = Math.Sqrt(Jitter.NextDouble());
            _shakePath.Points[i] = new Vector2((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius)) * amplitude;
        }
        _getShake ??= () => _shakeOffset;
        _setShake ??= v => _shakeOffset = v;
        return new ShakePathTween(_getShake, _setShake, _shakePath, ShakeDuration / ShakeVibrato, ShakeSettle).SetRealTime();
    }

    Func<Vector2>? _getShake;
    Action<Vector2>? _setShake;

    /// <summary>The last step of a shake, back to rest.</summary>
    const float ShakeSettle = 0.01f;

    void ForceFinishCurrent(string reason)
    {
        var seq = _seq;
        _seq = null;
        seq?.Kill();
        _shakeOffset = Vector2.Zero;
        if (!_finished)
        {
            _finished = true;
            var callback = _onComplete;
            _onComplete = null;
            Run(callback, reason);
        }
        _onComplete = null;
    }

    void FinishOnce(int serial, string reason)
    {
        if (serial != _hpAnimSerial || _finished) return;
        _finished = true;
        _seq = null;
        _shakeOffset = Vector2.Zero;
        var callback = _onComplete;
        _onComplete = null;
        Run(callback, reason);
    }

    static void Run(Action? callback, string reason = "")
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[StatusBarFollow] health bar callback " + reason);
        }
    }

    public void Hide()
    {
        if (!IsDestroyed) Node.SetActive(false);
    }
}

/// <summary>Lays its active children out left to right at their own widths, two pixels apart.</summary>
public sealed class HorizontalRow : NodeComponent
{
    public float Spacing = 2f;

    protected override void OnLateFrame()
    {
        float x = 0f;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (!child.ActiveSelf) continue;
            var rect = child.Get<UiRect>();
            if (rect == null) continue;
            rect.Place(Vector2.Zero, rect.Size, new Vector2(x, 0f), Vector2.Zero);
            x += rect.Size.X + Spacing;
        }
    }
}

/// <summary>
/// A shake as one tween: from rest through each point of the path in equal linear steps, then back to rest in a short
/// eased step. It steps exactly as a sequence of one value tween per step would (each step starts from the value the
/// one before it left, on the timeline's single-precision sums), without an object per step. The per-step state lives
/// in the path, which its owner reuses once the shake on it has been cut short or has ended.
/// </summary>
internal sealed class ShakePathTween : Tween
{
    /// <summary>A shake's points and what its steps keep while it plays; made once by the owner of the shaken value.</summary>
    internal sealed class Path
    {
        public readonly Vector2[] Points;
        // Per step, the settling one last: where it starts on the timeline, its start value, whether it started and ended.
        internal readonly float[] At;
        internal readonly Vector2[] From;
        internal readonly bool[] Started, Done;

        public Path(int points)
        {
            Points = new Vector2[points];
            At = new float[points + 1];
            From = new Vector2[points + 1];
            Started = new bool[points + 1];
            Done = new bool[points + 1];
        }
    }

    readonly Func<Vector2> _get;
    readonly Action<Vector2> _set;
    readonly Path _path;
    readonly float _step, _settle;
    bool _atRest;

    public ShakePathTween(Func<Vector2> get, Action<Vector2> set, Path path, float step, float settle)
    {
        _get = get;
        _set = set;
        _path = path;
        _step = Math.Max(0f, step);
        _settle = Math.Max(0f, settle);
        Ease = Ease.Linear;
        float at = 0f;
        for (int i = 0; i < path.At.Length; i++)
        {
            path.At[i] = at;
            path.Started[i] = path.Done[i] = false;
            at = Math.Max(at, at + Span(i));
        }
        Duration = at;
    }

    float Span(int i) => i < _path.Points.Length ? _step : _settle;

    protected override void Render(float time, bool atEnd)
    {
        float local = atEnd ? Duration : time;
        if (!_atRest)
        {
            _atRest = true;
            _set(Vector2.Zero);
        }
        var p = _path;
        for (int i = 0; i < p.At.Length; i++)
        {
            if (p.Done[i]) continue;
            if (local < p.At[i]) break;
            if (!p.Started[i])
            {
                p.Started[i] = true;
                p.From[i] = _get();
            }
            float span = Span(i);
            float stepTime = Math.Min(local - p.At[i], span);
            bool stepEnd = stepTime >= span;
            float progress = stepEnd || span <= 0 ? 1f : stepTime / span - MathF.Floor(stepTime / span);
            bool settling = i == p.Points.Length;
            var to = settling ? Vector2.Zero : p.Points[i];
            float eased = Eases.Evaluate(settling ? Ease.OutQuad : Ease.Linear, progress);
            _set(Lerps.Vec2(p.From[i], to, eased));
            if (stepEnd) p.Done[i] = true;
        }
    }
}
