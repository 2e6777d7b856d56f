/*
 * Registers the platform's account routes and keeps their state in the database through
 * AccountRepository. The two login handlers check their credentials, then hand Login a lookup and
 * a row factory, so finding, creating and ticketing an account is written once. The remaining
 * handlers first resolve the caller from the request and stop when there is none. Handlers that
 * change links or tickets work inside a store transaction and reach Commit only on the paths whose
 * writes must last. Replies are written after the database handle is disposed, so no transaction
 * stays open while the client is being answered.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Platform;

/// <summary>
/// Accounts of the platform stand-in: custom-id and fake Google sign-in, account info, linking and unlinking.
/// Custom ids are kept and compared only as SHA-256 hashes; a new ticket is issued at each login.
/// </summary>
public static class Accounts
{
    /// <summary>
    /// Shared by login and linking. Both refusal texts spell out the number 100, so a change here
    /// must be made in those messages too.
    /// </summary>
    public const int MaxCustomIdLength = 100;

    public static void Map(WebApplication app, ServerServices s)
    {
        PlatformApi.Map(app, PlatformRoutes.LoginCustomId, async http =>
        {
            var request = await Body.ReadAsync<CustomIdLoginRequest>(http.Request);
            var (titleId, customId, create) = (request.TitleId, request.CustomId, request.CreateAccount);
            if (!string.Equals(titleId, s.Options.TitleId, StringComparison.Ordinal))
            {
                await PlatformApi.Fail(http, "TitleNotFound", "Unknown title.");
                return;
            }
            // Trim serves only the blank test: length and hash use the text as sent. Three spaces
            // are refused, 100 characters pass, 101 do not, and " abc" and "abc" are two different
            // ids.
            if (customId.Trim().Length == 0 || customId.Length > MaxCustomIdLength)
            {
                await PlatformApi.Fail(http, "InvalidArguments", "The custom id must have 1 to 100 characters.");
                return;
            }
            // The prefix must be the same here and in the link route, or a linked id would not be
            // found at login. It also keeps these hashes apart from those of sign-in codes, which
            // use "gpg:".
            var hash = Tickets.Hash("custom:" + customId);
            await Login(http, s, create, db => new AccountRepository(db).FindByCustomIdHash(hash), (id, now) => new AccountRow(id, hash, null, titleId, "", now));
        });

        PlatformApi.Map(app, PlatformRoutes.LoginGoogle, async http =>
        {
            var request = await Body.ReadAsync<GoogleLoginRequest>(http.Request);
            var (titleId, code, create) = (request.TitleId, request.ServerAuthCode, request.CreateAccount);
            if (!string.Equals(titleId, s.Options.TitleId, StringComparison.Ordinal))
            {
                await PlatformApi.Fail(http, "TitleNotFound", "Unknown title.");
                return;
            }
            // The code is spent in its own transaction, before Login opens another. It therefore
            // stays spent even when Login answers AccountNotFound, and the next attempt needs a
            // new code.
            if (!TrySpendGoogleCode(s, code, out var googleId))
            {
                await PlatformApi.Fail(http, "InvalidAuthCode", "The sign-in code is malformed or was used before.");
                return;
            }
            await Login(http, s, create, db => new AccountRepository(db).FindByGoogleId(googleId), (id, now) => new AccountRow(id, null, googleId, titleId, "", now));
        });

        PlatformApi.Map(app, PlatformRoutes.AccountInfo, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            AccountRow? account;
            using (var db = s.Store.Open())
                account = new AccountRepository(db).Get(caller.PlayerId);
            // A ticket can be accepted and its account row still be absent; the client is then
            // told that its session is invalid.
            if (account == null)
            {
                await PlatformApi.Fail(http, "InvalidSessionTicket", "The account no longer exists.");
                return;
            }
            await PlatformApi.Ok(http, new AccountInfoData
            {
                PlayerId = account.PlayerId,
                Created = account.CreatedUtc,
                // Only a hash is kept: a linked custom id is reported without its value.
                CustomId = account.CustomIdHash == null ? null : new CustomIdInfo(),
                GooglePlayGames = account.GoogleId == null ? null : new GooglePlayGamesInfo { GoogleId = account.GoogleId },
            });
        });

        PlatformApi.Map(app, PlatformRoutes.LinkCustomId, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            var customId = (await Body.ReadAsync<LinkCustomIdRequest>(http.Request)).CustomId;
            if (customId.Trim().Length == 0 || customId.Length > MaxCustomIdLength)
            {
                await PlatformApi.Fail(http, "InvalidArguments", "The custom id must have 1 to 100 characters.");
                return;
            }
            var hash = Tickets.Hash("custom:" + customId);
            // Carries the outcome out of the transaction block; null means the link was committed.
            string? refusal = null;
            using (var db = await s.Store.BeginAsync())
            {
                var accounts = new AccountRepository(db);
                // The caller's own link is tested first, so sending the id already linked to this
                // account gives AccountAlreadyLinked, not LinkedIdAlreadyClaimed. Lookup and write
                // share one transaction, so the answer still holds when the hash is set.
                if (accounts.Get(caller.PlayerId)?.CustomIdHash != null) refusal = "AccountAlreadyLinked";
                else if (accounts.FindByCustomIdHash(hash) != null) refusal = "LinkedIdAlreadyClaimed";
                else
                {
                    accounts.SetCustomIdHash(caller.PlayerId, hash);
                    db.Commit();
                }
            }
            if (refusal != null) await PlatformApi.Fail(http, refusal, "The custom id cannot be linked to this account.");
            else await PlatformApi.Ok(http);
        });

        PlatformApi.Map(app, PlatformRoutes.LinkGoogle, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            var code = (await Body.ReadAsync<LinkGoogleRequest>(http.Request)).ServerAuthCode;
            string? refusal = null;
            using (var db = await s.Store.BeginAsync())
            {
                var accounts = new AccountRepository(db);
                // The order matters: an account that already has a Google link is refused before
                // the code is touched, so that code remains usable. The owner of the Google id can
                // be looked up only after the code has yielded it.
                if (accounts.Get(caller.PlayerId)?.GoogleId != null) refusal = "AccountAlreadyLinked";
                else if (!TrySpendGoogleCode(db, code, s.Now(), out var googleId)) refusal = "InvalidAuthCode";
                else if (accounts.FindByGoogleId(googleId) != null)
                {
                    refusal = "LinkedAccountAlreadyClaimed";
                    // Committed although the link is refused, because the code was spent in this
                    // same transaction and has to stay spent.
                    db.Commit();
                }
                else
                {
                    accounts.SetGoogleId(caller.PlayerId, googleId);
                    db.Commit();
                }
            }
            if (refusal != null) await PlatformApi.Fail(http, refusal, "The Google account cannot be linked to this account.");
            else await PlatformApi.Ok(http);
        });

        PlatformApi.Map(app, PlatformRoutes.UnlinkGoogle, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            bool linked;
            using (var db = await s.Store.BeginAsync())
            {
                var accounts = new AccountRepository(db);
                // Read inside the transaction that clears the link, so the reply matches what was
                // actually changed.
                linked = accounts.Get(caller.PlayerId)?.GoogleId != null;
                if (linked)
                {
                    accounts.SetGoogleId(caller.PlayerId, null);
                    db.Commit();
                }
            }
            if (!linked) await PlatformApi.Fail(http, "AccountNotLinked", "No Google account is linked.");
            else await PlatformApi.Ok(http);
        });

        PlatformApi.Map(app, PlatformRoutes.Logout, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            using (var db = await s.Store.BeginAsync())
            {
                // Revokes the ticket this request came with, found by its hash.
                new AccountRepository(db).RevokeTicket(caller.TicketHash, s.Now());
                db.Commit();
            }
            await PlatformApi.Ok(http);
        });
    }

    /// <summary>
    /// Runs find inside the transaction and calls newAccount, with a fresh player id and the
    /// current time, only when nothing was found and create is set. Both must describe the same
    /// credential, or the next login would miss the row inserted here.
    /// </summary>
    static async Task Login(HttpContext http, ServerServices s, bool create, Func<Db, AccountRow?> find, Func<string, string, AccountRow> newAccount)
    {
        var ticket = Tickets.NewTicket();
        var now = s.Now();
        AccountRow? account;
        bool created = false;
        using (var db = await s.Store.BeginAsync())
        {
            var accounts = new AccountRepository(db);
            account = find(db);
            if (account == null && create)
            {
                string id;
                // Draws again until the id is free; the check and the insert share the
                // transaction.
                do id = Tickets.NewPlayerId(); while (accounts.PlayerIdTaken(id));
                account = newAccount(id, now);
                accounts.Insert(account);
                created = true;
            }
            // Account and ticket are committed together, so a new account is not left without its
            // first ticket. The account is null here only when none was found and create is false.
            if (account != null)
            {
                accounts.InsertTicket(Tickets.Hash(ticket), account.PlayerId, now);
                db.Commit();
            }
        }
        if (account == null)
        {
            await PlatformApi.Fail(http, "AccountNotFound", "No account for these credentials.");
            return;
        }
        Replies.NotePlayer(http, account.PlayerId);
        // The client receives the ticket itself, while the database was given only its hash, so it
        // cannot be read back later.
        await PlatformApi.Ok(http, new LoginData { PlayerId = account.PlayerId, SessionTicket = ticket, EntityId = account.PlayerId, NewlyCreated = created });
    }

    /// <summary>
    /// Wrapper for login, which has no transaction open yet. It is synchronous because an async
    /// method cannot have an out parameter.
    /// </summary>
    static bool TrySpendGoogleCode(ServerServices s, string code, out string googleId)
    {
        using var db = s.Store.Begin();
        var ok = TrySpendGoogleCode(db, code, s.Now(), out googleId);
        db.Commit();
        return ok;
    }

    /// <summary>Codes of the fake sign-in are "gpg1.account.nonce"; each is good once.</summary>
    static bool TrySpendGoogleCode(Db db, string code, string now, out string googleId)
    {
        googleId = "";
        var parts = code.Split('.');
        // "gpg1.anna.7f" passes and yields "anna"; "gpg1.anna" has two parts and "gpg1.anna.7f.x"
        // four, so both are refused. A malformed code returns before the store is asked.
        if (parts.Length != 3 || parts[0] != "gpg1" || parts[1].Length is 0 or > 100 || parts[2].Length is 0 or > 200) return false;
        // The hash covers the whole code, so the same account with another nonce counts as a new
        // code. The caller must commit for the spending to last.
        if (!new AccountRepository(db).TrySpendAuthCode(Tickets.Hash("gpg:" + code), now)) return false;
        googleId = parts[1];
        return true;
    }
}
