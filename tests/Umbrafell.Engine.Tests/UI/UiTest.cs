using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.Engine.Tests.UI;

/// <summary>A host with an overlay canvas at scale 1 over the 1280×720 headless window.</summary>
[Collection(HostCollection.Name)]
public abstract class UiTest : HostTest
{
    protected readonly UiCanvas Canvas;

    protected UiTest()
    {
        Canvas = new Node("Canvas").Add<UiCanvas>(c => c.ReferenceResolution = null);
        Canvas.Refit();
    }

    /// <summary>A rect with anchors and pivot at <paramref name="anchor"/>, placed at <paramref name="position"/> from it.</summary>
    protected static UiRect Rect(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var node = new Node(name, parent);
        var r = node.Add<UiRect>();
        r.Place(anchor, size, position, pivot);
        return r;
    }

    /// <summary>A button with a plain image; clicks are counted into <paramref name="clicks"/>.</summary>
    protected static UiButton Button(Node parent, string name, RectF box, List<string> clicks)
    {
        var r = Rect(parent, name, Vector2.Zero, new Vector2(box.Width, box.Height), new Vector2(box.X, box.Y), Vector2.Zero);
        r.Node.Add<UiImage>();
        var b = r.Node.Add<UiButton>();
        b.OnClick.Add(() => clicks.Add(name));
        return b;
    }

    protected void Tap(Vector2 at, int frames = 3)
    {
        Host.Backend.Input.Tap(at);
        Host.Step(frames);
    }
}
