/*
 * Covers the steps that lead to Korean text on screen: FontLocator lists places to look,
 * FontCoverage reads a file's character map, TextCodepoints chooses which characters to draw, and
 * RaylibFonts builds mipmaps and words the failure message. The tests share no state beyond the
 * path constant, so they can run in any order. Some use the real machine (fontconfig, the
 * installed Nanum font, a temporary folder), while the parser tests feed FontCoverage.Parse bytes
 * built by FontWithFormat4Map, so each edge case of the map is known exactly.
 */
using System.Buffers.Binary;
using Umbrafell.Engine.RaylibBackend;

namespace Umbrafell.Desktop.Tests;

/// <summary>Finding and checking a Hangul font, without opening a window.</summary>
public class FontSearchTests
{
    const string Nanum = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf";

    [Fact]
    public void Candidates_come_in_order_setting_environment_fontconfig_known_paths_each_once()
    {
        // Five inputs give three results: fontconfig repeats the setting's path and the second
        // known path repeats the environment's, and in both cases the earlier place keeps the
        // entry.
        var list = FontLocator.Candidates("/fonts/mine.ttf", "/fonts/env.ttf", () => "/fonts/mine.ttf", ["/fonts/known.ttf", "/fonts/env.ttf"]);
        Assert.Equal(["/fonts/mine.ttf", "/fonts/env.ttf", "/fonts/known.ttf"], list.Select(c => c.Path));
        Assert.Equal("the font setting", list[0].Source);
        Assert.Contains(FontLocator.EnvironmentVariable, list[1].Source);

        // A null setting, a blank variable and a null fontconfig answer each add nothing, rather
        // than an entry with an empty path.
        var none = FontLocator.Candidates(null, " ", () => null, []);
        Assert.Empty(none);
    }

