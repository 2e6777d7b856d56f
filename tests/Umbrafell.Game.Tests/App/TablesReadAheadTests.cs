/*
 * Checks that string tables prepared in the background go to a single app install and are not
 * shared with the next. A helper runs each install on its own short-lived host; the test reads
 * ahead once, installs twice and compares the results with a separate load. The settings source
 * and log sinks are shared state, so the test swaps them first and sets them again at the end.
 */
using Umbrafell.App;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Localization;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.App;

/// <summary>The shipped string tables read on a worker before the first host is installed.</summary>
[Collection(AppHostCollection.Name)]
public sealed class TablesReadAheadTests
{
    /// <summary>
    /// The returned services outlive their host, which is shut down even if the callback throws;
    /// the test reads just their tables afterwards.
    /// </summary>
    static AppServices InstallOnNewHost(Action<AppServices> use)
    {
        var folder = Path.Combine(Path.GetTempPath(), "umbrafell-tables-ahead", Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new EngineSettings { Seed = 3, DataFolder = folder });
        try
        {
            host.Start();
            var app = AppServices.Install(host);
            use(app);
            return app;
        }
        finally
        {
            host.Shutdown();
            // A folder that does not exist or is still in use raises one of these and must not
            // fail the test.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void Tables_read_ahead_serve_one_install_so_a_language_it_selects_stays_its_own()
    {
        Log.SetSinks(new CaptureLogSink());
        var source = PlayerSettings.Source;
        PlayerSettings.Source = null;
        try
        {
            var shipped = StringTables.LoadFolder(AppServices.DefaultStringsFolder);
            AppServices.PrepareTablesInBackground();
            var first = InstallOnNewHost(app => Assert.True(app.Tables.Select("en-US")));
            var second = InstallOnNewHost(_ => { });

            Assert.NotSame(first.Tables, second.Tables);
            Assert.Equal(shipped.Selected?.Code, second.Tables.Selected?.Code);
            Assert.Equal(shipped.AvailableLocales.Select(l => l.Code), first.Tables.AvailableLocales.Select(l => l.Code));
            // The first install was switched to English and must still read English after the
            // second one was made.
            Assert.Equal(shipped.Get("en-US", "Lobby", "Intro_Start"), first.Tables.Get("Lobby", "Intro_Start"));
        }
        finally
        {
            PlayerSettings.Source = source;
            Log.SetSinks(new ConsoleLogSink());
        }
    }
}
