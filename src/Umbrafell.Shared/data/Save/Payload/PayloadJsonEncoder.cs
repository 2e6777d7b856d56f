using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Umbrafell.Data;

/// <summary>
/// The payload's text escaping: only what JSON itself requires (quote, backslash, controls below U+0020, in
/// the short forms where JSON has one); every other character is written as it is, so the server and the
/// snapshot see the same bytes for emoji, separators or private-use characters. A lone surrogate has no
/// UTF-8 form: it is written as the replacement character U+FFFD.
/// </summary>
public sealed class PayloadJsonEncoder : JavaScriptEncoder
{
    public static readonly PayloadJsonEncoder Instance = new();

    static readonly SearchValues<char> MustEscape = SearchValues.Create(
        "\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F\"\\");

    PayloadJsonEncoder() { }

    // "\u001F" is the longest form.
    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength) =>
        FindFirst(new ReadOnlySpan<char>(text, textLength));

    /// <summary>The first character that must be escaped or is a surrogate without its partner; -1 when none.</summary>
    static int FindFirst(ReadOnlySpan<char> text)
    {
        var offset = 0;
        while (true)
        {
            var rest = text[offset..];
            var escape = rest.IndexOfAny(MustEscape);
            var surrogate = rest.IndexOfAnyInRange('\uD800', '\uDFFF');
            if (surrogate < 0 || (escape >= 0 && escape < surrogate))
                return escape < 0 ? -1 : offset + escape;
            var at = offset + surrogate;
            if (!char.IsHighSurrogate(text[at]) || at + 1 >= text.Length || !char.IsLowSurrogate(text[at + 1]))
                return at;
            offset = at + 2;
        }
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var destination = new Span<char>(buffer, bufferLength);
        numberOfCharactersWritten = 0;
        // The base encoder hands a lone surrogate over as U+FFFD, which is written as it is.
        if (!WillEncode(unicodeScalar))
            return Rune.TryCreate(unicodeScalar, out var rune) && rune.TryEncodeToUtf16(destination, out numberOfCharactersWritten);
        var shortForm = unicodeScalar switch
        {
            '"' => '"',
            '\\' => '\\',
            '\b' => 'b',
            '\t' => 't',
            '\n' => 'n',
            '\f' => 'f',
            '\r' => 'r',
            _ => '\0',
        };
        if (shortForm != '\0')
        {
            if (destination.Length < 2) return false;
            destination[0] = '\\';
            destination[1] = shortForm;
            numberOfCharactersWritten = 2;
            return true;
        }
        if (destination.Length < 6) return false;
        "\\u".CopyTo(destination);
        unicodeScalar.TryFormat(destination[2..], out _, "X4", CultureInfo.InvariantCulture);
        numberOfCharactersWritten = 6;
        return true;
    }
}
