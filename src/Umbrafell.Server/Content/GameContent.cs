using System.Security.Cryptography;
using Umbrafell.Data;

namespace Umbrafell.Server.Content;

/// <summary>
/// The server's copy of the static data: the same files the game ships, read and checked by the same loader,
/// plus the server's own files; refused whole when the data breaks a rule.
/// </summary>
public sealed class GameContent
{
    GameContent(StaticGameData shared, ServerGameData server, string folder, string hash)
    {
        Shared = shared;
        Server = server;
        Folder = folder;
        DataSetHash = hash;
        TutorialIds = shared.tutorials.sequences.Select(s => s.tutorialId).Where(id => !string.IsNullOrEmpty(id)).ToHashSet(StringComparer.Ordinal);
        Skills = shared.BuildSkillCatalogue();
        Units = shared.BuildUnitCatalogue(Skills);
    }

    public StaticGameData Shared { get; }
    public ServerGameData Server { get; }
    public string Folder { get; }
    public string DataVersion => Shared.manifest.dataVersion;
    /// <summary>SHA-256 over every data file's relative name and bytes, in name order.</summary>
    public string DataSetHash { get; }
    public IReadOnlySet<string> TutorialIds { get; }
    public SkillCatalogue Skills { get; }
    public UnitCatalogue Units { get; }

    public int DefaultTzOffsetMinutes => Server.serverConfig.defaultTzOffsetMinutes;

    public static GameContent Load(string folder) => Load(folder, StaticDataLoader.Load(Path.GetFullPath(folder)));

    /// <summary>
    /// Over shared tables already read from <paramref name="folder"/> and checked by <see cref="StaticDataLoader.Load"/>
    /// (the game's own copy when the server runs inside it); the server's files are read and checked here.
    /// </summary>
    public static GameContent Load(string folder, StaticGameData shared) => Load(ReadOwnFiles(folder), shared);

    /// <summary>The server's own files, read but not yet checked, and the hash of the whole folder.</summary>
    public sealed record OwnFiles(string Folder, ServerGameData Server, string Hash);

    /// <summary>
    /// Reads the server's own files and hashes the folder: neither needs the shared tables, so a server inside the
    /// game does it while the game still reads them.
    /// </summary>
    public static OwnFiles ReadOwnFiles(string folder)
    {
        folder = Path.GetFullPath(folder);
        return new OwnFiles(folder, StaticDataLoader.ReadServer(folder), HashFolder(folder));
    }

    /// <summary>As <see cref="Load(string, StaticGameData)"/> over files <see cref="ReadOwnFiles"/> read.</summary>
    public static GameContent Load(OwnFiles own, StaticGameData shared) =>
        new(shared, StaticDataLoader.CheckServer(shared, own.Server, own.Folder), own.Folder, own.Hash);

    static string HashFolder(string folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
                     .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/'))
                     .Order(StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(path + "\n"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(folder, path)));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
