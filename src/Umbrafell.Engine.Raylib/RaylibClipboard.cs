/*
 * Wraps the library's clipboard, turning null into an empty string in both directions.
 */
using Raylib_cs;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.RaylibBackend;

internal sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
