/*
 * Turns a marked-up string into a flat list of styled runs, and runs back into plain text. Parse
 * scans once, gathering characters in a buffer, and hands each candidate tag to ParseState.Apply,
 * which updates the open styles and reports whether the tag was understood. An understood tag ends
 * the buffered run, while a literal one stays in the text. All scanning state lives in locals of
 * one Parse call, so calls share nothing.
 */
using System.Globalization;
using System.Text;
using Umbrafell.Engine.Core;

namespace Umbrafell.Engine.UI.Text;

public enum RunKind { Text, Icon, LineBreak }

/// <summary>How a run of text looks. Null colour or size means "the text's own".</summary>
/// <param name="LinkSpan">Which link the run belongs to (0 = none); two links with one id stay apart.</param>
public readonly record struct TextStyle(bool Bold = false, bool Underline = false, Rgba? Color = null, float? Size = null,
    string? LinkId = null, int LinkSpan = 0);

/// <summary>A stretch of text with one style, an inline icon, or a line break.</summary>
public readonly record struct TextRun(RunKind Kind, string Text, int IconIndex, TextStyle Style);

/// <summary>
/// Turns marked-up text into runs. Known tags (names ignore case): b, u, color=#RGB/#RRGGBB/#RRGGBBAA,
/// size=N (a trailing unit letter is ignored), br, link=id … /link, sprite=N. Everything else, including
/// closers with nothing open and tags with bad values, stays in the text literally.
/// </summary>
public static class RichText
{
    /// <summary>Icons inside link texts are reported as private-use characters from here on.</summary>
    public const int IconCharBase = 0xE000;

    /// <summary>
    /// Null or empty input gives an empty list. With richText false, tags stay as text, but
    /// newlines still become line breaks and carriage returns are still dropped. Styles left open
    /// simply last to the end of the source.
    /// </summary>
    public static List<TextRun> Parse(string? source, bool richText = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(source)) return runs;
        var state = new ParseState();
        var text = new StringBuilder();

