/*
 * Drives the nickname change and the profile hero change as coroutines over SettingApi, and
 * reports results as records with a message key for the player and a detail text for debugging.
 * ChangeNickname trims the name, runs the precheck, and goes on to the finalize only if that
 * passes. A static flag, shared by all callers, bars a second change while one is running. Server
 * error codes become message keys in the two Map methods.
 */
using System.Collections;
using Umbrafell.Backend;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Lobby;

/// <summary>The 10000-gold nickname change (precheck, then finalize), one at a time, and the profile hero.</summary>
public static class NicknameFlowRunner
{
    /// <summary>
    /// On failure displayName is empty and goldLeft is 0, which is not the player's balance; read
    /// them only when ok is true.
    /// </summary>
    public sealed record NickResult(bool ok, string displayName, int goldLeft, string errorKey, string debugDetail);
    public sealed record ProfileResult(bool ok, string profileUnit, string errorKey, string debugDetail);

    static bool _isChangingNickname;

    public static bool IsChangingNickname => _isChangingNickname;

    /// <summary>The two server calls of a change: the precheck, then the finalize.</summary>
    public sealed record NicknameCalls(
        Func<string, Action<SettingApi.NickPrecheckRes>, IEnumerator> Precheck,
        Func<string, Action<SettingApi.NickFinalizeRes>, IEnumerator> Finalize)
    {
        /// <summary>The game server's.</summary>
        public static readonly NicknameCalls Server = new((n, cb) => SettingApi.NicknamePrecheck(n, cb), (n, cb) => SettingApi.NicknameFinalize(n, cb));
    }

    public static NickResult FailNick(string msgKey, string detail) => new(false, "", 0, msgKey, detail);
    public static ProfileResult FailProfile(string msgKey, string detail) => new(false, "", msgKey, detail);

    /// <summary>
    /// Codes not listed, null included, give the general "try again" message.
    /// </summary>
    public static string MapPrecheckErrorToMsgKey(string? error) => error switch
    {
        NicknameRule.InvalidLength => "Nickname_LengthInvalid",
        NicknameRule.InvalidCharacters => "Nickname_InvalidCharacters",
        "InsufficientFunds" => "Nickname_ChangeCostNotEnough",
        _ => "Nickname_ChangeFailed_TryAgain",
    };

    /// <summary>The message of a name the rule refuses on the device, or null for a name it allows.</summary>
    public static string? RuleMsgKey(string name, int maxLength) =>
        NicknameRule.Check(name, maxLength) is { } refusal ? MapPrecheckErrorToMsgKey(refusal) : null;

    /// <summary>
    /// Has more cases than the precheck's map; three codes for a change still under way share the
    /// "processing" message, so the player is told to wait, not to pick another name.
    /// </summary>
    public static string MapFinalizeErrorToMsgKey(string? error) => error switch
    {
        "NotAppliedYet" or "NicknameChangeInProgress" or "PendingMismatch" => "Common_Processing_TryAgain",
        "InsufficientFunds" => "Nickname_ChangeCostNotEnough",
        "NameNotAvailable" => "Nickname_AlreadyInUse",
        "ProfaneDisplayName" => "Nickname_NotAvailable",
        NicknameRule.InvalidLength => "Nickname_LengthInvalid",
        NicknameRule.InvalidCharacters => "Nickname_InvalidCharacters",
        _ => "Nickname_ChangeFailed_TryAgain",
    };

    /// <summary>Changes the nickname through the game server's calls unless others are given.</summary>
    public static IEnumerator ChangeNickname(string? nickname, Action<NickResult>? onDone, NicknameCalls? calls = null)
    {
        calls ??= NicknameCalls.Server;
        bool finished = false;
        // Ends the run that holds the flag. The flag is cleared before the callback runs, so the
        // callback may start another change at once.
        void Finish(NickResult result)
        {
            if (finished) return;
            finished = true;
            _isChangingNickname = false;
            Deliver(onDone, result);
        }

        var name = (nickname ?? "").Trim();
        if (_isChangingNickname)
        {
            // Uses Deliver and not Finish, because Finish would clear the flag that belongs to the
            // change still running.
            Deliver(onDone, FailNick("Common_Processing_TryAgain", "already_running=true"));
            yield break;
        }
        _isChangingNickname = true;
        // The name is already trimmed, so one made of blanks also ends here, before any server
        // call.
        if (name.Length == 0)
        {
            Finish(FailNick("Nickname_LengthInvalid", "empty"));
            yield break;
        }

        SettingApi.NickPrecheckRes? pre = null;
        // Waits for the nested call; pre stays null if its callback never came, which is reported
        // as a network error.
        yield return calls.Precheck(name, r => pre = r);
        if (pre is null) { Finish(FailNick("Common_NetworkError_TryLater", "precheck=null")); yield break; }
        if (!pre.ok) { Finish(FailNick(MapPrecheckErrorToMsgKey(pre.error), "precheck err=" + pre.error + " detail=" + pre.errorDetail)); yield break; }
        // The precheck can succeed for a name the player already has; that counts as a failure
        // here, and the finalize is not called.
        if (pre.unchanged) { Finish(FailNick("Nickname_AlreadyInUse", "unchanged=true")); yield break; }

        SettingApi.NickFinalizeRes? fin = null;
        yield return calls.Finalize(name, r => fin = r);
        // On success the name and remaining gold come from the server's reply, not from what was
        // typed.
        if (fin is null) Finish(FailNick("Common_NetworkError_TryLater", "finalize=null"));
        else if (fin.ok) Finish(new NickResult(true, fin.displayName, fin.goldLeft, "", ""));
        else Finish(FailNick(MapFinalizeErrorToMsgKey(fin.error), "finalize err=" + fin.error + " detail=" + fin.errorDetail));
    }

    static void Deliver(Action<NickResult>? onDone, NickResult result)
    {
        // An exception in the callback is logged here and does not break off the coroutine.
        try { onDone?.Invoke(result); }
        catch (Exception ex) { Log.Exception(ex, "[NicknameFlowRunner] the nickname callback failed"); }
    }

    /// <summary>
    /// Sends the hero's name, with null sent as an empty string, and reports one result. It does
    /// not touch the nickname flag, so both changes may run side by side.
    /// </summary>
    public static IEnumerator SetProfileUnit(string? unitName, Action<ProfileResult>? onDone, bool debug = false)
    {
        SettingApi.SetProfileUnitRes? res = null;
        yield return SettingApi.SetProfileUnit(unitName ?? "", r => res = r, debug);
        // The request has been made by now; without a callback its result is simply dropped.
        if (onDone is null) yield break;
        if (res is null) onDone(FailProfile("Common_NetworkError_TryLater", "setProfileUnit=null"));
        else if (res.ok) onDone(new ProfileResult(true, res.profileUnit, "", ""));
        else onDone(FailProfile("Hero_ChangeLeaderFailed", "err=" + res.error + " detail=" + res.errorDetail));
    }

    /// <summary>
    /// Clears the static flag, which would otherwise carry over from one test to the next.
    /// </summary>
    internal static void ResetForTests()
    {
        _isChangingNickname = false;
    }
}
