using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>
/// A pooled cell highlight: which kind of outline it is and the cell it records. It carries no battle state; a drawn
/// field shows every active one in its kind's colour.
/// </summary>
public sealed class MovableOutline : NodeComponent
{
    public enum ColorType { Attack, Move, Hero, Skill, ManualMove, ManualAttack }

    public ColorType colorType;
    public GridCell pos;

    /// <summary>Colours the outline and records its cell; one laid at the zero vector (off the map) switches itself off.</summary>
    public void PointerColorChange(ColorType type, GridCell cell)
    {
        colorType = type;
        pos = cell;
        if (Node.Placement.Position == System.Numerics.Vector2.Zero) Node.SetActive(false);
    }

    // The outlines shown now, in the order they were laid: clearing walks these, not the whole pool.
    static readonly List<MovableOutline> _active = new();

    protected override void OnActivated() => _active.Add(this);

    // Back to the plain kind when it returns to the pool.
    protected override void OnDeactivated()
    {
        colorType = ColorType.Attack;
        _active.Remove(this);
    }

    protected override void OnDestroyed() => _active.Remove(this);

    /// <summary>Every outline shown now (active), in the order they were laid.</summary>
    public static List<MovableOutline> Shown()
    {
        var shown = new List<MovableOutline>(_active.Count);
        foreach (var o in _active) if (o.IsAlive() && o.Node.ActiveInHierarchy) shown.Add(o);
        return shown;
    }

    /// <summary>Whether an outline of the kind is shown now; asked each frame, so it makes no list.</summary>
    public static bool AnyShown(ColorType type)
    {
        foreach (var o in _active)
            if (o.colorType == type && o.IsAlive() && o.Node.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>Switches every shown outline off, which hands each back to its pool.</summary>
    public static void DeactivateAll()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (i >= _active.Count) continue;
            var o = _active[i];
            if (!o.IsAlive()) _active.RemoveAt(i);
            else if (o.Node.ActiveSelf) o.Node.SetActive(false);
            else _active.RemoveAt(i);
        }
    }
}
