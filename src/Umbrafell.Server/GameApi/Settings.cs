/*
 * Maps the settings routes, which share one shape: open the request, then give RunAsync a builder
 * for error replies and a function that checks and edits the loaded save. That function returns a
 * refusal, or an acceptance whose builder receives the save version. A nickname change takes two
 * calls, with the pending name kept in player state between them; gold is taken only by the
 * second. The other routes set one value each and mark the save as changed only if the value
 * really differs.
 */
using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>The settings screen: nickname change (precheck, then finalize), profile hero, language and switches.</summary>
public static class Settings
{
    /// <summary>
    /// A pending name is still good at exactly ten minutes and refused beyond that. Another
    /// precheck that stores a name writes a new time and so restarts the window.
    /// </summary>
    static readonly TimeSpan PendingLifetime = TimeSpan.FromMinutes(10);

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(SettingRoutes.NicknamePrecheck, async http =>
        {
            if (await GameRequest.OpenAsync<NicknameRequest>(http, s) is not { } request) return;
            var name = request.Fields.Nickname.Trim();
            long cost = s.Content.Server.serverConfig.nicknameChangeCost;
            await request.RunAsync(null,
                code => new NicknameReply { Error = code, Cost = cost, ServerNowUtc = s.Now() },
                change =>
                {
                    // Precheck only reads the gold, so this one value serves the refusals and the
                    // acceptance alike.
                    var gold = change.Save.gameProgress.gold;
                    NicknameReply Refuse(string code, string detail) => new()
                    {
                        Error = code, ErrorDetail = detail, Cost = cost, GoldLeft = gold, ServerNowUtc = BackendJson.Instant(change.Now),
                        DisplayName = change.Save.gameProgress.playerNickname ?? "",
                    };
                    // Check returns an error code, or null for an acceptable name; the code goes
                    // into both the outcome and the reply.
                    if (NicknameRule.Check(name) is { } bad) return Outcome<NicknameReply>.Refuse(bad, Refuse(bad, "the name is not allowed"));
                    // An ordinal comparison, so altering only the letter case counts as a change
                    // and has to be paid for.
                    var unchanged = string.Equals(name, change.Save.gameProgress.playerNickname, StringComparison.Ordinal);
                    // Submitting the current name skips the gold test: a player with 0 gold still
                    // gets Ok, with Unchanged set.
                    if (!unchanged && gold < cost) return Outcome<NicknameReply>.Refuse("InsufficientFunds", Refuse("InsufficientFunds", "not enough gold"));
                    // An unchanged name stores nothing and leaves any earlier pending name as it
                    // was. Whether another player has the name is tested in finalize, not here.
                    if (!unchanged) new PlayerStateRepository(change.Db).SetPendingNickname(change.PlayerId, name, BackendJson.Instant(change.Now));
                    // The save does not change here: the reply must not stamp the device with a version.
                    return Outcome<NicknameReply>.Accept(_ => new NicknameReply
                    {
                        Ok = true, Unchanged = unchanged, DisplayName = name, GoldLeft = gold, Cost = cost, ServerNowUtc = BackendJson.Instant(change.Now),
                    });
                });
        });

        app.MapPost(SettingRoutes.NicknameFinalize, async http =>
        {
            if (await GameRequest.OpenAsync<NicknameRequest>(http, s) is not { } request) return;
            var name = request.Fields.Nickname.Trim();
            // Read again for this call, so the player pays the price in force now, which can
            // differ from the one precheck reported.
            long cost = s.Content.Server.serverConfig.nicknameChangeCost;
            await request.RunAsync(null,
                code => new NicknameReply { Error = code, Cost = cost, ServerNowUtc = s.Now() },
                change =>
                {
                    var progress = change.Save.gameProgress;
                    NicknameReply Refuse(string code) => new()
                    {
                        Error = code, Cost = cost, GoldLeft = progress.gold, DisplayName = progress.playerNickname ?? "",
                        ServerNowUtc = BackendJson.Instant(change.Now),
                    };
                    var state = new PlayerStateRepository(change.Db);
                    var pending = state.PendingNickname(change.PlayerId);
                    // No pending name, an unreadable time and an expired one all give the same
                    // refusal. The order matters: created has a usable value only once the parse
                    // has succeeded.
                    if (pending == null || !BackendJson.TryReadInstant(pending.Value.CreatedUtc, out var created) || change.Now - created > PendingLifetime)
                        return Outcome<NicknameReply>.Refuse("NotAppliedYet", Refuse("NotAppliedYet"));
                    // The name must be sent again exactly as prechecked, apart from surrounding
                    // spaces, which both routes trim.
                    if (!string.Equals(pending.Value.Nickname, name, StringComparison.Ordinal))
                        return Outcome<NicknameReply>.Refuse("PendingMismatch", Refuse("PendingMismatch"));
                    // The rule and the gold are checked again because either may have changed
                    // since precheck, for instance if the gold was spent meanwhile.
                    if (NicknameRule.Check(name) is { } bad) return Outcome<NicknameReply>.Refuse(bad, Refuse(bad));
                    if (progress.gold < cost) return Outcome<NicknameReply>.Refuse("InsufficientFunds", Refuse("InsufficientFunds"));
                    // The last test before any edit, so every refusal above and here leaves gold,
                    // nickname and pending name untouched.
                    if (new PlayerRepository(change.Db).NicknameTaken(name, change.PlayerId))
                        return Outcome<NicknameReply>.Refuse("NameNotAvailable", Refuse("NameNotAvailable"));
                    // The check above keeps this from going negative: 500 gold at a cost of 200
                    // leaves 300, and gold equal to the cost leaves 0.
                    progress.gold -= cost;
                    progress.playerNickname = name;
                    // With the pending name gone, a repeated finalize is refused with
                    // NotAppliedYet instead of charging the player twice.
                    state.ClearPendingNickname(change.PlayerId);
                    change.SaveChanged = true;
                    return Outcome<NicknameReply>.Accept(v => new NicknameReply
                    {
                        Ok = true, SaveVersion = v, DisplayName = name, GoldLeft = progress.gold, Cost = cost, ServerNowUtc = BackendJson.Instant(change.Now),
                    });
                });
        });

