using System.Text;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// The code points of the game's texts: Korean, English and the symbols of the string tables. A font atlas holds
/// only the glyphs baked into it, so the font is baked with the symbols and with what the shipped texts use, and
/// any other Korean character (a name the player typed) is baked when first drawn.
/// </summary>
public static class TextCodepoints
{
    public const int HangulSyllableFirst = 0xAC00;
    public const int HangulSyllableLast = 0xD7A3;
    public const int HangulSyllableCount = HangulSyllableLast - HangulSyllableFirst + 1;

    static readonly (int First, int Last)[] Ranges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x00FF), // Latin-1: ·, ×, accented names
        (0x2010, 0x2027), // dashes, quotes ‘ ’ “ ”, bullet •, ellipsis …
        (0x2030, 0x2030), // ‰
        (0x203B, 0x203B), // ※, common in Korean notices
        (0x2190, 0x2193), // arrows ← ↑ → ↓
        (0x25A0, 0x25A1), // ■ □
        (0x25B2, 0x25B3), // ▲ △
        (0x25B6, 0x25B7), // ▶ ▷
        (0x25BC, 0x25BD), // ▼ ▽
        (0x25C6, 0x25C7), // ◆ ◇
        (0x25CB, 0x25CB), // ○
        (0x25CF, 0x25CF), // ●
        (0x2605, 0x2606), // ★ ☆
        (0x2665, 0x2665), // ♥
        (0x3000, 0x3011), // CJK punctuation and brackets 「」『』【】
        (0xFF5E, 0xFF5E), // fullwidth tilde, used in ranges like 1～5
    ];

    /// <summary>Korean letters: baked at start only where a shipped text uses them.</summary>
    static readonly (int First, int Last)[] Korean =
    [
        (0x1100, 0x11FF), // Hangul Jamo
        (0x3130, 0x318F), // Hangul compatibility Jamo
        (HangulSyllableFirst, HangulSyllableLast),
    ];

    /// <summary>Every code point the game font must be able to draw, ascending and without repeats.</summary>
    public static IReadOnlyList<int> Game { get; } = Build([.. Ranges, .. Korean], []);

    /// <summary>The symbols and Latin letters, and <paramref name="textInUse"/>: what the font is baked with at start.</summary>
    public static IReadOnlyList<int> BakedAtStart(IEnumerable<int> textInUse) => Build(Ranges, textInUse);

    static int[] Build((int First, int Last)[] ranges, IEnumerable<int> more)
    {
        var set = new SortedSet<int>(more);
        foreach (var (first, last) in ranges)
            for (int c = first; c <= last; c++) set.Add(c);
        return [.. set];
    }

    /// <summary>
    /// Every code point past ASCII in the .json files under <paramref name="folders"/> (string tables, data). A folder
    /// or file that cannot be read adds nothing: its characters are then baked when first drawn.
    /// </summary>
    public static HashSet<int> InFiles(IEnumerable<string> folders)
    {
        var found = new HashSet<int>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in files)
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                AddBeyondAscii(bytes, found);
            }
        }
        return found;
    }

    /// <summary>Adds the code points past ASCII of UTF-8 <paramref name="utf8"/>; invalid bytes are skipped.</summary>
    internal static void AddBeyondAscii(ReadOnlySpan<byte> utf8, HashSet<int> found)
    {
        while (!utf8.IsEmpty)
        {
            int ascii = utf8.IndexOfAnyInRange((byte)0x80, (byte)0xFF);
            if (ascii < 0) return;
            utf8 = utf8[ascii..];
            var status = Rune.DecodeFromUtf8(utf8, out var rune, out int used);
            if (status == System.Buffers.OperationStatus.Done) found.Add(rune.Value);
            utf8 = utf8[Math.Max(used, 1)..];
        }
    }
}
