/*
 * Runs hero summons from the banner's orbs to the new heroes in the save. Summon validates the
 * banner and count, then inside the change checks orbs and roster space, draws names through Draw,
 * builds the heroes, and only after that adds them, updates the codex and removes the orbs. Odds
 * are cached per content object. Draws and server ids use the shared random source under its lock.
 */
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Rewards;
using Umbrafell.Server.Content;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Rules;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// Hero summoning: spends the banner's orbs, draws by the published odds with the server's seeded random,
/// creates the heroes with the shared factory (level 1, base rank, a server id) and enters them in the codex.
/// A repeated press replays its first draw.
/// </summary>
public static class Gacha
{
    /// <summary>
    /// Keyed by the content object itself and held weakly: another content object gets its own
    /// odds, and the old odds can be collected together with the content they came from.
    /// </summary>
    static readonly ConditionalWeakTable<GameContent, SummonOdds> OddsByContent = new();

    /// <summary>The odds of this data set, built once; the same rule the tavern publishes.</summary>
    public static SummonOdds Odds(GameContent content) => OddsByContent.GetValue(content, c => SummonOdds.FromStaticData(c.Shared));

    public static void Map(WebApplication app, ServerServices s) => app.MapPost(GachaRoutes.UnitGacha, http => Summon(http, s));

