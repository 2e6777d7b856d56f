using Umbrafell.App;
using Umbrafell.Backend.Platform;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Backend;

/// <summary>Writes the game's language into the player's platform profile.</summary>
public static class PlayFabLocaleSync
{
    /// <summary>True when the language was written or nothing needed writing; false (with a warning) when the platform refused.</summary>
    public static Task<bool> UpdateProfileLanguageAsync(string? gameLocaleCode)
    {
        var language = LocaleDisplayName.ToPlayFabLanguageCode(gameLocaleCode);
        if (string.IsNullOrEmpty(language)) return Task.FromResult(true);
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        PlatformClient.SetProfileLanguage(PlatformClient.EntityId ?? "", language,
            () => completion.TrySetResult(true),
            error =>
            {
                Log.Warn("[PlayFabLocaleSync] FAIL: " + gameLocaleCode + " -> " + language + "\n" + error.GenerateErrorReport());
                completion.TrySetResult(false);
            });
        return completion.Task;
    }
}
