/*
 * Runs the gallery in a real window and checks what was drawn. One test starts the program with a
 * fixed seed, gives it a save, builds the gallery and walks it through widgets, tooltips and
 * layers, writing a picture of each. It then reads the files back after the program has closed,
 * checks their size and a few colours, and searches the captured log for errors and for missing
 * art or text.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Desktop.Tests.Kit;

/// <summary>Draws the UI kit's gallery in a real window and keeps its screenshots for a person to look at.</summary>
public class KitGalleryWindowTests
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "gallery");
    public static string WidgetsShot => Path.Combine(Folder, "kit-widgets.png");
    public static string TooltipsShot => Path.Combine(Folder, "kit-tooltips.png");
    public static string LayersShot => Path.Combine(Folder, "kit-layers.png");

    [DisplayFact]
    public void The_kit_gallery_draws_every_widget_and_keeps_its_screenshots()
    {
        using var logs = new LogCapture();
        Directory.CreateDirectory(Folder);
        using var program = InProcessProgram.Start("kit-gallery", host => new(host, path => path), seed: 5);
        var host = program.Host;
        var window = program.Window;
        try
        {
            host.ClearColor = KitGallery.Backdrop;
            AppServices.Install(host);
            host.Start();
            var save = DataManager.EnsureInstance();
            // The save has to exist before Build and AfterFirstFrame, whose widgets show the
            // player's amounts.
            save.saveData = new SaveData();
            save.saveData.gameProgress.gold = 1_234_567;
            save.saveData.gameProgress.gem = 3_450;
            save.saveData.gameProgress.playerLevel = 12;
            var gallery = KitGallery.Build();
            host.Step(1 / 60.0);
            gallery.AfterFirstFrame();
            window.Step(60);
            window.Take(WidgetsShot);

            gallery.Widgets.SetActive(false);
            gallery.TooltipStage.SetActive(true);
            window.Step(2);
            gallery.OpenTooltips();
            window.Step(20);
            gallery.TapLink();
            window.Step(20);
            window.Take(TooltipsShot);

            gallery.OpenLayers();
            window.Step(20);
            gallery.TapReward();
            window.Step(20);
            window.Take(LayersShot);
        }
        finally
        {
            // Closes the program before the pictures are checked. The using declaration disposes
            // it again on leaving the method, so Dispose has to allow a second call.
            program.Dispose();
        }
        foreach (var shot in new[] { WidgetsShot, TooltipsShot, LayersShot })
        {
            Console.WriteLine($"[kit gallery] screenshot: {shot}");
            var picture = Picture.Load(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
        // The mythic hero's frame is drawn in its rarity red; the common one's in grey.
        var widgets = Picture.Load(WidgetsShot);
        // The rectangle is the sixth hero slot: 16 for the panel, 18 inside it and 5 steps of 114
        // make 604 across, and 76 + 44 = 120 down. The first slot, checked next, is at 16 + 18 =
        // 34.
        Assert.True(widgets.Count(604, 120, 106, 106, c => c.R > 200 && c.G < 90 && c.B < 80) > 150, "the mythic frame is red");
        Assert.True(widgets.Count(34, 120, 106, 106, c => Picture.Near(c, 120, 120, 120, 25)) > 150, "the common frame is grey");
        // The skill tooltip is open with its gold title.
        var tooltips = Picture.Load(TooltipsShot);
        Assert.True(tooltips.Count(140, 200, 400, 60, c => c.R > 200 && c.G > 160 && c.B < 140) > 100, "the skill tooltip's title shows");
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("unknown sprite") || l.Text.Contains("missing text"));
    }
}
