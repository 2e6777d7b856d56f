/*
 * Starts the built Umbrafell.dll in a child process and judges it by its exit code, its two output
 * streams and the files it leaves behind. The process tests go through Start, which returns an
 * Outcome; the last three tests call the option parser and the version helper directly. Tests of
 * damaged data first build a private copy of the program with ProgramWithBrokenData and hand its
 * folder to Start, so the shared build output is never edited. Tests of bad paths put an ordinary
 * file where a folder is needed.
 */
using System.Diagnostics;
using Umbrafell.Engine.Storage;

namespace Umbrafell.Desktop.Tests;

/// <summary>The program as a player or a script starts it: a separate process, judged by exit code, output and picture.</summary>
public class ProgramTests
{
    /// <summary>
    /// Matched with Contains against standard error, so the program's wording must stay the same
    /// letter for letter, as one line without a break.
    /// </summary>
    const string NoDisplay = "Umbrafell needs a graphical display: none found (DISPLAY and WAYLAND_DISPLAY are unset). "
                           + "Run it on a desktop session, or use --headless.";

    /// <summary>
    /// Holds the complete text of both streams, kept apart because the tests also check which
    /// stream a message went to.
    /// </summary>
    sealed record Outcome(int ExitCode, string Output, string Error);

    /// <summary>
    /// The environment callback edits only the child's variables. A null programFolder means the
    /// test's own output folder, where the program lies beside the tests.
    /// </summary>
    static Outcome Start(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, string? programFolder = null)
    {
        // UseShellExecute must be false: neither redirected streams nor a changed environment work
        // through the shell.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dll has to be the first argument, since dotnet takes it as the program to run and
        // passes the rest on. ArgumentList quotes each entry itself, so paths with spaces arrive
        // whole.
        start.ArgumentList.Add(Path.Combine(programFolder ?? AppContext.BaseDirectory, "Umbrafell.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Start.Environment begins as a copy of this process's variables, so Remove really takes
        // away an inherited DISPLAY, but for the child alone.
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start)!;
        // Both reads begin before the wait. A child that fills the buffer of an unread pipe stops
        // until someone empties it, so waiting first could turn a talkative run into a timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // WaitForExit returns false when the time is up. The whole process tree is then killed so
        // nothing outlives the test, and Assert.Fail throws, so no Outcome is built from a killed
        // run.
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within a minute");
        }
        // A wait with a time limit does not wait for the redirected text to be complete; Result
        // does, by blocking until each stream has ended.
        return new Outcome(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Creates a new folder with a GUID in its name, so tests running side by side never share one.
    /// The caller deletes it.
    /// </summary>
    static string TempFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"umbrafell-test-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The picture is judged by samples instead of a stored reference: one backdrop pixel, then
    /// counts of pixels near a known colour inside fixed boxes. The counts are lower bounds,
    /// because the soft edges of letters blend with what lies behind them.
    /// </summary>
    [DisplayFact]
    public void The_intro_is_drawn_and_saved_as_a_1280x720_picture()
    {
        string folder = TempFolder();
        try
        {
            // Only the outer folder exists at this point, so the run also proves that the program
            // creates the missing "shots" folder itself.
            string shot = Path.Combine(folder, "shots", "intro.png");
            // The intro opens through the scene loader and fades in over 0.7 s: two seconds of frames see it settled.
            var run = Start(["--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--seed", "7"]);
            // Assert.True is used here so that a failure shows the program's error text, which
            // Assert.Equal on the code would leave out.
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
            Assert.Contains("screenshot saved", run.Output);
            // A machine without a sound device hears about it once, from the window's sound.
            Assert.True(System.Text.RegularExpressions.Regex.Matches(run.Output + run.Error, "no sound device").Count <= 1, run.Output);

            var picture = Picture.Load(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            // The backdrop is compared more tightly (3) than the text colours below (24 and 30),
            // as a plain area has no softened edges.
            var (r, g, b, _) = TitleCard.SkyTop.ToBytes();
            Assert.True(Picture.Near(picture.At(10, 10), r, g, b, 3), $"backdrop top-left {picture.At(10, 10)}");

            var (tr, tg, tb, _) = TitleCard.TitleColor.ToBytes();
            // The box is given as x, y, width and height: 340 + 600 / 2 = 640, the middle of a
            // picture 1280 wide.
            int titlePixels = picture.Count(340, 200, 600, 160, c => Picture.Near(c, tr, tg, tb, 24));
            Assert.True(titlePixels > 1500, $"{titlePixels} pixels in the title colour");
            // The same colour must be absent from the top-left corner; otherwise a backdrop close
            // to the title colour could pass the count above without any title.
            Assert.Equal(0, picture.Count(0, 0, 300, 150, c => Picture.Near(c, tr, tg, tb, 24)));

            var (vr, vg, vb, _) = TitleCard.TaglineColor.ToBytes();
            // This box starts at y 360, just where the title's box ends (200 + 160), so no row is
            // counted for both texts.
            int taglinePixels = picture.Count(400, 360, 480, 70, c => Picture.Near(c, vr, vg, vb, 30));
            Assert.True(taglinePixels > 300, $"{taglinePixels} pixels of the Korean tagline");

            // The small version label: light strokes on the dark corner (thin strokes are softened, so no exact colour).
            int versionPixels = picture.Count(1100, 660, 180, 60, c => c.R > 100 && c.G > 100 && c.B > 100);
            Assert.True(versionPixels > 25, $"{versionPixels} pixels of the version label in the bottom-right corner");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The frames themselves can run; what must turn the exit code into Failure is the save at the
    /// end. The target's parent is a file, so the picture cannot be written and its folder cannot
    /// be created either.
    /// </summary>
    [DisplayFact]
    public void A_screenshot_that_cannot_be_saved_fails_the_run()
    {
        string blocker = Path.GetTempFileName();   // a file where a folder is needed
        try
        {
            // A data folder of its own: a shared one may hold another build's server store.
            var run = Start(["--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", Path.Combine(Path.GetTempPath(), $"umbrafell-test-{Guid.NewGuid():N}")]);
            Assert.Equal(ExitCodes.Failure, run.ExitCode);
            Assert.Contains("could not save the screenshot", run.Error);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    /// <summary>A copy of the program whose static data names a rarity in the wrong letter case.</summary>
    static string ProgramWithBrokenData()
    {
        // The caller owns this folder and must delete it. Only the copy is damaged, as other tests
        // run the program from the shared output folder.
        string folder = TempFolder();
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory))
        {
            var name = Path.GetFileName(file);
            // && binds tighter than ||, so this reads: a name starting with Umbrafell that is not
            // the test assembly's, or exactly Raylib-cs.dll. The prefix also takes in the files
            // beside the dll that carry its name, not just the dll.
            if (name.StartsWith("Umbrafell", StringComparison.Ordinal) && !name.StartsWith("Umbrafell.Desktop.Tests", StringComparison.Ordinal)
                || name == "Raylib-cs.dll")
                File.Copy(file, Path.Combine(folder, name));
        }
        foreach (var sub in new[] { "assets", "runtimes" })
            CopyFolder(Path.Combine(AppContext.BaseDirectory, sub), Path.Combine(folder, sub));
        // This is the file whose shorter name, units/ally.json, BrokenDataMessage expects in the
        // error.
        string units = Path.Combine(folder, "assets", "data", "units", "ally.json");
        var text = File.ReadAllText(units);
        // Finds the first rarity, and with it the start of its key. A file without this exact
        // spelling, one space after the colon included, gives -1, and the slice below then throws
        // instead of returning undamaged data.
        int at = text.IndexOf("\"rarity\": \"", StringComparison.Ordinal);
        // The search for the closing quote starts behind the opening one. The key text is 11
        // characters long, so with at = 100 and a value "Rare" it starts at 111 and end becomes
        // 115.
        int end = text.IndexOf('"', at + "\"rarity\": \"".Length);
        // The text from end onwards still begins with the value's closing quote, which is why the
        // inserted part has none.
        File.WriteAllText(units, text[..at] + "\"rarity\": \"rare" + text[end..]);
        return folder;
    }

    /// <summary>
    /// Copies a whole tree into a new place. File.Copy creates no folders and refuses to overwrite,
    /// so the folders come first and the target must not hold the files already.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // The enumeration above lists only the folders below the root, so the root is created
        // here; without it a source with no subfolders would have nowhere to go.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// The path is relative to the data folder and written with a forward slash. It is matched as a
    /// part of the error, so more detail may follow it.
    /// </summary>
    const string BrokenDataMessage = "units/ally.json: bad entry";

    /// <summary>
    /// Uses a private program copy and a valid data folder, so the damaged entry is the only thing
    /// wrong with the run.
    /// </summary>
    [DisplayFact]
    public void Broken_data_ends_a_window_run_naming_the_file()
    {
        string program = ProgramWithBrokenData();
        string data = TempFolder();
        try
        {
            var run = Start(["--frames", "5", "--data-dir", data], programFolder: program);
            Assert.Equal(ExitCodes.BadData, run.ExitCode);
            Assert.Contains(BrokenDataMessage, run.Error);
        }
        finally
        {
            Directory.Delete(program, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    // The title's first frames come before the data is read: broken data still ends the run, with its code and file.
    [Theory]
    [InlineData("2")]
    [InlineData("600")]
    public void Broken_data_ends_a_headless_run_naming_the_file(string frames)
    {
        // With 2 frames the run could be over before the data is looked at, with 600 it has plenty
        // of time; both must end with the same code and message.
        string program = ProgramWithBrokenData();
        string data = TempFolder();
        try
        {
            var run = Start(["--headless", "--frames", frames, "--data-dir", data], programFolder: program);
            Assert.Equal(ExitCodes.BadData, run.ExitCode);
            Assert.Contains(BrokenDataMessage, run.Error);
            // The word is banned from both streams, so the fault has to be told as a message and
            // not as a stack trace.
            Assert.DoesNotContain("Exception", run.Output + run.Error);
        }
        finally
        {
            Directory.Delete(program, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    // Broken data is what a run reports, whatever else is wrong: a window run reads it while the window opens.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Broken_data_is_reported_before_a_missing_display_or_data_folder(bool headless)
    {
        // Several faults are stacked up: damaged data, a file in place of the data folder and no
        // display variables. The exit code can name only one, and it has to be BadData.
        string program = ProgramWithBrokenData();
        string blocker = Path.GetTempFileName();   // a file where the data folder must be
        try
        {
            string[] args = headless ? ["--headless", "--frames", "2", "--data-dir", blocker] : ["--frames", "2", "--data-dir", blocker];
            var run = Start(args, env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); }, program);
            Assert.Equal(ExitCodes.BadData, run.ExitCode);
            Assert.Contains(BrokenDataMessage, run.Error);
            // The right exit code alone would not show that the other faults stayed unmentioned,
            // so their messages are ruled out as well.
            Assert.DoesNotContain("cannot create its data folder", run.Error);
            Assert.DoesNotContain("graphical display", run.Error);
        }
        finally
        {
            Directory.Delete(program, recursive: true);
            File.Delete(blocker);
        }
    }

    /// <summary>
    /// Both variables are removed, since either of them could lead the window library to a display
    /// on the developer's desktop.
    /// </summary>
    [Fact]
    public void Without_a_display_it_says_so_and_exits_without_crashing()
    {
        var run = Start(["--frames", "5"], env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });
        Assert.Equal(ExitCodes.NoDisplay, run.ExitCode);
        Assert.Contains(NoDisplay, run.Error);
        Assert.DoesNotContain("Unhandled exception", run.Error);
    }

    /// <summary>
    /// DISPLAY is set here but names a display number where no server is expected to listen. The
    /// exit code equals that of a missing display, while the message differs and quotes the name
    /// that was tried.
    /// </summary>
    [Fact]
    public void An_unreachable_display_is_reported_the_same_way()
    {
        var run = Start(["--frames", "5"], env => { env["DISPLAY"] = ":250"; env.Remove("WAYLAND_DISPLAY"); });
        Assert.Equal(ExitCodes.NoDisplay, run.ExitCode);
        Assert.Contains("could not connect to the display \":250\"", run.Error);
    }

    /// <summary>
    /// Removing the display variables shows that --headless really does without them, even when the
    /// tests run on a desktop.
    /// </summary>
    [Fact]
    public void Headless_runs_its_frames_without_a_display()
    {
        string folder = TempFolder();
        try
        {
            var run = Start(["--headless", "--frames", "90", "--seed", "3", "--data-dir", folder],
                env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Starts level 1-1 straight from the command line and runs it for 600 frames. Apart from the
    /// exit code, the test checks what must not appear in the output.
    /// </summary>
    [Fact]
    public void A_battle_from_the_command_line_offers_no_tutorial_and_asks_the_server_nothing()
    {
        string folder = TempFolder();
        try
        {
            var run = Start(["--headless", "--battle", "1-1", "--frames", "600", "--seed", "3", "--data-dir", folder],
                env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
            Assert.DoesNotContain("tutorial", run.Output, StringComparison.OrdinalIgnoreCase);
            // Nobody signed in, so no call of the game server and no sign-in of the platform's is made.
            Assert.DoesNotContain("/v1/", run.Output);
            Assert.DoesNotContain("/platform/", run.Output);
            Assert.DoesNotContain("Exception", run.Output + run.Error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// True puts the folder below the file, such as blocker/data, so its parent is the obstacle;
    /// false names the file itself as the folder. Each case has its own reason in the message.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_data_folder_that_cannot_be_created_ends_the_run_with_one_sentence(bool underTheFile)
    {
        string blocker = Path.GetTempFileName();   // a file where the folder, or its parent, must be
        try
        {
            string folder = underTheFile ? Path.Combine(blocker, "data") : blocker;
            string reason = underTheFile ? $"{blocker} is a file, not a folder" : "a file of that name is in the way";

            var run = Start(["--headless", "--frames", "2", "--data-dir", folder], env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });

            Assert.Equal(ExitCodes.BadDataFolder, run.ExitCode);
            // Compares the whole of standard error, trimmed, and not just a part: any extra line,
            // such as a warning or a stack trace, fails the test.
            Assert.Equal($"Umbrafell cannot create its data folder {folder}: {reason} (--data-dir chooses another).", run.Error.Trim());
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    /// <summary>
    /// 1L &lt;&lt; 30 is 1,073,741,824 bytes. The run must neither fail on such a file nor discard
    /// it.
    /// </summary>
    [Fact]
    public void A_preference_file_of_a_gigabyte_is_set_aside_and_the_game_starts()
    {
        string folder = TempFolder();
        try
        {
            string preferences = Path.Combine(folder, PreferenceStore.FileName);
            // The using block closes the file before the program starts, so the child finds no
            // open handle in its way when it renames it.
            using (var file = File.Create(preferences)) file.SetLength(1L << 30);   // sparse: nothing is written

            var run = Start(["--headless", "--frames", "2", "--data-dir", folder], env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
            // The unchanged length under the new name shows that the file was moved aside whole
            // and not cut short or replaced. FileInfo.Length throws if it is missing.
            Assert.Equal(1L << 30, new FileInfo(preferences + ".unreadable-1").Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Export_title_data_writes_the_server_documents_without_a_window()
    {
        string folder = TempFolder();
        try
        {
            var run = Start(["--export-title-data", folder], env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
            // More than 2 bytes rules out an empty JSON object or array, "{}" or "[]"; a missing
            // document makes Length throw.
            foreach (var document in new[] { "UnitBaseTable.json", "Quests_v1.json", "EquipmentCatalog_v1.json" })
                Assert.True(new FileInfo(Path.Combine(folder, document)).Length > 2, $"{document} written");
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(folder, "DungeonsByType")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Help that was asked for is a success and goes to standard output; the next test expects the
    /// same usage text on standard error.
    /// </summary>
    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var run = Start(["--help"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Usage: Umbrafell", run.Output);
        Assert.Contains("--screenshot FILE", run.Output);
    }

    /// <summary>
    /// The -4 is taken as the value of --frames and refused for its range, not mistaken for another
    /// option.
    /// </summary>
    [Fact]
    public void A_bad_option_prints_the_problem_and_the_usage()
    {
        var run = Start(["--frames", "-4"]);
        Assert.Equal(ExitCodes.BadOptions, run.ExitCode);
        Assert.Contains("--frames cannot be negative", run.Error);
        Assert.Contains("Usage: Umbrafell", run.Error);
    }

    /// <summary>
    /// The first string of each row is the expected reason, and params gathers the rest as the
    /// command line. A following --headless is not swallowed as the value of --frames, though -1
    /// is. The seed 99999999999 is digits only but exceeds the largest int, 2147483647, so it gets
    /// the same refusal as a word.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fullscreen", "--fullscreen")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames needs a whole number, not \"ten\"", "--frames", "ten")]
    [InlineData("--frames needs a whole number, not \"1.5\"", "--frames=1.5")]
    [InlineData("--frames cannot be negative (-1)", "--frames", "-1")]
    [InlineData("--seed needs a whole number, not \"99999999999\"", "--seed", "99999999999")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("unexpected argument \"intro\"", "intro")]
    [InlineData("--screenshot needs a window and cannot be combined with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--screenshot needs at least one frame", "--frames", "0", "--screenshot", "a.png")]
    public void Bad_options_are_refused_with_the_reason(string reason, params string[] args)
    {
        // Parse reports a refusal through its result: options is null and error is set. StartsWith
        // leaves room for more text after the reason.
        var (options, error) = DesktopOptions.Parse(args);
        Assert.Null(options);
        Assert.StartsWith(reason, error);
    }

    /// <summary>
    /// Covers "--name value" and "--name=value" in one command line. The comparison with a newly
    /// built DesktopOptions relies on it comparing by value. A negative seed is allowed, unlike a
    /// negative frame count.
    /// </summary>
    [Fact]
    public void Good_options_are_read_in_both_spellings()
    {
        var (options, error) = DesktopOptions.Parse(["--frames", "120", "--screenshot=out/shot.png", "--seed", "-5", "--data-dir", "/tmp/u"]);
        Assert.Null(error);
        Assert.Equal(new DesktopOptions { Frames = 120, ScreenshotPath = "out/shot.png", Seed = -5, DataFolder = "/tmp/u" }, options);
        Assert.Equal(new DesktopOptions(), DesktopOptions.Parse([]).Options);
        Assert.True(DesktopOptions.Parse(["--frames", "oops", "--help"]).Error is not null, "a bad option is reported even with --help after it");
    }

    /// <summary>
    /// Everything from the plus sign on is cut, while a pre-release part before it stays:
    /// 1.2.0-beta.2+build.5 becomes 1.2.0-beta.2. Text without a plus comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+3f2a9c1d", "0.1.0")]
    [InlineData("1.2.0-beta.2+build.5", "1.2.0-beta.2")]
    [InlineData("2.0.0", "2.0.0")]
    public void The_version_label_drops_build_metadata(string informational, string shown) =>
        Assert.Equal(shown, GameVersion.WithoutBuildMetadata(informational));
}
