/*
 * Builds two scroll lists on one canvas of a headless host, one of hero slots and one of plain
 * engine nodes, and times a frame while one of them scrolls. Setup loads static data if needed,
 * registers the portraits and fills both lists through List, which gives them the same viewport
 * and grid. Each benchmark takes a scroll position from Next and steps the host once. Host, lists
 * and scroll phase are kept between calls, so Setup has to run first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;

namespace Umbrafell.Bench;

/// <summary>
/// A scroll list of 200 hero slots (portrait, rarity frame, style badge, level, six stars), scrolled every headless
/// frame; the headless renderer draws nothing, so the figure covers input, scrolling and layout. Against it, the
/// floor: the same list of 200 plain engine rows (an image, a portrait, a text) scrolled the same way; the gap is
/// what the kit's slots cost beyond the engine's own work.
/// </summary>
[MemoryDiagnoser]
public class HeroListBenchmark
{
    public const int Rows = 200;
    HeadlessHost _host = null!;
    UiScrollView _slots = null!, _plain = null!;
    /// <summary>
    /// Scroll phase in radians, shared by both benchmarks and never reset.
    /// </summary>
    float _t;

    [GlobalSetup]
    public void Setup()
    {
        Umbrafell.Foundation.Logging.Log.SetSinks();
        // Loads only when no manager exists yet; the throw stops Setup before the catalogue is
        // read through a null instance.
        if (UnitDataManager.Instance is null && !GameBoot.LoadStaticData())
            throw new InvalidOperationException("the static data did not load");
        _host = new HeadlessHost();
        _host.Start();
        var units = UnitDataManager.Instance!;
        var names = units.Catalogue.AllAllyUnitData.Keys.ToList();
        foreach (var name in names)
        {
            var sprite = units.Catalogue.GetUnitSprite(name) ?? name;
            var art = ArtNames.Portrait(sprite);
            // The registry is shared and two names can resolve to one sprite, so a key is
            // registered only when absent.
            if (!SpriteRegistry.Shared.Contains(art))
                SpriteRegistry.Shared.Register(art, () => SpriteKit.Portrait(art, new PortraitLook(new Rgba(0.3f, 0.4f, 0.8f), new Rgba(0.1f, 0.1f, 0.3f),
                    new Rgba(0.8f, 0.7f, 0.6f), Rgba.White, Silhouette.Knight, ""), 64));
        }
        var canvas = new Node("Canvas").Add<UiCanvas>();
        _slots = List(canvas.Node, new Vector2(-320, 0), content =>
        {
            var template = KitTemplates.HeroSlot(100);
            for (int i = 0; i < Rows; i++)
            {
                // Varies the heroes by index: i = 61 gives level 2, rank 2 and a last argument of
                // 1. Names repeat once the catalogue runs out.
                var save = units.Initializer.CreateInitialUnitSaveData(names[i % names.Count], 1 + i % 60, 1 + i % 6, i % 4)!;
                template.Instantiate(content, ParentMode.KeepLocal).Get<HeroSlot>()!.InitializedSlot(units.Initializer.CreateUnitData(save, false)!);
            }
        });
        _plain = List(canvas.Node, new Vector2(320, 0), content =>
        {
            for (int i = 0; i < Rows; i++)
            {
                var row = new Node($"Row {i}", content).Add<UiRect>();
                row.SizeDelta = new Vector2(100, 100);
                row.Node.Add<UiImage>(img => img.Color = new Rgba(0.2f, 0.2f, 0.25f));
                var pic = new Node("Portrait", row.Node).Add<UiRect>();
                pic.Stretch(5);
                pic.Node.Add<UiImage>(img => img.SpriteName = ArtNames.Portrait(units.Catalogue.GetUnitSprite(names[i % names.Count]) ?? ""));
                var level = new Node("Level", row.Node).Add<UiRect>();
                level.Stretch();
                level.Node.Add<UiText>(t => { t.Text = $"{1 + i % 60}"; t.FontSize = 17; t.Align = TextAlign.LowerCenter; });
            }
        });
        _host.Step(3);
    }

    /// <summary>
    /// Fills the content last, when its grid is already in place. Five columns take 5 * 100 + 4 *
    /// 12 = 548 of the 560 width, and 200 cells make 40 lines, 4468 high against a view of 640.
    /// </summary>
    static UiScrollView List(Node canvas, Vector2 position, Action<Node> fill)
    {
        var view = new Node("Viewport", canvas).Add<UiRect>();
        view.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 640), position);
        view.Node.Add<UiImage>();
        view.Node.Add<UiClip>();
        var scroll = view.Node.Add<UiScrollView>();
        var content = new Node("Content", view.Node).Add<UiRect>();
        content.Place(new Vector2(0, 1), new Vector2(560, 0), Vector2.Zero);
        content.Node.Add<GridLayout>(g => { g.CellSize = new Vector2(100, 100); g.CellSpacing = new Vector2(12, 12); g.FitsContent = true; g.Columns = 5; });
        scroll.Content = content;
        fill(content.Node);
        return scroll;
    }

    float Next()
    {
        // The sine keeps the position within 0 to 1, and a full sweep takes about 483 calls, so
        // consecutive frames differ by a small scroll step.
        _t += 0.013f;
        return 0.5f + 0.5f * MathF.Sin(_t);
    }

    [Benchmark(Baseline = true, Description = "200 plain portrait rows: scroll and lay out one headless frame")]
    public void PlainRowsFrame()
    {
        // Both lists stay on the canvas in either benchmark; only the one being scrolled differs.
        _plain.VerticalNormalizedPosition = Next();
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "200 hero slots: scroll and lay out one headless frame")]
    public void HeroSlotsFrame()
    {
        _slots.VerticalNormalizedPosition = Next();
        _host.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();
}
