using Umbrafell.App;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Lobby;

/// <summary>
/// The language the title shows before any save is read: the one last chosen on this device, kept in its
/// preferences, so a start after a language change greets the player in the new language from its first frame.
/// </summary>
public static class TitleLanguage
{
    public const string PrefKey = "Title.Language";

    static Engine.Storage.PreferenceStore? Prefs => EngineServices.Current?.Preferences;

    /// <summary>Keeps the language for the next start.</summary>
    public static void Remember(string code)
    {
        if (Prefs is not { } prefs || !LocalizationManager.IsEnabledLocaleCode(code)) return;
        prefs.SetString(PrefKey, code);
        prefs.Save();
    }

    /// <summary>Selects the kept language, when there is one the game offers.</summary>
    public static void Apply()
    {
        var code = Prefs?.GetString(PrefKey, "") ?? "";
        if (LocalizationManager.IsEnabledLocaleCode(code)) LocalizationManager.SetLanguage(code);
    }
}
