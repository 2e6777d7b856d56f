namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// The code points the game's font is baked with. A font atlas holds only the glyphs asked for, so this
/// list is everything the game's texts use: Korean, English and the symbols of the string tables.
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
        (0x1100, 0x11FF), // Hangul Jamo
        (0x3130, 0x318F), // Hangul compatibility Jamo
        (HangulSyllableFirst, HangulSyllableLast),
        (0xFF5E, 0xFF5E), // fullwidth tilde, used in ranges like 1～5
    ];

    /// <summary>Every code point of the game font, ascending and without repeats.</summary>
    public static IReadOnlyList<int> Game { get; } = Build();

    static int[] Build()
    {
        var set = new SortedSet<int>();
        foreach (var (first, last) in Ranges)
            for (int c = first; c <= last; c++) set.Add(c);
        return [.. set];
    }
}
