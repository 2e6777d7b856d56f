using System.Text.RegularExpressions;

namespace Umbrafell.Game.Tests;

/// <summary>Every request of the game goes through the one client opening: only backend/Net makes transport requests.</summary>
public sealed class OpeningLayoutTests
{
    // Reaching the host's transport, or making a request or a client of one's own.
    static readonly Regex DirectRequest = new(
        @"\bBackendHttp\.Transport\b|EngineServices\.(Current\??|Of\([^)]*\))\.Http\b|\bnew\s+(HttpClient|HttpRequestMessage|HttpTransport)\b|\bHttpRequest\b",
        RegexOptions.Compiled);

    static string GameSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Umbrafell.slnx"))) return Path.Combine(dir.FullName, "src", "Umbrafell.Game");
        throw new InvalidOperationException("The tests do not run inside the repository.");
    }

    static IEnumerable<string> Sources(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("obj/", StringComparison.Ordinal) && !f.StartsWith("bin/", StringComparison.Ordinal));

    [Fact]
    public void No_file_outside_the_opening_makes_a_request_of_its_own()
    {
        var root = GameSource();
        var files = Sources(root).ToList();
        var offenders = files.Where(f => !f.StartsWith("backend/Net/", StringComparison.Ordinal))
            .Where(f => DirectRequest.IsMatch(File.ReadAllText(Path.Combine(root, f))))
            .ToList();
        Assert.Empty(offenders);
        // The rule sees the opening's own sends, so it would see anybody else's.
        Assert.Contains(files.Where(f => f.StartsWith("backend/Net/", StringComparison.Ordinal)),
            f => DirectRequest.IsMatch(File.ReadAllText(Path.Combine(root, f))));
    }
}
