/*
 * Turns the argument array into an immutable options record, or into one sentence that
 * DesktopApp.Run prints above the usage text before it exits with BadOptions. Parse walks the
 * arguments once from left to right, copying the record for each option it accepts, and checks
 * combinations only after the last one. An option left out stays null or false, so later code can
 * tell "not given" from a value: BackendSettings.Resolve then looks in the environment and the
 * settings file. Addresses are not checked here, since Resolve does that once it has chosen among
 * those sources.
 */
using System.Globalization;

namespace Umbrafell.Desktop;

/// <summary>The program's command-line options.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Selects RunHeadless over RunWindowed. Without Frames such a run is held to real time; with
    /// it, frames run as fast as they can except while waiting for the back end.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>Frames to run before exiting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>PNG file written in the last frame's render step.</summary>
    public string? ScreenshotPath { get; init; }
    public int? Seed { get; init; }
    /// <summary>
    /// Null leaves the choice to the engine settings; a given folder is made absolute by
    /// DesktopApp, so a relative one counts from the current directory.
    /// </summary>
    public string? DataFolder { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Open the battle of this campaign stage ("M-S", from 1) with the starting party instead of the intro.</summary>
    public string? BattleStage { get; init; }
    /// <summary>Write the title-data documents of the static data set to this folder, then exit.</summary>
    public string? ExportTitleDataFolder { get; init; }
    /// <summary>An external game server to use instead of the embedded one.</summary>
    public string? ServerUrl { get; init; }
    /// <summary>An external account platform; by default the game server's address + "/platform".</summary>
    public string? PlatformUrl { get; init; }
    /// <summary>
    /// Null falls through to UMBRAFELL_TITLE_ID, then "titleId" in the settings file, then
    /// BackendSettings.DefaultTitleId.
    /// </summary>
    public string? TitleId { get; init; }
    /// <summary>Where the embedded server keeps its files.</summary>
    public string? ServerDataFolder { get; init; }
    /// <summary>Serve the embedded server's development routes.</summary>
    public bool ServerDev { get; init; }
    /// <summary>Folder where F12 saves a numbered picture of the window.</summary>
    public string? ShotsFolder { get; init; }

    /// <summary>
    /// The defaults quoted here are plain text, so they must be kept in step with BackendSettings
    /// by hand, as must the option names with the switch in Parse.
    /// </summary>
    public const string Usage = """
        Usage: Umbrafell [options]

          --headless         run without a window (no drawing, no sound)
          --frames N         run N frames, then exit (N >= 0)
          --screenshot FILE  save the last frame as a PNG file (needs a window)
          --seed N           seed of the game's random numbers, to repeat a run
          --data-dir DIR     folder of the player's files (default: the user data folder + "Umbrafell")
          --export-title-data DIR
                             write the server's title-data documents from the data set to DIR, then exit
          --server URL       use the game server at URL instead of starting one inside the game
                             (plain http only for this machine: 127.0.0.1, ::1 or localhost)
          --platform URL     use the account platform at URL (default: the server's address + "/platform")
          --title-id ID      the platform title to log in to (default: umbrafell-local)
          --server-data DIR  folder of the embedded server's files (default: the data folder + "server")
          --server-dev       serve the embedded server's development routes
          --shots DIR        F12 saves a numbered PNG of the window to DIR
          --battle M-S       open the battle of campaign stage M-S (e.g. 1-1) with the starting party
          --help             show this text
        """;

    /// <summary>Reads the arguments; an error says what is wrong with them in one sentence.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Each accepted option replaces this record with a changed copy, so when an option is
        // repeated the last one wins.
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // Splits at the first '=' only, so a value may hold more of them: "--data-dir=a=b"
            // gives the name "--data-dir" and the value "a=b". An index of 2 would mean an empty
            // name, so "--=x" stays whole and ends as an unknown option.
            int equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inline = arg[(equals + 1)..];
            }

            string? error = null;
            // Takes the inline value, even an empty one, or else the next argument, moving the
            // loop's own index so that it is not read again as an option. A next argument starting
            // with "--" is not taken, but one with a single dash is: "--seed -5" works. On null
            // the error is already set, so the cases below just skip their body.
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                error = $"{name} needs a value";
                return null;
            }

            switch (name)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    if (Value() is { } frames)
                    {
                        if (!TryInt(frames, out int n)) error = $"--frames needs a whole number, not \"{frames}\"";
                        else if (n < 0) error = $"--frames cannot be negative ({n})";
                        else options = options with { Frames = n };
                    }
                    break;
                case "--seed":
                    if (Value() is { } seed)
                    {
                        if (!TryInt(seed, out int n)) error = $"--seed needs a whole number, not \"{seed}\"";
                        else options = options with { Seed = n };
                    }
                    break;
                case "--screenshot":
                    if (Value() is { } file)
                    {
                        if (string.IsNullOrWhiteSpace(file)) error = "--screenshot needs a file name";
                        else options = options with { ScreenshotPath = file };
                    }
                    break;
                case "--data-dir":
                    if (Value() is { } folder)
                    {
                        if (string.IsNullOrWhiteSpace(folder)) error = "--data-dir needs a folder";
                        else options = options with { DataFolder = folder };
                    }
                    break;
                case "--shots":
                    if (Value() is { } shots)
                    {
                        if (string.IsNullOrWhiteSpace(shots)) error = "--shots needs a folder";
                        else options = options with { ShotsFolder = shots };
                    }
                    break;
                case "--battle":
                    // The text is only checked here and stored as typed; DesktopApp.Open parses it
                    // again into its two numbers.
                    if (Value() is { } stage)
                    {
                        if (!Umbrafell.BattleView.BattleLaunch.TryParseStage(stage, out _, out _))
                            error = $"--battle needs a stage as M-S (like 1-1), not \"{stage}\"";
                        else options = options with { BattleStage = stage };
                    }
                    break;
                case "--export-title-data":
                    if (Value() is { } exportFolder)
                    {
                        if (string.IsNullOrWhiteSpace(exportFolder)) error = "--export-title-data needs a folder";
                        else options = options with { ExportTitleDataFolder = exportFolder };
                    }
                    break;
                // These share one check and part ways in the inner switch, whose last arm stands
                // for "--server-data": a name added to this label needs its own arm there, or its
                // value lands in ServerDataFolder.
                case "--server" or "--platform" or "--title-id" or "--server-data":
                    if (Value() is { } text)
                    {
                        if (string.IsNullOrWhiteSpace(text)) error = $"{name} needs a value";
                        else options = name switch
                        {
                            "--server" => options with { ServerUrl = text.Trim() },
                            "--platform" => options with { PlatformUrl = text.Trim() },
                            "--title-id" => options with { TitleId = text.Trim() },
                            _ => options with { ServerDataFolder = text },
                        };
                    }
                    break;
                case "--server-dev":
                    options = options with { ServerDev = true };
                    break;
                default:
                    error = name.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument \"{arg}\"";
                    break;
            }
            // The first error ends the parse, so a bad argument is reported even when "--help" is
            // also given.
            if (error is not null) return (null, error);
        }

        // Help comes before the combination checks, because nothing will run: "--help --headless
        // --screenshot a.png" still shows the usage.
        if (options.ShowHelp) return (options, null);
        // The headless loop never looks at ScreenshotPath, so without this refusal the picture
        // would be silently missing.
        if (options.Headless && options.ScreenshotPath is not null)
            return (null, "--screenshot needs a window and cannot be combined with --headless");
        if (options.Frames == 0 && options.ScreenshotPath is not null)
            return (null, "--screenshot needs at least one frame (--frames 0 draws none)");
        return (options, null);
    }

    /// <summary>
    /// Accepts digits with an optional sign, whatever the system's language. Spaces, separators,
    /// decimals and values outside the int range return false, so "3000000000" gets the same "needs
    /// a whole number" message as "abc".
    /// </summary>
    static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
