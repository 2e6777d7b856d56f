namespace Umbrafell.Engine.RaylibBackend;

/// <summary>How the desktop window opens.</summary>
/// <param name="FontPath">A TTF/OTF with Hangul glyphs to use before any other; null to search for one.</param>
/// <param name="EnableAudio">False keeps the sound device closed (every audio call is then silent).</param>
/// <param name="TextInUse">
/// Code points the game's texts use (<see cref="TextCodepoints.InFiles"/>), baked with the font when the window opens;
/// any other character the font has is baked when first drawn.
/// </param>
public sealed record RaylibSettings(
    string Title = "Umbrafell",
    int Width = 1280,
    int Height = 720,
    bool Resizable = true,
    string? FontPath = null,
    int TargetFps = 60,
    bool EnableAudio = true,
    IReadOnlyCollection<int>? TextInUse = null)
{
    public static RaylibSettings Default { get; } = new();
}
