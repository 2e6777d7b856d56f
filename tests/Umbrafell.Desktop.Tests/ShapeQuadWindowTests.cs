using System.Numerics;
using Raylib_cs;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// Shapes are one quad each whose edge the frame's shader works out, where the library drew a fan of triangles per
/// corner or circle: they must cover the pixels the library's shapes covered, but for pixels right on a curve (the
/// library's curves are polygons just inside the true ones), and straight edges exactly, at whole, half and quarter pixels.
/// </summary>
public class ShapeQuadWindowTests
{
    const float Cell = 210, Row = 170;

    /// <summary>
    /// A shape drawn at the top-left of its cell (y-down <paramref name="X"/>, <paramref name="Y"/>), with the distance
    /// from a pixel centre (y-down) to its nearest curve, infinite where no curve runs.
    /// </summary>
    sealed record Case(string Name, Action<IRenderBackend, float, float> Draw, Func<float, float, float, float, float> CurveDistance);

    // Boxes are 181 x 97 with their bottom-left at (x + 10, y-up of the cell's bottom + 10).
    static RectF Box(float x, float yUpBottom) => new(x + 10, yUpBottom + 10, 181, 97);

    /// <summary>Distance to the rounded corners of a y-down box (left, top, width, height) whose corners have radius <paramref name="radius"/>.</summary>
    static float CornerDistance(float px, float py, float left, float top, float width, float height, float radius)
    {
        float qx = MathF.Abs(px - (left + width / 2)) - (width / 2 - radius), qy = MathF.Abs(py - (top + height / 2)) - (height / 2 - radius);
        if (qx < 0 || qy < 0) return float.PositiveInfinity;
        return MathF.Abs(MathF.Sqrt(qx * qx + qy * qy) - radius);
    }

    static Case Filled(float radius) => new($"rounded box r{radius}",
        (r, x, y) => r.FillRoundedRect(Box(x, y), radius, Rgba.White),
        (px, py, left, top) => CornerDistance(px, py, left + 10, top + Row - 107, 181, 97, radius));

    static Case Outlined(float radius, float thickness) => new($"rounded outline r{radius} t{thickness}",
        (r, x, y) => r.OutlineRoundedRect(Box(x, y), radius, thickness, Rgba.White),
        (px, py, left, top) =>
        {
            // The stroke keeps inside the box: its inner curve has the radius less the thickness.
            float inner = MathF.Max(0, radius - thickness);
            if (inner <= 0) return float.PositiveInfinity;
            float outer = CornerDistance(px, py, left + 10, top + Row - 107, 181, 97, inner + thickness);
            return MathF.Min(outer, CornerDistance(px, py, left + 10 + thickness, top + Row - 107 + thickness, 181 - 2 * thickness, 97 - 2 * thickness, inner));
        });

    static Case Circle(float radius, float thickness = 0) => new(thickness > 0 ? $"ring r{radius} t{thickness}" : $"circle r{radius}",
        (r, x, y) =>
        {
            var centre = new Vector2(x + Cell / 2, y + Row / 2);
            if (thickness > 0) r.OutlineCircle(centre, radius, thickness, Rgba.White);
            else r.FillCircle(centre, radius, Rgba.White);
        },
        (px, py, left, top) =>
        {
            float d = Vector2.Distance(new(px, py), new(left + Cell / 2, top + Row / 2));
            return thickness > 0 ? MathF.Min(MathF.Abs(d - radius), MathF.Abs(d - (radius - thickness))) : MathF.Abs(d - radius);
        });

    static Case Straight(string name, Action<IRenderBackend, float, float> draw) => new(name, draw, (_, _, _, _) => float.PositiveInfinity);