        app.MapPost(SettingRoutes.ProfileUnit, async http =>
        {
            if (await GameRequest.OpenAsync<ProfileUnitRequest>(http, s) is not { } request) return;
            var unitName = request.Fields.UnitName;
            await request.RunAsync(null,
                code => new ProfileUnitReply { Error = code, ServerNowUtc = s.Now() },
                change =>
                {
                    var progress = change.Save.gameProgress;
                    // The empty name is refused before the search so that it can never match a
                    // unit. A null unit list and null entries are tolerated, and the name is
                    // compared exactly, without trimming.
                    if (unitName.Length == 0 || !(change.Save.unitSaveData ?? []).Any(u => u != null && string.Equals(u.unitName, unitName, StringComparison.Ordinal)))
                        return Outcome<ProfileUnitReply>.Refuse("UnitNotOwned", new ProfileUnitReply
                        {
                            Error = "UnitNotOwned", ProfileUnit = progress.profileUnit ?? "", ServerNowUtc = BackendJson.Instant(change.Now),
                        });
                    // Must come before the assignment; afterwards the two names would always be
                    // equal and the edit would not be marked.
                    change.SaveChanged = !string.Equals(progress.profileUnit, unitName, StringComparison.Ordinal);
                    progress.profileUnit = unitName;
                    return Outcome<ProfileUnitReply>.Accept(v => new ProfileUnitReply
                    {
                        Ok = true, SaveVersion = v, ProfileUnit = unitName, ServerNowUtc = BackendJson.Instant(change.Now),
                    });
                });
        });

        app.MapPost(SettingRoutes.Locale, async http =>
        {
            if (await GameRequest.OpenAsync<LocaleRequest>(http, s) is not { } request) return;
            var locale = request.Fields.Locale.Trim();
            await request.RunAsync(null,
                code => new LocaleReply { Error = code, ServerNowUtc = s.Now() },
                change =>
                {
                    var settings = change.Save.gameSettings;
                    // Tested before the save is touched, so a refusal can report the locale still
                    // in force.
                    if (!GameLocaleCodes.IsGameLocale(locale))
                        return Outcome<LocaleReply>.Refuse("InvalidLocale", new LocaleReply
                        {
                            Error = "InvalidLocale", Locale = settings.gameLocale ?? "", ServerNowUtc = BackendJson.Instant(change.Now),
                        });
                    // Compared before the overwrite, so choosing the current locale again does not
                    // mark the save.
                    change.SaveChanged = !string.Equals(settings.gameLocale, locale, StringComparison.Ordinal);
                    settings.gameLocale = locale;
                    return Outcome<LocaleReply>.Accept(v => new LocaleReply { Ok = true, SaveVersion = v, Locale = locale, ServerNowUtc = BackendJson.Instant(change.Now) });
                });
        });

        app.MapPost(SettingRoutes.Toggle, async http =>
        {
            if (await GameRequest.OpenAsync<ToggleRequest>(http, s) is not { } request) return;
            var key = request.Fields.Key.Trim();
            var value = request.Fields.Value;
            // A bool left out of the request would read as false and silently turn the switch off,
            // so its presence is tested separately.
            if (!request.Has(nameof(ToggleRequest.Value)))
            {
                await request.RefuseAsync(new ToggleReply { Error = BackendErrors.BadRequest, ErrorDetail = "value must be true or false" }, BackendErrors.BadRequest);
                return;
            }
            await request.RunAsync(null,
                code => new ToggleReply { Error = code },
                change =>
                {
                    var settings = change.Save.gameSettings;
                    bool before;
                    // Keys are case-sensitive: "BGM" ends in UnknownKey. Each case must take the
                    // old value before overwriting it, because the comparison after the switch
                    // depends on it.
                    switch (key)
                    {
                        case "autoPlay": before = settings.autoPlay; settings.autoPlay = value; break;
                        case "bgm": before = settings.bgm; settings.bgm = value; break;
                        case "sfx": before = settings.sfx; settings.sfx = value; break;
                        case "notification": before = settings.notification; settings.notification = value; break;
                        // Returning here leaves the save unedited and means that before is
                        // assigned on every path that reaches the comparison.
                        default:
                            return Outcome<ToggleReply>.Refuse("UnknownKey", new ToggleReply { Error = "UnknownKey", ErrorDetail = "not a setting switch" });
                    }
                    // Turning on a switch that is already on gives false here, yet the reply is
                    // still Ok.
                    change.SaveChanged = before != value;
                    return Outcome<ToggleReply>.Accept(v => new ToggleReply { Ok = true, SaveVersion = v });
                });
        });
    }
}
