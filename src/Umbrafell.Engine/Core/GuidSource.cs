namespace Umbrafell.Engine.Core;

/// <summary>Where new GUIDs come from; tests install a seeded source to get repeatable ids.</summary>
public interface IGuidSource
{
    Guid NewGuid();
}

public sealed class SystemGuidSource : IGuidSource
{
    public static SystemGuidSource Instance { get; } = new();
    public Guid NewGuid() => Guid.NewGuid();
}

/// <summary>Version-4 GUIDs from a seeded generator: the same seed gives the same ids.</summary>
public sealed class SeededGuidSource : IGuidSource
{
    readonly Rng _rng;

    public SeededGuidSource(ulong seed) => _rng = new Rng(seed);

    public Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        BitConverter.TryWriteBytes(bytes, _rng.NextUInt64());
        BitConverter.TryWriteBytes(bytes[8..], _rng.NextUInt64());
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4 (byte order of Guid's constructor)
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC 4122 variant
        return new Guid(bytes);
    }
}

/// <summary>The process's GUID source and the two text forms the game uses.</summary>
public static class Guids
{
    static IGuidSource _source = SystemGuidSource.Instance;

    public static IGuidSource Source
    {
        get => _source;
        set => _source = value ?? SystemGuidSource.Instance;
    }

    /// <summary>32 lower-case hex digits.</summary>
    public static string NewN() => _source.NewGuid().ToString("N");

    /// <summary>36 characters, lower-case, hyphenated.</summary>
    public static string NewD() => _source.NewGuid().ToString("D");

    public static string NewN(this IGuidSource source) => source.NewGuid().ToString("N");
    public static string NewD(this IGuidSource source) => source.NewGuid().ToString("D");
}