        // Uses the style in force now, so it is only right while no tag has changed the state
        // since the text was gathered; the tag branch below uses a saved style instead.
        void Flush()
        {
            if (text.Length == 0) return;
            runs.Add(new TextRun(RunKind.Text, text.ToString(), 0, state.Current()));
            text.Clear();
        }

        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '\n')
            {
                Flush();
                runs.Add(new TextRun(RunKind.LineBreak, "", 0, state.Current()));
                i++;
                continue;
            }
            // Dropping it makes "\r\n" give one line break.
            if (c == '\r') { i++; continue; }
            if (richText && c == '<')
            {
                int close = source.IndexOf('>', i + 1);
                int nextOpen = source.IndexOf('<', i + 1);
                // A tag must close before the next '<' opens. In "a < b <b>x" the first '<'
                // therefore stays text and the <b> after it is still recognised.
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    string tag = source.Substring(i + 1, close - i - 1);
                    // Taken before Apply, which may change the style that the buffered text must
                    // keep.
                    var before = state.Current();
                    var effect = state.Apply(tag);
                    if (effect != TagEffect.Literal)
                    {
                        // Flush with the style that was in force before the tag.
                        if (text.Length > 0) { runs.Add(new TextRun(RunKind.Text, text.ToString(), 0, before)); text.Clear(); }
                        if (effect == TagEffect.Break) runs.Add(new TextRun(RunKind.LineBreak, "", 0, before));
                        else if (effect == TagEffect.Icon) runs.Add(new TextRun(RunKind.Icon, "", state.LastIcon, before));
                        i = close + 1;
                        continue;
                    }
                }
            }
            // A literal tag arrives here too: only its '<' is appended, and scanning goes on with
            // the character after it.
            text.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without markup, icons as private-use characters: what a reader sees.</summary>
    public static string PlainText(IEnumerable<TextRun> runs)
    {
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            switch (r.Kind)
            {
                case RunKind.Text: sb.Append(r.Text); break;
                // Parse accepts icon indices up to 4095, so its icons end at 0xEFFF and each takes
                // exactly one char.
                case RunKind.Icon: sb.Append(char.ConvertFromUtf32(IconCharBase + r.IconIndex)); break;
                case RunKind.LineBreak: sb.Append('\n'); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Accepts 3, 4, 6 or 8 hex digits after '#', optionally in quotes; any other length or
    /// character returns false with the default colour.
    /// </summary>
    public static bool TryParseColor(string value, out Rgba color)
    {
        color = default;
        value = Unquote(value.Trim());
        if (value.Length < 2 || value[0] != '#') return false;
        string hex = value[1..];
        foreach (char h in hex) if (!Uri.IsHexDigit(h)) return false;
        // Multiplying by 17 repeats the digit: A is 10, giving 170 or 0xAA, so #F80 equals
        // #FF8800.
        static byte Nibble(char h) => (byte)(Convert.ToInt32(h.ToString(), 16) * 17);
        static byte Pair(string s, int at) => byte.Parse(s.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        switch (hex.Length)
        {
            case 3: color = Rgba.FromBytes(Nibble(hex[0]), Nibble(hex[1]), Nibble(hex[2])); return true;
            case 4: color = Rgba.FromBytes(Nibble(hex[0]), Nibble(hex[1]), Nibble(hex[2]), Nibble(hex[3])); return true;
            case 6: color = Rgba.FromBytes(Pair(hex, 0), Pair(hex, 2), Pair(hex, 4)); return true;
            case 8: color = Rgba.FromBytes(Pair(hex, 0), Pair(hex, 2), Pair(hex, 4), Pair(hex, 6)); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Strips one matching pair of quotes; a lone or mismatched quote stays and usually makes the
    /// value fail to parse.
    /// </summary>
    static string Unquote(string v) =>
        v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;

    enum TagEffect { Literal, Style, Break, Icon }

    sealed class ParseState
    {
        /// <summary>
        /// Depth counters, so in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the y is still bold.
        /// </summary>
        int _bold, _underline;
        /// <summary>
        /// Used as a stack: the last entry is in force, and closing a tag brings back the one
        /// before it.
        /// </summary>
        readonly List<Rgba> _colors = new();
        readonly List<float> _sizes = new();
        string? _linkId;
        /// <summary>
        /// _spanCounter only grows while _linkSpan returns to 0 on closing, so each opened link in
        /// a parse gets a new number.
        /// </summary>
        int _linkSpan, _spanCounter;
        /// <summary>
        /// Meaningful only right after Apply returned Icon.
        /// </summary>
        public int LastIcon;

        public TextStyle Current() => new(_bold > 0, _underline > 0,
            _colors.Count > 0 ? _colors[^1] : null, _sizes.Count > 0 ? _sizes[^1] : null, _linkId, _linkSpan);

        public TagEffect Apply(string tag)
        {
            if (tag.Length == 0 || char.IsWhiteSpace(tag[0])) return TagEffect.Literal;
            string name = tag, value = "";
            int eq = tag.IndexOf('=');
            if (eq >= 0) { name = tag[..eq]; value = tag[(eq + 1)..]; }
            name = name.Trim().ToLowerInvariant();
            bool hasValue = eq >= 0;

            // A failed guard falls through to default, which is how a closer with nothing open or
            // a bad value ends up as literal text without touching the state.
            switch (name)
            {
                case "b" when !hasValue: _bold++; return TagEffect.Style;
                case "/b" when !hasValue && _bold > 0: _bold--; return TagEffect.Style;
                case "u" when !hasValue: _underline++; return TagEffect.Style;
                case "/u" when !hasValue && _underline > 0: _underline--; return TagEffect.Style;
                case "br" or "br/" or "br /" when !hasValue: return TagEffect.Break;
                case "color" when hasValue && TryParseColor(value, out var color): _colors.Add(color); return TagEffect.Style;
                case "/color" when !hasValue && _colors.Count > 0: _colors.RemoveAt(_colors.Count - 1); return TagEffect.Style;
                case "size" when hasValue && TryParseSize(value, out var size): _sizes.Add(size); return TagEffect.Style;
                case "/size" when !hasValue && _sizes.Count > 0: _sizes.RemoveAt(_sizes.Count - 1); return TagEffect.Style;
                case "link" when hasValue:
                    // Links do not nest: a second opener replaces the first, and a single /link
                    // then leaves no link at all.
                    _linkId = Unquote(value.Trim());
                    _linkSpan = ++_spanCounter;
                    return TagEffect.Style;
                case "/link" when !hasValue && _linkId is not null: _linkId = null; _linkSpan = 0; return TagEffect.Style;
                // NumberStyles.None admits digits only, so signs and inner spaces make the tag
                // literal.
                case "sprite" when hasValue && int.TryParse(Unquote(value.Trim()), NumberStyles.None, CultureInfo.InvariantCulture, out int icon) && icon < 4096:
                    LastIcon = icon;
                    return TagEffect.Icon;
                default: return TagEffect.Literal;
            }
        }

        static bool TryParseSize(string value, out float size)
        {
            var v = Unquote(value.Trim());
            int end = v.Length;
            while (end > 0 && char.IsAsciiLetter(v[end - 1])) end--;
            // At most two trailing letters pass: "12abc" leaves end at 2, below 5 - 2, and is
            // rejected. A bare "px" gets through here but fails below, as no digits remain.
            if (end < v.Length - 2) { size = 0; return false; } // "35f" and "22px" yes, words no
            // Both limits are exclusive, and the invariant culture keeps '.' the decimal separator
            // on every system.
            return float.TryParse(v.AsSpan(0, end), NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && size < 1000;
        }
    }
}