    [Fact]
    public void Known_paths_start_with_the_debian_nanum_font_and_hold_no_collections()
    {
        if (OperatingSystem.IsLinux()) Assert.Equal(Nanum, FontLocator.KnownPaths[0]);
        Assert.DoesNotContain(FontLocator.KnownPaths, p => p.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Fontconfig_answers_with_a_file_or_nothing_and_never_hangs()
    {
        // The query may use 5 seconds; the 3 extra allow for a slow machine. A null answer passes,
        // since fontconfig need not be installed.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var answer = FontLocator.QueryFontconfig(TimeSpan.FromSeconds(5));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8));
        if (answer is not null) Assert.True(File.Exists(answer), answer);
    }

    [Fact]
    public void The_game_code_points_hold_all_hangul_syllables_and_the_symbols_texts_use()
    {
        var set = TextCodepoints.Game.ToHashSet();
        // Equal counts prove that the list holds no code point twice, which the set alone would
        // hide.
        Assert.Equal(TextCodepoints.Game.Count, set.Count);
        // 11172 is 19 × 21 × 28, the whole Hangul syllable block from U+AC00 to U+D7A3.
        Assert.Equal(11172, Enumerable.Range(0xAC00, 11172).Count(set.Contains));
        foreach (int c in new[] { 'A', '~', 0x00B7, 0x00D7, 0x2019, 0x2022, 0x2026, 0x2190, 0x2193, 0x2605, 0x2606, 0x3131, 0x1100 })
            Assert.Contains(c, set);
        Assert.DoesNotContain(0x1F600, set); // no emoji: no Korean font has them
    }

    [Fact]
    public void The_font_is_baked_at_start_with_the_symbols_and_the_texts_in_use_only()
    {
        var baked = TextCodepoints.BakedAtStart(['가', 0x2019, 'A']);
        Assert.Equal(baked.Order(), baked);
        Assert.Equal(baked.Count, baked.Distinct().Count());
        Assert.Contains('가', baked);
        // U+AC01 is the neighbour of the syllable passed in, so this fails if a whole range is
        // baked instead of the characters in use.
        Assert.DoesNotContain('각', baked);
        Assert.DoesNotContain(0x3131, baked);   // Jamo too wait for a text that uses them
        // With no texts at all, what is baked must still come from the game's own set.
        Assert.Subset(TextCodepoints.Game.ToHashSet(), TextCodepoints.BakedAtStart([]).ToHashSet());
        // The ellipsis was not passed in, so it shows that the symbols are baked whatever the
        // texts hold.
        Assert.Contains(0x2026, baked);
    }

    [Fact]
    public unsafe void Atlas_mipmaps_follow_the_image_each_texel_the_rounded_mean_of_four()
    {
        // 4 x 2 grey-and-alpha texels: levels 4 x 2, 2 x 1 and 1 x 1.
        byte[] texels = [0, 255, 10, 255, 20, 0, 30, 0, /* second row */ 2, 255, 12, 255, 20, 0, 33, 0];
        // The pixels come from raylib's allocator because UnloadImage frees them with it; a
        // managed array could not be handed over.
        var image = new Raylib_cs.Image
        {
            Width = 4, Height = 2, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayAlpha,
            Data = Raylib_cs.Raylib.MemAlloc((uint)texels.Length),
        };
        texels.CopyTo(new Span<byte>(image.Data, texels.Length));
        RaylibFonts.AddMipmaps(ref image);
        try
        {
            Assert.Equal(3, image.Mipmaps);
            // 16 bytes for the first level, then two texels (4 bytes) and one texel (2 bytes),
            // lying end to end.
            var all = new ReadOnlySpan<byte>(image.Data, texels.Length + 4 + 2).ToArray();
            Assert.Equal(texels, all[..texels.Length]);
            Assert.Equal([6, 255, 26, 0], all[texels.Length..^2]);   // (0+10+2+12+2)/4, (20+30+20+33+2)/4
            // Only one row is left to average: grey (6 + 26) / 2 = 16, alpha (255 + 0) / 2 =
            // 127.5, rounded up to 128.
            Assert.Equal([16, 128], all[^2..]);                      // the 1 x 1 level from the 2 x 1 one
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Text_in_use_is_read_from_every_json_file_below_the_folders_and_skips_what_it_cannot_read()
    {
        // A fresh name for each run keeps parallel runs from reading or deleting each other's
        // files.
        string root = Path.Combine(Path.GetTempPath(), $"umbrafell-text-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "ko-KR", "deeper"));
            File.WriteAllText(Path.Combine(root, "ko-KR", "Common.json"), """{ "Tagline": "그림자 속’s", "Key": "plain" }""");
            // A stray invalid byte between two syllables loses neither.
            File.WriteAllBytes(Path.Combine(root, "ko-KR", "deeper", "Odd.json"), [.. "\"전"u8, 0xFF, .. "술\""u8]);
            // Neither of these syllables is expected below, which shows that only .json files are
            // read.
            File.WriteAllText(Path.Combine(root, "ko-KR", "notes.txt"), "무시");
            File.WriteAllBytes(Path.Combine(root, "cut.json"), [.. "끝"u8[..2]]);   // a character cut short

            var found = TextCodepoints.InFiles([root, Path.Combine(root, "missing")]);
            // The second folder does not exist and must not throw. The ASCII letters, quotes and
            // spaces of the JSON are not reported, and neither is the cut character, which has 2
            // of its 3 bytes.
            Assert.Equal("그림자속’전술".EnumerateRunes().Select(r => r.Value).Order(), found.Order());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Character_map_of_the_nanum_font_has_hangul_and_latin()
    {
        Assert.True(File.Exists(Nanum), "the game's font package fonts-nanum is not installed (tools/ensure-deps.sh installs it)");
        var (codepoints, error) = FontCoverage.Read(Nanum);
        Assert.Null(error);
        Assert.Equal(11172, Enumerable.Range(0xAC00, 11172).Count(codepoints!.Contains));
        Assert.Contains('A', codepoints);
        Assert.DoesNotContain(0x1F600, codepoints);
    }

    [Fact]
    public void Character_map_reads_ranges_and_glyph_arrays_and_skips_unmapped_code_points()
    {
        // 'A'..'C' by delta; U+AC00..U+AC02 through the glyph array, U+AC01 mapped to glyph 0 (missing).
        var font = FontWithFormat4Map(
            (0x41, 0x43, delta: 1, glyphs: null),
            (0xAC00, 0xAC02, delta: 0, glyphs: [7, 0, 9]));
        // By delta, 0x41 + 1 gives glyph 66, so A to C count as mapped. U+AC01 is inside its range
        // but leads to glyph 0, so it must be left out.
        var (codepoints, error) = FontCoverage.Parse(font);
        Assert.Null(error);
        Assert.Equal([0x41, 0x42, 0x43, 0xAC00, 0xAC02], codepoints!.Order());
    }

    [Theory]
    [InlineData("ttcf", "collection")]
    [InlineData("abcd", "not a TrueType")]
    [InlineData("", "too short")]
    public void Files_that_are_no_single_font_are_refused_with_the_reason(string start, string reason)
    {
        // Four bytes end before any header can be read; 64 let the parser get past the length
        // check and judge the four-letter tag.
        var bytes = new byte[string.IsNullOrEmpty(start) ? 4 : 64];
        System.Text.Encoding.ASCII.GetBytes(start).CopyTo(bytes, 0);
        var (codepoints, error) = FontCoverage.Parse(bytes);
        Assert.Null(codepoints);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_damaged_character_map_is_an_error_not_a_crash()
    {
        var font = FontWithFormat4Map((0x41, 0x43, delta: 1, glyphs: null));
        // The map here is 32 bytes long. Losing 6 removes the last delta and both range offsets,
        // while the headers still claim the full length.
        var (codepoints, error) = FontCoverage.Parse(font.AsSpan(0, font.Length - 6));
        Assert.Null(codepoints);
        Assert.NotNull(error);
        Assert.Contains("cannot read", FontCoverage.Read("/nonexistent/font.ttf").Error);
    }

    [Fact]
    public void Missing_font_message_names_every_place_tried_and_the_fix()
    {
        var attempts = new[]
        {
            new FontAttempt(new FontCandidate("/a/one.ttf", "the font setting"), "no such file"),
            new FontAttempt(new FontCandidate("/b/two.ttc", "fontconfig (fc-match :lang=ko)"), "a font collection"),
        };
        string message = RaylibFonts.DescribeMissingFont(attempts);
        Assert.Contains("/a/one.ttf (the font setting): no such file", message);
        Assert.Contains("/b/two.ttc", message);
        Assert.Contains("fonts-nanum", message);
        Assert.Contains(FontLocator.EnvironmentVariable, message);
    }

    /// <summary>A minimal sfnt with only a Windows Unicode format-4 character map.</summary>
    static byte[] FontWithFormat4Map(params (int Start, int End, int delta, int[]? glyphs)[] ranges)
    {
        // Format 4 must end with a segment for 0xFFFF. Its delta of 1 wraps round to glyph 0, so
        // it adds no character.
        var segments = ranges.Append((0xFFFF, 0xFFFF, 1, null)).ToArray();
        int n = segments.Length;
        int glyphWords = ranges.Sum(r => r.glyphs?.Length ?? 0);
        // 14 bytes of header and 2 of padding, then four 2-byte arrays per segment. Two ranges
        // with three glyphs make 3 segments: 16 + 24 + 6 = 46.
        int subtableLength = 16 + n * 8 + glyphWords * 2;
        // The file header takes 12 bytes and the one table record 16, so cmap starts at 28; its
        // own header (4) and encoding record (8) put the subtable at 40.
        int cmapAt = 12 + 16, subtableAt = cmapAt + 12;
        var font = new byte[subtableAt + subtableLength];
        var s = font.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(s, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], 1);
        "cmap"u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32BigEndian(s[20..], (uint)cmapAt);
        BinaryPrimitives.WriteUInt32BigEndian(s[24..], (uint)(font.Length - cmapAt));
        BinaryPrimitives.WriteUInt16BigEndian(s[(cmapAt + 2)..], 1);          // one encoding
        BinaryPrimitives.WriteUInt16BigEndian(s[(cmapAt + 4)..], 3);          // Windows
        BinaryPrimitives.WriteUInt16BigEndian(s[(cmapAt + 6)..], 1);          // Unicode BMP
        // This offset counts from the start of cmap, not of the file.
        BinaryPrimitives.WriteUInt32BigEndian(s[(cmapAt + 8)..], 12);
        var t = s[subtableAt..];
        BinaryPrimitives.WriteUInt16BigEndian(t, 4);
        BinaryPrimitives.WriteUInt16BigEndian(t[2..], (ushort)subtableLength);
        // The format stores twice the segment count.
        BinaryPrimitives.WriteUInt16BigEndian(t[6..], (ushort)(n * 2));
        // The extra 2 after the end codes is the padding word the format puts before the start
        // codes.
        int ends = 14, starts = ends + n * 2 + 2, deltas = starts + n * 2, offsets = deltas + n * 2, array = offsets + n * 2;
        int nextGlyph = array;
        for (int i = 0; i < n; i++)
        {
            var (start, end, delta, glyphs) = segments[i];
            BinaryPrimitives.WriteUInt16BigEndian(t[(ends + i * 2)..], (ushort)end);
            BinaryPrimitives.WriteUInt16BigEndian(t[(starts + i * 2)..], (ushort)start);
            BinaryPrimitives.WriteInt16BigEndian(t[(deltas + i * 2)..], (short)delta);
            // A range offset left at zero tells the reader to use the delta alone.
            if (glyphs is null) continue;
            // The offset counts from its own position. With 3 segments the second one's sits at 36
            // and the glyphs start at 40, so it holds 4.
            BinaryPrimitives.WriteUInt16BigEndian(t[(offsets + i * 2)..], (ushort)(nextGlyph - (offsets + i * 2)));
            foreach (int g in glyphs) { BinaryPrimitives.WriteUInt16BigEndian(t[nextGlyph..], (ushort)g); nextGlyph += 2; }
        }
        return font;
    }
}
