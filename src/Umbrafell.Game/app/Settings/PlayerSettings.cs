namespace Umbrafell.App;

/// <summary>The player's settings as the app services read them: the two sound switches and the text language.</summary>
public readonly record struct PlayerSettingsView(bool Bgm, bool Sfx, string? GameLocale);

/// <summary>
/// Where the app services read the player's settings from. The save holder connects <see cref="Source"/>;
/// until then (and before a save is loaded) there is no settings record, which counts as both switches on.
/// </summary>
public static class PlayerSettings
{
    /// <summary>Gives the settings; the game's set-up connects the save holder.</summary>
    public static Func<PlayerSettingsView?>? Source { get; set; }

    /// <summary>Whether something gives the settings.</summary>
    public static bool IsConnected => Source != null;

    /// <summary>The current settings record, or null when there is none.</summary>
    public static PlayerSettingsView? Current
    {
        get
        {
            try { return Source?.Invoke(); }
            catch (Exception ex)
            {
                Umbrafell.Foundation.Logging.Log.Exception(ex, "[PlayerSettings] reading the settings failed");
                return null;
            }
        }
    }
}
