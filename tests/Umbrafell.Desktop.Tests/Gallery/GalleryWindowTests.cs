/*
 * Opens a window without audio, builds WidgetGallery, steps the host frame by frame and checks the
 * saved picture by its size and one pixel. The rest is for a person to judge. The gallery's static
 * fields are filled by Build, so the test can drive the widgets only after it.
 */
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.RaylibBackend;

namespace Umbrafell.Desktop.Tests.Gallery;

/// <summary>Draws the widget gallery in a real window and keeps the screenshot for a person to look at.</summary>
public class GalleryWindowTests
{
    public static string ShotPath => Path.Combine(AppContext.BaseDirectory, "gallery", "widgets.png");

    [DisplayFact]
    public void Gallery_draws_and_keeps_a_screenshot()
    {
        using var logs = new LogCapture();
        Directory.CreateDirectory(Path.GetDirectoryName(ShotPath)!);
        // An old picture would otherwise satisfy the File.Exists check below.
        File.Delete(ShotPath);
        using var backend = RaylibBackend.Open(new RaylibSettings(EnableAudio: false));
        var host = new EngineHost(backend);
        try
        {
            host.ClearColor = WidgetGallery.Backdrop;
            host.Start();
            WidgetGallery.Build();
            for (int i = 0; i < 3; i++) host.Step(1 / 60.0);
            WidgetGallery.Scroll!.VerticalNormalizedPosition = 0.97f;
            WidgetGallery.Dropdown!.Value = 0;
            WidgetGallery.Dropdown.Show();
            WidgetGallery.Field!.Focus();
            WidgetGallery.Burst!.Play();
            for (int i = 0; i < 12; i++) host.Step(1 / 60.0);
            host.RequestScreenshot(ShotPath);
            // The request is served while a frame is drawn, so one more step must follow it.
            host.Step(1 / 60.0);
        }
        finally
        {
            host.Shutdown();
        }
        Console.WriteLine($"[gallery] screenshot: {ShotPath}");
        Assert.True(File.Exists(ShotPath), host.LastScreenshot?.Error);
        var shot = Picture.Load(ShotPath);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The backdrop shows between panels; the drop-down list is open over the controls.
        var between = shot.AtYUp(410, 200);
        // x = 410 lies between the controls panel, which ends at 400, and the list, which starts
        // at 420. Backdrop times 255 gives about 18, 20, 28.
        Assert.True(Picture.Near(between, 18, 20, 28, tolerance: 6), $"backdrop between the panels: {between.R},{between.G},{between.B}");
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
    }
}
