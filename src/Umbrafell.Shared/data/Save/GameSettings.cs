namespace Umbrafell.Data;

/// <summary>The player's settings.</summary>
public sealed class GameSettings
{
    public bool autoPlay;
    public bool bgm = true;
    public bool sfx = true;
    public bool notification;
    public string? gameLocale = "ko-KR";

    public GameSettings() { }

    public GameSettings(GameSettings other)
    {
        autoPlay = other.autoPlay;
        bgm = other.bgm;
        sfx = other.sfx;
        notification = other.notification;
        gameLocale = other.gameLocale;
    }

    public GameSettings DeepCopy() => new(this);

    public void ToggleSfx() => sfx = !sfx;
    public void ToggleAutoPlay() => autoPlay = !autoPlay;
    public void ToggleNotification() => notification = !notification;

    /// <summary>
    /// Flips music and returns the new switch; the caller hands it to the sound manager, which stops all music when
    /// it went off and starts the "Lobby" playlist when it went on.
    /// </summary>
    public bool ToggleBGM()
    {
        bgm = !bgm;
        return bgm;
    }
}
