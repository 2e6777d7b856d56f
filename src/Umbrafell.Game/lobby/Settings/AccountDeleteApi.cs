/*
 * Runs the account deletion as a coroutine that waits frame by frame until a callback of
 * ExecuteFunction has set the outcome, then passes it on. Network and parse failures also arrive
 * as a Res with error set, so callers look at ok.
 */
using System.Collections;
using Umbrafell.Backend.Contracts;
using Umbrafell.Backend.Platform;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Lobby;

/// <summary>Deletes the player's account and everything the game keeps of it, through the platform's cloud function.</summary>
public static class AccountDeleteApi
{
    public sealed class Res { public bool ok; public string error = ""; public string errorDetail = ""; public string scope = ""; }

    public static IEnumerator DeleteMyTitlePlayer(Action<Res>? cb)
    {
        Res? outcome = null;
        PlatformClient.ExecuteFunction(PlatformRoutes.DeleteAccountFunction,
            json => outcome = Read(json),
            error => outcome = new Res { error = "NetworkError", errorDetail = error.Report });
        while (outcome is null) yield return null;
        cb?.Invoke(outcome);
    }

    static Res Read(string json)
    {
        try
        {
            // A reply that parses to null must still become a Res, because a null outcome would
            // keep the caller's wait loop running.
            return PlainJson.FromJson<Res>(json) ?? new Res { error = "BadJson" };
        }
        catch (Exception ex)
        {
            return new Res { error = "BadJson", errorDetail = ex.Message };
        }
    }
}
