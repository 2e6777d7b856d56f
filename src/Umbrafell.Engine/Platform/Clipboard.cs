using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Platform;

/// <summary>The system clipboard through the running host's backend (in memory when headless).</summary>
public static class Clipboard
{
    public static string GetText() => Backend.GetText();

    public static void SetText(string text) => Backend.SetText(text ?? "");

    static IClipboardBackend Backend =>
        (EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.")).Backend.Clipboard;
}
