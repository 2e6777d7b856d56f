/*
 * Builds the JSON bodies for entering a stage and reporting its result, and posts them through the
 * test Api as a given player. A run goes Enter, Confirm, ApplyBattleResult: StartAsync does the
 * first two and returns the operation id, which the test then passes as startOpId to ResultBody
 * before calling ResultAsync. EnterAsync and ResultAsync assert only the HTTP status and leave ok
 * and error to the test, so a refusal that comes back as 200 can be examined.
 */
using System.Net;
using System.Text.Json;
using Umbrafell.Backend.Contracts;

namespace Umbrafell.Server.Tests;

/// <summary>The stage requests as the game's clients send them.</summary>
public static class StageRoad
{
    public const string FirstStage = "EarthlyCampaignNormal_1_1";

    /// <summary>
    /// Each call gives a new id of 32 hex digits; to repeat an operation, a test has to keep the id
    /// and pass it again.
    /// </summary>
    public static string Op() => Guid.NewGuid().ToString("N");

    /// <summary>The player's heroes in the first slots, the rest empty.</summary>
    public static string?[] Party(Api api, Player player, int count = 4)
    {
        // The array has five slots whatever the count: with four heroes and the default count,
        // slots 0 to 3 hold ids and slot 4 stays null.
        var slots = new string?[5];
        var heroes = api.Save(player).unitSaveData!;
        for (int i = 0; i < count && i < heroes.Count; i++) slots[i] = heroes[i].uniqueId;
        return slots;
    }

    public static object EnterBody(string opId, string key, string?[] party, int multiplier = 1) =>
        new { opId, tdVersion = 1, dungeonKey = key, unitIds = party, battleMultiplier = multiplier, debug = true };

    public static object ResultBody(string opId, string startOpId, string key, string?[] party, bool victory = true, int stars = 3, int times = 1) => new
    {
        opId, startOpId, dungeonKey = key, isVictory = victory, starAmount = stars, times, turnCount = 0, skipDungeonProgress = false,
        episodeType = "EarthlyCampaign", topEpisodeTypeIndex = 3, topMainStageNumber = 9, topSubStageNumber = 9, partyUnitIds = party, debug = false,
    };

    public static async Task<JsonElement> EnterAsync(this Api api, Player player, string key, string?[] party, int multiplier = 1, string? opId = null)
    {
        var (status, json) = await api.PostAsync(DungeonRoutes.Enter, player, EnterBody(opId ?? Op(), key, party, multiplier));
        Assert.Equal(HttpStatusCode.OK, status);
        return json;
    }

    /// <summary>An accepted and confirmed start; its id.</summary>
    public static async Task<string> StartAsync(this Api api, Player player, string key, string?[] party, int multiplier = 1)
    {
        // The id is made here and not left to EnterAsync, because Confirm must name the same
        // start.
        var opId = Op();
        var entry = await api.EnterAsync(player, key, party, multiplier, opId);
        Assert.True(entry.GetProperty("ok").GetBoolean(), entry.ToString());
        var (_, confirm) = await api.PostAsync(DungeonRoutes.Confirm, player, new { startOpId = opId, debug = true });
        Assert.True(confirm.GetProperty("ok").GetBoolean(), confirm.ToString());
        return opId;
    }

    public static async Task<JsonElement> ResultAsync(this Api api, Player player, object body)
    {
        var (status, json) = await api.PostAsync(DungeonRoutes.ApplyBattleResult, player, body);
        Assert.Equal(HttpStatusCode.OK, status);
        return json;
    }

    public static bool Ok(this JsonElement json) => json.GetProperty("ok").GetBoolean();

    /// <summary>
    /// A null error reads as an empty string, but a reply without the property throws.
    /// </summary>
    public static string Error(this JsonElement json) => json.GetProperty("error").GetString() ?? "";
}
