using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering.World;
using Umbrafell.Engine.UI;

namespace Umbrafell.Engine.Rendering;

/// <summary>What a world drawing gets: the backends and the camera it is seen through.</summary>
public sealed class WorldDrawContext
{
    public WorldDrawContext(IRenderBackend render, IFontBackend fonts, ViewCamera camera) => Aim(render, fonts, camera);

    public IRenderBackend Render { get; private set; }
    public IFontBackend Fonts { get; private set; }
    public ViewCamera Camera { get; private set; }
    public CameraProjection Projection { get; private set; }

    /// <summary>Points the context at this frame's backends and camera, so that one context serves every frame.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Render), nameof(Fonts), nameof(Camera))]
    internal void Aim(IRenderBackend render, IFontBackend fonts, ViewCamera camera)
    {
        Render = render;
        Fonts = fonts;
        Camera = camera;
        Projection = camera.Projection;
    }

    public Vector2 ToScreen(Vector2 world)
    {
        var s = Projection.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Screen box of a world box.</summary>
    public RectF ToScreen(RectF world)
    {
        var a = ToScreen(new Vector2(world.X, world.Y));
        var b = ToScreen(new Vector2(world.Right, world.Top));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}

/// <summary>Something drawn in the world through the main camera, sorted by layer, order and creation.</summary>
public interface IWorldRenderable
{
    string SortingLayer { get; }
    int SortOrder { get; }
    long Sequence { get; }
    bool IsVisible { get; }
    void DrawWorld(WorldDrawContext ctx);
}

/// <summary>Base of world drawings: registers with the host's drawing and sorts by creation on ties.</summary>
public abstract class WorldRenderer : NodeComponent, IWorldRenderable
{
    public string SortingLayer { get; set; } = "Default";
    public int SortOrder { get; set; }
    public long Sequence { get; private set; }
    public virtual bool IsVisible => !IsDestroyed && IsActiveAndEnabled;

    protected override void OnCreated()
    {
        var system = UiSystem.Of(Host);
        Sequence = system.NextOrder();
        system.Register(this);
    }

    protected override void OnDestroyed() => UiSystem.Of(Host).Unregister(this);

    public abstract void DrawWorld(WorldDrawContext ctx);
}
