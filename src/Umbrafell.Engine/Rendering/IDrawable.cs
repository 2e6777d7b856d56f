using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Rendering;

/// <summary>
/// A component that draws itself. The host calls it in the render step for every active and enabled
/// component, in hierarchy order (parents before children, roots in creation order).
/// </summary>
public interface IDrawable
{
    void Draw(DrawContext context);
}

public sealed class DrawContext
{
    public DrawContext(IRenderBackend render, IFontBackend fonts)
    {
        Render = render;
        Fonts = fonts;
    }

    public IRenderBackend Render { get; }
    public IFontBackend Fonts { get; }
    /// <summary>Drawable size in pixels this frame.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }
}
