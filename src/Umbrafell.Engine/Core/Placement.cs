using System.Numerics;

namespace Umbrafell.Engine.Core;

/// <summary>
/// A node's 2D transform: local position, rotation (degrees, counter-clockwise, y-up) and scale,
/// with world values derived through the parent chain.
/// </summary>
public sealed class Placement
{
    readonly Node _node;
    Vector2 _localPosition;
    float _localRotation;
    Vector2 _localScale = Vector2.One;

    internal Placement(Node node) => _node = node;

    public Vector2 LocalPosition
    {
        get { _node.ThrowIfDestroyed(); return _localPosition; }
        set
        {
            _node.ThrowIfDestroyed();
            // A layout group places its children: moving one by hand is undone at its next arrangement.
            if (_node.LayoutRoles != 0 && value != _localPosition) UI.LayoutMarks.Moved(_node);
            _localPosition = value;
        }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get { _node.ThrowIfDestroyed(); return _localRotation; }
        set { _node.ThrowIfDestroyed(); _localRotation = value; }
    }

    public Vector2 LocalScale
    {
        get { _node.ThrowIfDestroyed(); return _localScale; }
        set { _node.ThrowIfDestroyed(); _localScale = value; }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            _node.ThrowIfDestroyed();
            return Matrix3x2.CreateScale(_localScale)
                 * Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f))
                 * Matrix3x2.CreateTranslation(_localPosition);
        }
    }

    /// <summary>Local to world.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _node.ParentUnchecked; p is not null; p = p.ParentUnchecked)
                m *= p.Placement.LocalMatrix;
            return m;
        }
    }

    /// <summary>World position.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            var parent = _node.Parent;
            LocalPosition = parent is null ? value : parent.Placement.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get
        {
            var r = LocalRotation;
            for (var p = _node.ParentUnchecked; p is not null; p = p.ParentUnchecked) r += p.Placement._localRotation;
            return r;
        }
        set
        {
            var parent = _node.Parent;
            LocalRotation = parent is null ? value : value - parent.Placement.Rotation;
        }
    }

    /// <summary>World scale as the product of the scales up the chain (exact without rotation).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = _node.ParentUnchecked; p is not null; p = p.ParentUnchecked) s *= p.Placement._localScale;
            return s;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : Vector2.Zero;

    /// <summary>Sets the local values so that the world values become the given ones under the current parent.</summary>
    internal void SetWorld(Vector2 position, float rotation, Vector2 lossyScale)
    {
        var parent = _node.ParentUnchecked;
        if (_node.LayoutRoles != 0) UI.LayoutMarks.Moved(_node);
        if (parent is null)
        {
            _localPosition = position;
            _localRotation = rotation;
            _localScale = lossyScale;
            return;
        }
        var parentScale = parent.Placement.LossyScale;
        _localScale = new Vector2(
            parentScale.X == 0 ? 0 : lossyScale.X / parentScale.X,
            parentScale.Y == 0 ? 0 : lossyScale.Y / parentScale.Y);
        _localRotation = rotation - parent.Placement.Rotation;
        _localPosition = parent.Placement.InverseTransformPoint(position);
    }
}
