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

    // Back to the plain kind when it returns to the pool.
    protected override void OnDeactivated() => colorType = ColorType.Attack;

    /// <summary>Every outline shown now (active), in the pool's order.</summary>
    public static List<MovableOutline> Shown()
    {
        var shown = new List<MovableOutline>();
        if (!App.ObjectPooler.TryGetAllPools<MovableOutline>(App.PoolObject.MovableOutline, out var all) || all == null) return shown;
        foreach (var o in all) if (o.IsAlive() && o.Node.ActiveInHierarchy) shown.Add(o);
        return shown;
    }
}
