using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;

namespace Umbrafell.Battle;

/// <summary>What a map tile's renderer holds: the sprite, its colour and alpha, and where it sorts.</summary>
public sealed class TileSpriteRenderer
{
    public string? sprite;
    public Rgba color = Rgba.White;
    public int sortingOrder;
    public bool isActive = true;

    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }
}

/// <summary>A pooled floor tile on a walkable cell; a tap finds its cell through it.</summary>
public sealed class Tile : NodeComponent
{
    public GridCell pos;
    public readonly TileSpriteRenderer spriteRenderer = new();

    public void UpdateTile(GridCell position) => pos = position;
}

/// <summary>A pooled obstacle drawn above its cell; it fades while a unit stands in front of it.</summary>
public sealed class ObstacleTile : NodeComponent
{
    public const float FadeDuration = 0.2f;

    public GridCell pos;
    public readonly TileSpriteRenderer spriteRenderer = new();
    int _triggerCount;
    Tween? _fadeTween;

    public int TriggerCount => _triggerCount;

    /// <summary>Readies a pooled obstacle for a cell: nothing overlaps it yet and it is fully opaque.</summary>
    public void UpdateTile(string? sprite, GridCell position)
    {
        _triggerCount = 0;
        spriteRenderer.sprite = sprite;
        pos = position;
        SetAlpha(1f, true);
    }

    public void SetAlpha(float targetAlpha, bool instant)
    {
        if (BattleManager.Instance is { IsShuttingDown: true }) return;
        if (IsDestroyed || !Node.ActiveInHierarchy || !spriteRenderer.isActive) return;
        EndFade();
        if (instant)
        {
            spriteRenderer.Alpha = targetAlpha;
            return;
        }
        _fadeTween = Tweens.To(() => spriteRenderer.Alpha, a => spriteRenderer.Alpha = a, targetAlpha, FadeDuration).SetLink(this);
    }

    protected override void OnDestroyed() => EndFade();

    /// <summary>A fade still running lands on its end value before anything else changes the alpha.</summary>
    void EndFade()
    {
        var tween = _fadeTween;
        _fadeTween = null;
        if (tween is { IsActive: true }) tween.Kill(complete: true);
    }
}
