/*
 * Opens the intro scene in a real window through the app's own scene loader, puts a confirmation
 * dialog and a toast over it, and reads the result back from a screenshot. The scene is registered
 * as a callback that builds the title, the message layer and the object pools, so it must be
 * registered before the intro is opened. Pixel checks then look for the panel and the text, and
 * the captured log must hold no errors or missing texts.
 */
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Desktop.Tests.AppServicesTests;

/// <summary>The intro scene opened through the scene loader, with a toast and the confirmation dialog, in Korean.</summary>
public sealed class IntroMessagesScreenshotTests
{
    /// <summary>Where the picture is kept for people to look at.</summary>
    public static string PicturePath => Path.Combine(AppContext.BaseDirectory, "intro-messages.png");

    [DisplayFact]
    public void The_intro_shows_a_Korean_toast_and_dialog_over_the_title()
    {
        using var log = new LogCapture();
        WindowSession.Run(backend =>
        {
            var host = new EngineHost(backend, new EngineSettings { Seed = 3, DataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-desktop-app") });
            try
            {
                var app = AppServices.Install(host);
                Node? layer = null;
                // The lambda reads the variable at each call, so it can be set now, while the
                // layer is still null, and yields the real node once the scene callback has run.
                UISystemMessageUtil.IntroMessageParent = () => layer;
                host.Scenes.Register(SceneLoader.IntroScene, _ =>
                {
                    new Node("Intro").Add<TitleCard>();
                    var canvas = UiBuild.Canvas(null, "Intro Canvas", 10);
                    layer = UiBuild.Fill(canvas.Node, "System Messages").Node;
                    new Node("Object Pooler").Add<ObjectPooler>(p => p.pools = AppPools.MessagePools(SceneLoader.IntroScene));
                });
                host.Start();
                var opening = app.OpenIntro();
                // At most 120 steps, two seconds of game time, so an opening that hangs fails the
                // next check instead of blocking the run.
                for (var i = 0; i < 120 && opening.IsRunning; i++) host.Step(1.0 / 60);
                Assert.False(opening.IsRunning);
                Assert.Equal(SceneLoader.IntroScene, host.Scenes.ActiveSceneName);
                Assert.Equal("ko-KR", LocalizationManager.Tables.Selected?.Code);

                var dialog = ObjectPooler.SpawnFromPoolUI<ConfirmDialog>(PoolObject.ConfirmDialog, layer);
                dialog.Show("QuitGameNow", "Common_OK", "Common_Cancel", null, null);
                UISystemMessageUtil.ShowSystemMessage("Currency_NotEnough_Gold");
                for (var i = 0; i < 40; i++) host.Step(1.0 / 60);

                // With any earlier picture gone, the one loaded below can only come from this run.
                File.Delete(PicturePath);
                host.RequestScreenshot(PicturePath);
                host.Step(1.0 / 60);
                Assert.True(host.LastScreenshot?.Ok, host.LastScreenshot?.Error);

                var picture = Picture.Load(PicturePath);
                Assert.Equal(backend.Window.Width, picture.Width);
                // The dialog's panel fills the middle; the dimmed title shows around it; the toast sits above.
                Assert.True(Picture.Near(picture.At(picture.Width / 2 - 300, picture.Height / 2 + 20), 23, 26, 36, 14));
                // The band is 76 pixels high and centred 250 above the middle: in a window 720
                // high it runs from 72 to 148.
                var toastTop = picture.Height / 2 - 250 - 38;
                Assert.True(picture.Count(picture.Width / 2 - 370, toastTop, 740, 76, c => c.R > 200 && c.G > 200) > 40, "the toast's text is drawn");
                Assert.True(picture.Count(picture.Width / 2 - 300, picture.Height / 2 - 150, 600, 160, c => c.R > 200 && c.G > 200) > 100, "the question is drawn");
                Assert.DoesNotContain(log.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
                Assert.DoesNotContain(log.Sink.Lines, l => l.Text.Contains("missing text"));
            }
            finally
            {
                // The delegate is static and holds a node of this host, so it is replaced before
                // the host goes away.
                UISystemMessageUtil.IntroMessageParent = () => null;
                host.Shutdown();
            }
        });
    }
}