    static readonly Case[] Cases =
    [
        Filled(4), Filled(12), Filled(40),
        Outlined(8, 1.5f), Outlined(12, 2.5f), Outlined(16, 4),
        // A radius within the thickness strokes square corners, as the library does.
        Straight("rounded outline r2 t2.5", (r, x, y) => r.OutlineRoundedRect(Box(x, y), 2, 2.5f, Rgba.White)),
        Straight("outline t1.5", (r, x, y) => r.OutlineRect(Box(x, y), 1.5f, Rgba.White)),
        Straight("outline t2", (r, x, y) => r.OutlineRect(Box(x, y), 2, Rgba.White)),
        Circle(1.5f), Circle(31), Circle(80), Circle(50, 4), Circle(20, 2),
        Straight("box", (r, x, y) => r.FillRect(Box(x, y) with { Width = 180.3f }, Rgba.White)),
        Straight("triangle", (r, x, y) => r.FillTriangle(new(x + 10, y + 10), new(x + 190.4f, y + 40), new(x + 80, y + 150), Rgba.White)),
        Straight("thick line", (r, x, y) => r.Line(new(x + 10, y + 20), new(x + 190, y + 150.3f), 6, Rgba.White)),
        Straight("thin lines", (r, x, y) =>
        {
            r.Line(new(x + 10, y + 80), new(x + 190, y + 80), 1, Rgba.White);
            r.Line(new(x + 100, y + 10), new(x + 100, y + 150), 1.5f, Rgba.White);
        }),
    ];

    /// <summary>Where case <paramref name="index"/> sits: its cell's left and its y-up bottom.</summary>
    static (float X, float YUp) Place(int index, float offset) => (index % 6 * Cell + offset, 720 - (index / 6 + 1) * Row + offset);

    [DisplayFact]
    public void Shapes_cover_the_library_s_pixels_but_along_their_curves()
    {
        WindowSession.Run(backend =>
        {
            var render = (RaylibRenderer)backend.Render;
            Assert.True(backend.HasGreyShader, "the frame's shader compiles on this display");
            foreach (float offset in new[] { 0f, 0.5f, 0.25f })
            {
                void Scene()
                {
                    for (int i = 0; i < Cases.Length; i++)
                    {
                        var (x, y) = Place(i, offset);
                        Cases[i].Draw(render, x, y);
                    }
                }
                render.ShapesAsQuads = false;
                var fans = WindowSession.DrawAndCapture(backend, Rgba.Black, Scene);
                render.ShapesAsQuads = true;
                var quads = WindowSession.DrawAndCapture(backend, Rgba.Black, Scene);

                var lit = new int[Cases.Length];
                var failures = new List<string>();
                for (int y = 0; y < quads.Height; y++)
                    for (int x = 0; x < quads.Width; x++)
                    {
                        int column = (int)(x / Cell), row = (int)(y / Row), index = row * 6 + column;
                        if (column >= 6 || index >= Cases.Length) continue;
                        var (a, b) = (fans.At(x, y), quads.At(x, y));
                        if (b.R > 0) lit[index]++;
                        if (a.R == b.R && a.G == b.G && a.B == b.B) continue;
                        // The cell's own left and y-down top, with the offset the shapes were drawn at.
                        float left = column * Cell + offset, top = row * Row - offset;
                        float distance = Cases[index].CurveDistance(x + 0.5f, y + 0.5f, left, top);
                        if (distance >= 1 && failures.Count < 12) failures.Add($"{Cases[index].Name} +{offset}: ({x}, {y}) is {a} drawn as fans, {b} as a quad, {distance:F2} px from a curve");
                    }
                Assert.True(failures.Count == 0, string.Join("\n", failures));
                for (int i = 0; i < Cases.Length; i++) Assert.True(lit[i] >= 4, $"{Cases[i].Name} +{offset} drew {lit[i]} pixels");
            }
        });
    }

    [DisplayFact]
    public unsafe void Rounded_boxes_circles_rings_and_outlines_cost_one_quad_each()
    {
        WindowSession.Run(backend =>
        {
            var render = (RaylibRenderer)backend.Render;
            var batch = Rlgl.LoadRenderBatch(1, 8192);
            try
            {
                foreach (var shape in Cases)
                {
                    render.BeginFrame(Rgba.Black);
                    // A batch of the test's own, so that what the shape sent is counted before anything draws it.
                    Rlgl.SetRenderBatchActive(&batch);
                    shape.Draw(render, 100, 100);
                    int vertices = 0;
                    for (int i = 0; i < batch.DrawCounter; i++) vertices += batch.Draws[i].VertexCount;
                    Rlgl.SetRenderBatchActive(null);
                    render.EndFrame();
                    int quads = shape.Name == "thin lines" ? 2 : 1;
                    Assert.True(vertices == 4 * quads, $"{shape.Name} sent {vertices} vertices, not {quads} quad(s)");
                }
            }
            finally
            {
                Rlgl.UnloadRenderBatch(batch);
            }
        });
    }
}
