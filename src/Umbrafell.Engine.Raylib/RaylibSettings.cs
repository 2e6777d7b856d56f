namespace Umbrafell.Engine.RaylibBackend;

/// <summary>How the desktop window opens.</summary>
/// <param name="FontPath">A TTF/OTF with Hangul glyphs to use before any other; null to search for one.</param>
/// <param name="EnableAudio">False keeps the sound device closed (every audio call is then silent).</param>
/// <param name="TextInUse">
/// The code points the game's texts use (<see cref="TextCodepoints.InFiles"/>), baked with the font when the window
/// opens; any other character the font has is baked when first drawn. Asked for on a worker while the window opens.
/// </param>
public sealed record RaylibSettings(
    string Title = "Umbrafell",
    int Width = 1280,
    int Height = 720,
    bool Resizable = true,
    string? FontPath = null,
    int TargetFps = 60,
    bool EnableAudio = true,
    Func<IEnumerable<int>>? TextInUse = null)
{
    public static RaylibSettings Default { get; } = new();
}
