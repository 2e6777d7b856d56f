/*
 * Turns a font file's bytes into the set of code points that its character map sends to a nonzero
 * glyph. Read loads the file and hands the bytes to Parse, which runs ParseTables and turns its
 * range errors into an error result. ParseTables finds the character map, ranks its subtables and
 * gives the best one to the format 4 or format 12 reader. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// Reads which code points a TrueType/OpenType file maps to real glyphs (its character map).
/// The drawing library bakes a box for every code point it is asked for, present or not, so this is
/// how the game tells a Hangul font from one that only looks loaded.
/// </summary>
public static class FontCoverage
{
    /// <summary>The mapped code points, or an error when the file is no single TTF/OTF font.</summary>
    public static (HashSet<int>? Codepoints, string? Error) Read(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"cannot read it: {e.Message}");
        }
        return Parse(data);
    }

    public static (HashSet<int>? Codepoints, string? Error) Parse(ReadOnlySpan<byte> font)
    {
        // The table code does not check offsets itself: Slice throws when one falls outside the
        // data, and that becomes the error below.
        try { return ParseTables(font); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or ArgumentException or OverflowException)
        {
            return (null, "its character map is damaged");
        }
    }

    static (HashSet<int>? Codepoints, string? Error) ParseTables(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return (null, "not a font file (too short)");
        uint version = U32(font, 0);
        if (version == 0x74746366) return (null, "a font collection (.ttc), which cannot be loaded; use a single .ttf or .otf");
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return (null, "not a TrueType or OpenType font");

        int tableCount = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tableCount; i++)
        {
            // Records of 16 bytes follow the 12-byte header, so record 2 starts at 44.
            int record = 12 + i * 16;
            if (U32(font, record) == 0x636D6170) { cmap = (int)U32(font, record + 8); break; }
        }
        if (cmap < 0) return (null, "the font has no character map");

        // Prefer a full-Unicode map (format 12), then a BMP one (format 4).
        int encodings = U16(font, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < encodings; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            int subtable = cmap + (int)U32(font, record + 4);
            int format = U16(font, subtable);
            // Rank 3 is given only to format 12 and the lower ranks only to format 4, so the
            // format alone picks the reader below.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            // Strictly greater: the first of equal rank wins, and rank 0 is never taken.
            if (rank > bestRank) { best = subtable; bestRank = rank; }
        }
        if (best < 0) return (null, "the font has no Unicode character map");
        return (U16(font, best) == 12 ? ReadFormat12(font, best) : ReadFormat4(font, best), null);
    }

    static HashSet<int> ReadFormat4(ReadOnlySpan<byte> font, int table)
    {
        var set = new HashSet<int>();
        int segments = U16(font, table + 6) / 2;
        // Parallel arrays of two bytes per segment, with two bytes skipped after the ends. For 3
        // segments and table 0 they start at 14, 22, 28 and 34.
        int ends = table + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + s * 2), start = U16(font, starts + s * 2);
            int delta = (short)U16(font, deltas + s * 2);
            int rangeAt = rangeOffsets + s * 2, range = U16(font, rangeAt);
            // 0xFFFF is left out even when a segment covers it.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: code 0x20 with delta -29 gives glyph 3.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own position in the font. A zero read
                    // there means no glyph, so delta must not be added to it.
                    glyph = U16(font, rangeAt + range + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    static HashSet<int> ReadFormat12(ReadOnlySpan<byte> font, int table)
    {
        var set = new HashSet<int>();
        long groups = U32(font, table + 12);
        for (long g = 0; g < groups; g++)
        {
            // An offset beyond int raises OverflowException, which Parse catches, rather than
            // wrapping.
            int record = checked(table + 16 + (int)g * 12);
            // The cap at the last Unicode code point bounds the loop when the file gives a huge
            // end.
            long start = U32(font, record), end = Math.Min(U32(font, record + 4), 0x10FFFF);
            long firstGlyph = U32(font, record + 8);
            for (long c = start; c <= end; c++)
                if (firstGlyph + (c - start) != 0) set.Add((int)c);
        }
        return set;
    }

    static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
