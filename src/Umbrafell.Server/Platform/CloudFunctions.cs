/*
 * Registers one POST route through which a signed-in client runs cloud functions by name. The name
 * is offered to the unit vote functions, then to the mail functions, and each answers null for a
 * name it does not own. Account deletion is handled here, and a name nobody owns fails as
 * FunctionNotFound.
 */
using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Server.Platform;

/// <summary>The cloud functions the game calls through the platform.</summary>
public static class CloudFunctions
{
    public static void Map(WebApplication app, ServerServices s)
    {
        PlatformApi.Map(app, PlatformRoutes.CloudExecute, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            var call = await Body.ReadAsync<ExecuteFunctionRequest>(http.Request);
            var name = call.FunctionName;
            var handled = await GameApi.UnitVote.ExecuteFunctionAsync(s, caller, name, call.Argument)
                ?? await Mail.ExecuteFunctionAsync(s, caller, name, call.Argument);
            // The pattern matches only a non-null answer. A function's own error still goes out in
            // an Ok envelope, inside the data.
            if (handled is var (result, error))
            {
                await PlatformApi.Ok(http, new ExecuteFunctionData
                {
                    FunctionName = name, Result = result, Error = error == null ? null : new FunctionError { Message = error },
                });
                return;
            }
            if (name != PlatformRoutes.DeleteAccountFunction)
            {
                await PlatformApi.Fail(http, "FunctionNotFound", "No such function.");
                return;
            }
            // Disposal runs in reverse, so the transaction closes before the player's entry in the
            // runner is released. Forget follows the commit, so a failed commit does not reach it.
            using (await s.Runner.EnterAsync(caller.PlayerId))
            using (var db = await s.Store.BeginAsync())
            {
                PlatformApi.DeleteAccount(db, caller.PlayerId, s.Now());
                db.Commit();
                s.Runner.Forget(caller.PlayerId);
            }
            await PlatformApi.Ok(http, new ExecuteFunctionData { FunctionName = name, Result = new DeleteAccountResult { Ok = true } });
        });
    }
}
