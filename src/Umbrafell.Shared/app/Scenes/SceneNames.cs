namespace Umbrafell.App;

/// <summary>The game's three scenes by name; the static data's pool lists name them too.</summary>
public static class SceneNames
{
    public const string Intro = "Intro Scene";
    public const string Lobby = "Lobby Scene";
    public const string Battle = "Battle Scene";
}
