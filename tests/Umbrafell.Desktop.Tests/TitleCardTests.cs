/*
 * Starts the intro scene on a headless host at three window sizes, steps it one frame and checks
 * the layout from the text draws the renderer logged. A regex turns each matching log line into a
 * record of font, text, position and size, and the assertions compare those with sizes measured by
 * the same host's fonts. Coordinates are y-up, so a text spans from Top down to Top minus its
 * height.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Desktop.Tests;

/// <summary>The intro's layout at the window sizes a resizable window can take, read from the headless draw log.</summary>
public partial class TitleCardTests
{
    /// <summary>
    /// The greedy text group runs to the last quote followed by a position, so quotes inside a
    /// drawn text stay part of it.
    /// </summary>
    [GeneratedRegex("""^DrawText (\d+) "(.*)" <(-?[\d.]+), (-?[\d.]+)> ([\d.]+)""")]
    private static partial Regex DrawTextLine();

    sealed record DrawnText(int Font, string Text, float Left, float Top, float Size);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Title_tagline_and_version_are_drawn_inside_the_window_with_the_game_font(int width, int height)
    {
        // The float.Parse calls below use the current culture; one with a decimal comma would
        // misread 12.5. The finally block puts the old culture back.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var log = new LogCapture();
        using var host = new HeadlessHost(new EngineSettings { WindowWidth = width, WindowHeight = height, Seed = 1, DataFolder = Path.GetTempPath() });
        try
        {
            // Recording has to be on before the step, or the frame's draws are missing from the
            // log.
            host.Backend.Render.RecordDraws = true;
            Umbrafell.App.LocalizationManager.Tables = Umbrafell.Engine.Localization.StringTables.LoadFolder(Umbrafell.App.AppServices.DefaultStringsFolder);
            GameScenes.Register(host);
            host.Start(GameScenes.Intro);
            host.Step(1, 1.0 / 60);

            var texts = host.Backend.Render.DrawLog
                .Select(line => DrawTextLine().Match(line))
                .Where(m => m.Success)
                .Select(m => new DrawnText(int.Parse(m.Groups[1].Value), m.Groups[2].Value, float.Parse(m.Groups[3].Value),
                    float.Parse(m.Groups[4].Value), float.Parse(m.Groups[5].Value)))
                .ToList();
            var fonts = host.Backend.Fonts;
            Assert.All(texts, t => Assert.Equal(fonts.Primary.Id, t.Font));

            // The title may be drawn more than once, and the last draw is measured; a second
            // tagline or version fails the test.
            var title = texts.Last(t => t.Text == TitleCard.Title);
            var tagline = Assert.Single(texts, t => t.Text == "그림자 속의 전술 RPG");
            var version = Assert.Single(texts, t => t.Text == GameVersion.Label);
            Assert.Matches(@"^v\d+\.\d+\.\d+", version.Text);

            foreach (var t in new[] { title, tagline, version })
            {
                var size = fonts.Measure(fonts.Primary, t.Text, t.Size);
                Assert.InRange(t.Left, 0, width - size.X);
                Assert.InRange(t.Top - size.Y, 0, height);
                Assert.InRange(t.Top, 0, height);
            }
            var titleSize = fonts.Measure(fonts.Primary, title.Text, title.Size);
            // The title's centre may be off by 5% of the width: 64 pixels at 1280, 40 at 800.
            Assert.Equal(width / 2f, title.Left + titleSize.X / 2, 0.05f * width);
            Assert.True(title.Size > tagline.Size && tagline.Size > version.Size, "title, tagline, version from large to small");
            Assert.True(tagline.Top < title.Top - titleSize.Y, "the tagline sits under the title");
            // With y up, the bottom quarter is Top below height / 4, so under 180 at 720.
            Assert.True(version.Left > width / 2f && version.Top < height / 4f, "the version sits in the bottom-right corner");
            Assert.DoesNotContain(log.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
