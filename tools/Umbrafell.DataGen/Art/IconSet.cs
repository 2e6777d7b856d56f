using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Umbrafell.DataGen.Art;

/// <summary>
/// The icon set the pictures are drawn from: one pinned npm package, fetched into a cache outside the committed tree
/// and used only when its tarball matches the pinned integrity hash.
/// </summary>
internal sealed partial class IconSet
{
    public const string Package = "@iconify-json/game-icons";
    public const string Version = "1.2.4";
    /// <summary>The registry's sha512 of the package tarball, pinned with the version.</summary>
    public const string Integrity = "sha512-/HDDZxowXgDJcOEwPspUCq5RuDdl25OyZKdtxqqiPJQNTrWIym7r4StLzIVs77DyNzOWWhH5wDqwYR3WHeDfkg==";
    const string TarballName = "iconify-json-game-icons-1.2.4.tgz";

    readonly Dictionary<string, string> _bodies;

    IconSet(Dictionary<string, string> bodies, int viewBox)
    {
        _bodies = bodies;
        ViewBox = viewBox;
    }

    public int ViewBox { get; }

    public IReadOnlyCollection<string> Names => _bodies.Keys;

    /// <summary>Icon names as the set spells them: lower-case words joined by hyphens. Anything else is refused.</summary>
    public static bool IsIconName(string? name) => name is { Length: > 0 and <= 64 } && IconNamePattern().IsMatch(name);

    [GeneratedRegex("^[a-z0-9]+(-[a-z0-9]+)*$")]
    private static partial Regex IconNamePattern();

    public bool Contains(string name) => _bodies.ContainsKey(name);

    /// <summary>The icon as a complete SVG document, filled with <paramref name="fill"/>.</summary>
    public string Svg(string name, string fill)
    {
        if (!_bodies.TryGetValue(name, out var body)) throw new KeyNotFoundException($"the icon set has no icon \"{name}\"");
        return $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 {ViewBox} {ViewBox}' width='{ViewBox}' height='{ViewBox}' color='{fill}'>"
            + body.Replace("currentColor", fill, StringComparison.Ordinal) + "</svg>";
    }

    /// <summary>The cached tarball, fetched with npm when it is missing or does not match the pin.</summary>
    public static IconSet Fetch(string cacheFolder, string npm = "npm")
    {
        Directory.CreateDirectory(cacheFolder);
        var tarball = Path.Combine(cacheFolder, TarballName);
        if (!File.Exists(tarball) || !Matches(File.ReadAllBytes(tarball)))
        {
            if (File.Exists(tarball)) File.Delete(tarball);
            RunNpmPack(cacheFolder, npm);
        }
        var bytes = File.ReadAllBytes(tarball);
        if (!Matches(bytes))
        {
            File.Delete(tarball);
            throw new InvalidDataException($"{Package} {Version}: the fetched tarball does not match the pinned integrity hash; refusing to use it");
        }
        return FromTarball(bytes);
    }

    static bool Matches(byte[] tarball) =>
        string.Equals("sha512-" + Convert.ToBase64String(SHA512.HashData(tarball)), Integrity, StringComparison.Ordinal);

    /// <summary>Runs npm with fixed arguments (no shell), into the cache folder only.</summary>
    static void RunNpmPack(string cacheFolder, string npmCommand)
    {
        var start = new ProcessStartInfo(npmCommand)
        {
            WorkingDirectory = cacheFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "pack", $"{Package}@{Version}", "--pack-destination", cacheFolder, "--silent", "--ignore-scripts" })
            start.ArgumentList.Add(arg);
        Process? started;
        try
        {
            started = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"npm could not be started ({ex.Message}); it is needed to fetch the icon set", ex);
        }
        using var npm = started ?? throw new InvalidOperationException("npm could not be started; it is needed to fetch the icon set");
        var stderr = npm.StandardError.ReadToEndAsync();
        npm.StandardOutput.ReadToEnd();
        npm.WaitForExit();
        if (npm.ExitCode != 0)
            throw new InvalidOperationException($"npm pack {Package}@{Version} failed ({npm.ExitCode}): {stderr.Result.Trim()}");
        if (!File.Exists(Path.Combine(cacheFolder, TarballName)))
            throw new InvalidOperationException($"npm pack did not write {TarballName} into {cacheFolder}");
    }

    /// <summary>Reads icons.json straight out of the tarball; nothing of the archive is written to disk.</summary>
    internal static IconSet FromTarball(byte[] tarball)
    {
        using var gzip = new GZipStream(new MemoryStream(tarball), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.Name != "package/icons.json" || entry.DataStream is null) continue;
            using var doc = JsonDocument.Parse(entry.DataStream);
            return FromIconsJson(doc.RootElement);
        }
        throw new InvalidDataException($"{Package} {Version}: the tarball holds no package/icons.json");
    }

    static IconSet FromIconsJson(JsonElement root)
    {
        int viewBox = root.TryGetProperty("width", out var w) ? w.GetInt32() : 512;
        var bodies = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var icon in root.GetProperty("icons").EnumerateObject())
            if (IsIconName(icon.Name) && icon.Value.TryGetProperty("body", out var body) && body.GetString() is { } text)
                bodies[icon.Name] = text;
        return new IconSet(bodies, viewBox);
    }
}
