using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Rendering.World;

/// <summary>Receives the start and end of overlaps between hit boxes on the node.</summary>
public interface IOverlapHandler
{
    void OnOverlapBegin(HitBox other);
    void OnOverlapEnd(HitBox other);
}

/// <summary>
/// A box for world point queries and overlap notices. Its layer is the node's layer name ("Tile", "Unit").
/// Overlaps are noticed when at least one of the two boxes is a trigger.
/// </summary>
public sealed class HitBox : NodeComponent
{
    /// <summary>Box relative to the node's position (x, y is the bottom-left).</summary>
    public RectF Box { get; set; } = new(-0.5f, -0.5f, 1, 1);
    public bool IsTrigger { get; set; }
    /// <summary>Overrides the node's layer name when set.</summary>
    public string? Layer { get; set; }

    public string EffectiveLayer => Layer ?? Node.LayerName;
    internal long Sequence;

    public RectF WorldBox
    {
        get
        {
            var p = Node.Placement.Position;
            var s = Node.Placement.LossyScale;
            float w = Box.Width * MathF.Abs(s.X), h = Box.Height * MathF.Abs(s.Y);
            return new RectF(p.X + Box.X * MathF.Abs(s.X), p.Y + Box.Y * MathF.Abs(s.Y), w, h);
        }
    }

    internal bool Participates => !IsDestroyed && IsActiveAndEnabled;

    protected override void OnCreated()
    {
        var world = UiSystem.Of(Host).HitWorld;
        Sequence = world.NextSequence();
        world.Add(this);
    }

    // Ending overlaps right away means a unit that switches its box off while moving gets its end notices at once.
    protected override void OnDeactivated() => UiSystem.Of(Host).HitWorld.EndOverlapsOf(this);

    protected override void OnDestroyed()
    {
        var world = UiSystem.Of(Host).HitWorld;
        world.EndOverlapsOf(this);
        world.Remove(this);
    }
}

/// <summary>The world's hit boxes: point queries by layer and the per-frame overlap pass.</summary>
public sealed class HitWorld
{
    readonly List<HitBox> _boxes = new();
    readonly HashSet<(HitBox, HitBox)> _overlaps = new();
    readonly List<(HitBox, HitBox)> _scratch = new();
    // The boxes taking part in this frame's pass, taken before any notice can add or remove one.
    readonly List<HitBox> _live = new();
    long _sequence;

    internal long NextSequence() => ++_sequence;
    internal void Add(HitBox box) => _boxes.Add(box);
    internal void Remove(HitBox box) => _boxes.Remove(box);

    public IReadOnlyList<HitBox> Boxes => _boxes;

    /// <summary>The top box on <paramref name="layer"/> containing the point (the latest created wins), or null.</summary>
    public HitBox? PointQuery(Vector2 point, string? layer = null)
    {
        for (int i = _boxes.Count - 1; i >= 0; i--)
        {
            var b = _boxes[i];
            if (!b.Participates) continue;
            if (layer is not null && b.EffectiveLayer != layer) continue;
            if (b.WorldBox.Contains(point)) return b;
        }
        return null;
    }

    /// <summary>The top box on <paramref name="layer"/> under a screen point seen through <paramref name="camera"/> (a tap on the map).</summary>
    public HitBox? PointQueryScreen(Vector2 screen, ViewCamera camera, string? layer = null)
    {
        var world = camera.ScreenToWorld(screen);
        return PointQuery(new Vector2(world.X, world.Y), layer);
    }

    /// <summary>Every box on <paramref name="layer"/> containing the point, in creation order.</summary>
    public List<HitBox> PointQueryAll(Vector2 point, string? layer = null) =>
        _boxes.Where(b => b.Participates && (layer is null || b.EffectiveLayer == layer) && b.WorldBox.Contains(point)).ToList();

    static bool Overlap(RectF a, RectF b) => a.Left < b.Right && b.Left < a.Right && a.Bottom < b.Top && b.Bottom < a.Top;

    internal void OverlapPass()
    {
        var live = _live;
        live.Clear();
        foreach (var box in _boxes) if (box.Participates) live.Add(box);
        _scratch.Clear();
        foreach (var pair in _overlaps)
        {
            var (a, b) = pair;
            if (!a.Participates || !b.Participates || !(a.IsTrigger || b.IsTrigger) || !Overlap(a.WorldBox, b.WorldBox)) _scratch.Add(pair);
        }
        foreach (var pair in _scratch)
        {
            _overlaps.Remove(pair);
            Notify(pair.Item1, pair.Item2, begin: false);
        }
        for (int i = 0; i < live.Count; i++)
        {
            for (int j = i + 1; j < live.Count; j++)
            {
                var a = live[i]; var b = live[j];
                if (!(a.IsTrigger || b.IsTrigger) || a.Node == b.Node) continue;
                var key = a.Sequence < b.Sequence ? (a, b) : (b, a);
                if (_overlaps.Contains(key) || !Overlap(a.WorldBox, b.WorldBox)) continue;
                _overlaps.Add(key);
                Notify(key.Item1, key.Item2, begin: true);
            }
        }
    }

    internal void EndOverlapsOf(HitBox box)
    {
        _scratch.Clear();
        foreach (var pair in _overlaps) if (pair.Item1 == box || pair.Item2 == box) _scratch.Add(pair);
        foreach (var pair in _scratch)
        {
            _overlaps.Remove(pair);
            Notify(pair.Item1, pair.Item2, begin: false);
        }
    }

    static void Notify(HitBox a, HitBox b, bool begin)
    {
        Send(a, b, begin);
        Send(b, a, begin);
    }

    static void Send(HitBox to, HitBox other, bool begin)
    {
        if (to.IsDestroyed && begin) return;
        var node = to.NodeUnchecked;
        if (node is null) return;
        foreach (var c in node.ComponentsUnchecked.ToArray())
        {
            if (c is not IOverlapHandler h || c.IsDestroyed) continue;
            try
            {
                if (begin) h.OnOverlapBegin(other);
                else h.OnOverlapEnd(other);
            }
            catch (Exception ex) { Log.Exception(ex, "[HitBox] overlap handler failed"); }
        }
    }
}