    static async Task Summon(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<UnitGachaRequest>(http, s) is not { } request) return;
        var fields = request.Fields;
        var bannerName = fields.BannerName.Trim();
        var count = fields.Count;
        // Gives refusals the same shape, echoing the trimmed banner name and the count; the
        // missing list is empty unless orbs are short.
        UnitGachaReply Refusal(string code, List<MissingResource>? missing = null) => new()
        {
            Error = code,
            Result = new UnitGachaResult { Banner = bannerName, Count = count, Missing = missing ?? [] },
        };
        // Just the two listed counts are allowed, so an arbitrary number cannot reach the price,
        // which is one orb for each hero.
        if (!GachaBanners.TryParse(bannerName, out var banner) || count is not (GachaRoutes.OneCount or GachaRoutes.TenCount))
        {
            await request.RefuseAsync(Refusal(BackendErrors.BadRequest), BackendErrors.BadRequest);
            return;
        }
        if (request.Operation(GachaRoutes.UnitGacha, fields.OpId) is not { } op)
        {
            await request.RefuseAsync(Refusal(BackendErrors.BadRequest), BackendErrors.BadRequest);
            return;
        }
        var odds = Odds(s.Content);
        var factory = new UnitDataInitializer(s.Content.Units, new HeroDataContext(s.Content.Skills, s.Content.Units.StatsCoefficients));
        var orb = GachaBanners.OrbItem(banner);
        await request.RunAsync(op, code => Refusal(code),
            change =>
            {
                var save = change.Save;
                var inventory = save.inventoryData ??= new InventoryData();
                // The cost is checked before the roster, so a player short of both hears about the
                // orbs. Neither refusal has used a random number or altered the inventory counts.
                var have = inventory.GetItemCount(orb);
                if (have < count)
                    return Outcome<UnitGachaReply>.Refuse(GachaErrors.NotEnoughResource,
                        Refusal(GachaErrors.NotEnoughResource, [new MissingResource { Resource = orb, Need = count, Have = have }]));
                // The whole batch must fit under the lower of the player's capacity and RosterCap.
                // With a limit of 100, owning 90 allows ten draws since 100 is not above it, while
                // 91 refuses all ten.
                var owned = save.unitSaveData?.Count ?? 0;
                if (owned + count > Math.Min(save.gameProgress.unitCapacity, GachaRoutes.RosterCap))
                    return Outcome<UnitGachaReply>.Refuse(GachaErrors.CapacityFull, Refusal(GachaErrors.CapacityFull));

                // Heroes are gathered outside the save first, so a batch that comes up short can
                // be refused without undoing anything.
                var drawn = new List<UnitSaveData>(count);
                lock (s.Random)
                {
                    // The names are all drawn before the first id is made, because Draw returns a
                    // finished list. Changing that order would change the results for a given
                    // seed. A hero the factory cannot build is left out, and the count check below
                    // then refuses the batch.
                    foreach (var name in Draw(odds, banner, count, s.Random))
                        if (factory.CreateInitialUnitSaveDataWithServerId(name, BattleRewards.NewId(s.Random)) is { } hero)
                            drawn.Add(hero);
                }
                // A banner that cannot give its heroes takes nothing.
                if (drawn.Count != count) return Outcome<UnitGachaReply>.Refuse(BackendErrors.BadRequest, Refusal(BackendErrors.BadRequest));

                save.codexUnitProgressData ??= new CodexUnitProgressData();
                var codexAdded = new List<string>();
                foreach (var hero in drawn)
                {
                    // Must come before TryAddEntry, after which the hero would look known already.
                    // In a batch holding the same new hero twice, the second copy finds the entry
                    // made by the first, so the name is reported once.
                    if (!save.codexUnitProgressData.IsKnownUnit(hero.unitName)) codexAdded.Add(hero.unitName);
                    save.UnitAddIfNotExists(hero);
                    save.codexUnitProgressData.TryAddEntry(hero.unitName);
                }
                // The orbs are removed before the result is built, because the result reads the
                // remaining amount. With 12 orbs and ten draws it reports a delta of -10 and a new
                // amount of 2.
                inventory.RemoveItem(orb, count);
                change.SaveChanged = true;
                // Built once and stored in the reply, so a repeat gets these same heroes. The
                // callback for repeats marks the reply as Dedup and refreshes just the version and
                // the remaining orbs, which may have moved since.
                var result = new UnitGachaResult
                {
                    Banner = banner.ToString(),
                    Count = count,
                    ResultUnitNames = drawn.Select(h => h.unitName).ToList(),
                    Created = new UnitGachaCreatedBlock
                    {
                        Created = drawn.Select(h => new UnitGachaCreatedUnit
                        {
                            UnitName = h.unitName, UniqueId = h.uniqueId ?? "", Level = h.level, Rank = h.rank, AwakenLevel = h.awakenLevel,
                        }).ToList(),
                        CodexAddedUnitNames = codexAdded,
                    },
                    CostApplied = [OrbChange(orb, -count, inventory.GetItemCount(orb))],
                };
                return Outcome<UnitGachaReply>.Accept(v => new UnitGachaReply { Ok = true, SaveVersion = v, Result = result });
            },
            (first, now) => first with
            {
                Dedup = true,
                SaveVersion = now.Version,
                Result = first.Result is { } r
                    ? r with
                    {
                        Dedup = true,
                        CostApplied = r.CostApplied.Select(c => c with { NewAmount = now.Save.inventoryData?.GetItemCount(c.Name) ?? 0 }).ToList(),
                    }
                    : null,
            });
    }

    /// <summary>The names of <paramref name="count"/> draws on a banner, one roll each; fewer when the banner has no heroes.</summary>
    public static List<string> Draw(SummonOdds odds, SummonType banner, int count, Random random)
    {
        // Each roll is a number from 0 up to but not including 1. A roll that yields no name still
        // uses up a random number and leaves the list shorter, so callers must compare its length
        // with the count.
        var names = new List<string>(count);
        for (var i = 0; i < count; i++)
            if (odds.Draw(banner.ToString(), random.NextDouble()) is { } name) names.Add(name);
        return names;
    }

    /// <summary>
    /// The delta is signed, negative for a cost, while newAmount is the total after the change and
    /// not a difference.
    /// </summary>
    static ItemAppliedChange OrbChange(string orb, long delta, long newAmount) => new()
    {
        Kind = GachaRoutes.ItemKind, Name = orb, Delta = delta, NewAmount = newAmount, ItemType = nameof(ItemType.General),
    };
}
