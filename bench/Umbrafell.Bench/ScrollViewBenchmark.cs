/*
 * Times single steps of a headless host over one canvas whose clipped viewport holds a long list.
 * Setup has to run first: it starts the host, builds the node tree and leaves the host and the
 * scroll view in fields that the benchmarks use. The baseline only steps the host, while the other
 * benchmark sets a new scroll position before an equal step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;

namespace Umbrafell.Bench;

/// <summary>
/// A screen with a scroll view of 500 rows (portrait, two texts, a button each) scrolled every frame:
/// one headless frame covers input, layout and draw preparation (the headless renderer draws nothing).
/// Against it: a frame of the same screen where nothing moves. Scrolling cannot cost less than standing
/// still, and the gap is what a scroll makes the frame redo.
/// </summary>
[MemoryDiagnoser]
public class ScrollViewBenchmark
{
    HeadlessHost _host = null!;
    UiScrollView _scroll = null!;
    float _t;

    [GlobalSetup]
    public void Setup()
    {
        Umbrafell.Foundation.Logging.Log.SetSinks();
        _host = new HeadlessHost();
        _host.Start();
        // Registered once under the name that each row's image asks for, so the 500 rows share one
        // sprite.
        SpriteRegistry.Shared.Register("portrait", () => SpriteKit.Portrait("portrait",
            new PortraitLook(new Rgba(0.3f, 0.4f, 0.8f), new Rgba(0.1f, 0.1f, 0.3f), new Rgba(0.8f, 0.7f, 0.6f), Rgba.White, Silhouette.Knight, "K"), 64));
        var canvas = new Node("Canvas").Add<UiCanvas>();
        var view = new Node("Viewport", canvas.Node).Add<UiRect>();
        view.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 600), Vector2.Zero);
        view.Node.Add<UiImage>();
        view.Node.Add<UiClip>();
        _scroll = view.Node.Add<UiScrollView>();
        var content = new Node("Content", view.Node).Add<UiRect>();
        // Height starts at 0 because the list layout fits it to the rows: 500 of 80 plus 499 gaps
        // of 4 make 41,996 units against a viewport of 600.
        content.Place(new Vector2(0, 1), new Vector2(500, 0), Vector2.Zero);
        content.Node.Add<ListLayout>(l => { l.FitsContent = true; l.Spacing = 4; });
        _scroll.Content = content;
        for (int i = 0; i < 500; i++)
        {
            var row = new Node($"Row {i}", content.Node).Add<UiRect>();
            row.SizeDelta = new Vector2(500, 80);
            row.Node.Add<UiImage>(img => img.Color = new Rgba(0.2f, 0.2f, 0.25f));
            var pic = new Node("Portrait", row.Node).Add<UiRect>();
            pic.Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(8, 0));
            pic.Node.Add<UiImage>(img => img.SpriteName = "portrait");
            var name = new Node("Name", row.Node).Add<UiRect>();
            name.Place(new Vector2(0, 1), new Vector2(280, 36), new Vector2(84, -4));
            name.Node.Add<UiText>(t => { t.Text = $"용사 {i} 번째 <b>영웅</b>"; t.FontSize = 22; t.Wrap = false; });
            var level = new Node("Level", row.Node).Add<UiRect>();
            level.Place(new Vector2(0, 0), new Vector2(280, 30), new Vector2(84, 6));
            // The star number cycles from 1 to 5; row 7 shows level 7, star 3 and 700.
            level.Node.Add<UiText>(t => { t.Text = $"Lv. {i} <color=#ffd166>★{i % 5 + 1}</color> <sprite=0>{i * 100}"; t.FontSize = 18; t.Wrap = false; });
            var button = new Node("Pick", row.Node).Add<UiRect>();
            button.Place(new Vector2(1, 0.5f), new Vector2(90, 44), new Vector2(-8, 0));
            button.Node.Add<UiImage>();
            button.Node.Add<UiButton>();
            var label = new Node("Label", button.Node).Add<UiRect>();
            label.Stretch();
            label.Node.Add<UiText>(t => { t.Text = "선택"; t.FontSize = 20; t.Align = TextAlign.MiddleCenter; });
        }
        // Steps once over the finished tree, so the first layout of the rows is paid here and not
        // in a measured frame.
        _host.Step(3);
    }

    [Benchmark(Baseline = true, Description = "500-row scroll view: one frame standing still")]
    public void StillFrame() => _host.Step(1 / 60.0);

    [Benchmark(Description = "500-row scroll view: scroll, layout and draw one frame")]
    public void ScrollOneFrame()
    {
        _t += 0.013f;
        // Maps the sine's -1 to 1 onto 0 to 1, so the position sweeps back and forth without
        // leaving its range. A full cycle takes about 483 calls (2π / 0.013), and the largest move
        // per call is about 0.0065 of the range.
        _scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(_t);
        _host.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();
}
