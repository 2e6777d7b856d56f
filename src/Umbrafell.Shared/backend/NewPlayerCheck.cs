using Umbrafell.Data;

namespace Umbrafell.Backend;

/// <summary>
/// Whether an uploaded first save is exactly the new-player save the shared builder makes for this account
/// (the device picks only the heroes' ids, the language and the night-push choice), and that save rebuilt.
/// </summary>
public static class NewPlayerCheck
{
    public static bool TryAccept(SaveData uploaded, string playerId, DateTime nowUtc, UnitCatalogue units, out SaveData canonical, out string reason)
    {
        canonical = null!;
        var heroes = uploaded.unitSaveData ?? [];
        var expected = UnitDataInitializer.StartingHeroes(units);
        if (heroes.Count != expected.Count) return Fail($"expected {expected.Count} starting heroes, got {heroes.Count}", out reason);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < heroes.Count; i++)
        {
            var id = heroes[i]?.uniqueId ?? "";
            if (!IsHexId(id) || !ids.Add(id)) return Fail($"starting hero {i} has no distinct 32-digit id", out reason);
            expected[i].uniqueId = id;
        }
        if (!GameLocaleCodes.IsGameLocale(uploaded.gameSettings.gameLocale)) return Fail("unknown game language", out reason);

        var rebuilt = NewPlayerSave.Build(
            new NewUserOnboardingResult(uploaded.gameSettings.gameLocale!, uploaded.gameSettings.notification), playerId, expected);
        // The device writes these for itself; they are kept as received and never relied on.
        rebuilt.gameProgress.LastSeenServerUtcIso = uploaded.gameProgress.LastSeenServerUtcIso;
        rebuilt.gameProgress.LastDailyPeriodKey = uploaded.gameProgress.LastDailyPeriodKey;
        rebuilt.serverSaveVersion = 0;

        var probe = new SaveData(uploaded) { serverSaveVersion = 0 };
        var a = FirestorePayloadBuilderV1.BuildPayloadJson(probe, nowUtc);
        var b = FirestorePayloadBuilderV1.BuildPayloadJson(rebuilt, nowUtc);
        if (!string.Equals(a, b, StringComparison.Ordinal)) return Fail("the save is not a new player's save", out reason);
        canonical = rebuilt;
        reason = "";
        return true;
    }

    static bool IsHexId(string id) =>
        id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F');

    static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
