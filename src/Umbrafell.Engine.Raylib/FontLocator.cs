using System.Diagnostics;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>A font file worth trying and where the suggestion came from (shown when nothing works).</summary>
public sealed record FontCandidate(string Path, string Source);

/// <summary>
/// Finds font files that may hold Hangul: an explicit choice first, then fontconfig, then the places the
/// usual Korean fonts are installed on each system. It only lists; whether a file really has the glyphs
/// is known after loading it.
/// </summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "UMBRAFELL_FONT";
    static readonly TimeSpan FontconfigTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Where Korean system fonts live. Collections (.ttc) are left out: they cannot be loaded.</summary>
    public static IReadOnlyList<string> KnownPaths { get; } = BuildKnownPaths();

    /// <summary>Candidates for this machine: the setting, UMBRAFELL_FONT, fontconfig's answer, the known paths.</summary>
    public static IReadOnlyList<FontCandidate> Candidates(string? settingPath) =>
        Candidates(settingPath, Environment.GetEnvironmentVariable(EnvironmentVariable), () => QueryFontconfig(FontconfigTimeout), KnownPaths);

    /// <summary>
    /// The candidates in the order to try them, each path once (the first source that named it is kept).
    /// <paramref name="fontconfig"/> may return null (not installed, no answer).
    /// </summary>
    public static IReadOnlyList<FontCandidate> Candidates(string? settingPath, string? environmentPath,
        Func<string?> fontconfig, IEnumerable<string> knownPaths)
    {
        var list = new List<FontCandidate>();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        void Add(string? path, string source)
        {
            if (string.IsNullOrWhiteSpace(path)) return;
            string full;
            try { full = Path.GetFullPath(path.Trim()); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return; }
            if (seen.Add(full)) list.Add(new FontCandidate(full, source));
        }

        Add(settingPath, "the font setting");
        Add(environmentPath, $"the {EnvironmentVariable} environment variable");
        Add(fontconfig(), "fontconfig (fc-match :lang=ko)");
        foreach (var path in knownPaths) Add(path, "a usual Korean font location");
        return list;
    }

    /// <summary>
    /// Asks fontconfig for its best Korean font. Runs fc-match directly (no shell) and gives up after
    /// <paramref name="timeout"/>; null when fontconfig is missing, slow or answers nothing.
    /// </summary>
    public static string? QueryFontconfig(TimeSpan timeout)
    {
        if (OperatingSystem.IsWindows()) return null;
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(":lang=ko");
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            if (process.ExitCode != 0 || !output.Wait(timeout)) return null;
            string path = output.Result.Trim();
            return path.Length == 0 ? null : path;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // fontconfig is not installed
        }
    }

    static string[] BuildKnownPaths()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            string local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            return
            [
                Path.Combine(fonts, "malgun.ttf"),
                Path.Combine(fonts, "NanumGothic.ttf"),
                Path.Combine(local, "NanumGothic.ttf"),
            ];
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return
            [
                "/Library/Fonts/NanumGothic.ttf",
                Path.Combine(home, "Library/Fonts/NanumGothic.ttf"),
                "/System/Library/Fonts/Supplemental/AppleGothic.ttf",
                "/Library/Fonts/AppleGothic.ttf",
            ];
        }
        return
        [
            "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",   // Debian, Ubuntu (fonts-nanum)
            "/usr/share/fonts/nanum/NanumGothic.ttf",
            "/usr/share/fonts/naver-nanum/NanumGothic.ttf",      // Fedora
            "/usr/share/fonts/TTF/NanumGothic.ttf",              // Arch
            "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
            "/usr/share/fonts/truetype/baekmuk/dotum.ttf",
            Path.Combine(home, ".local/share/fonts/NanumGothic.ttf"),
            Path.Combine(home, ".fonts/NanumGothic.ttf"),
        ];
    }
}
