/*
 * Keeps the deck that opponents fight when a player is attacked. Both routes bring the party to
 * slots and pass it to ArenaDecks.Snapshot, which copies heroes and gear out of the save into one
 * DefenceRow; the confirm takes the party from the request and writes it to the save, the login
 * sync reads it from the save. ArenaDecks also turns those rows, and the party of an attacker,
 * into the JSON of the fight log. SeedBots sends the data set's bots through the same Snapshot, so
 * their decks have the same form as a player's.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Umbrafell.Arena;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;
using Umbrafell.Stages;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The defence deck: the confirm writes the player's defence party and snapshots it for opponents; the login
/// sync takes the snapshot again from the save, keeping the last picture of a hero the player no longer has.
/// </summary>
public static class ArenaDefence
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(ArenaRoutes.ConfirmDefence, async http =>
        {
            if (await GameRequest.OpenAsync<ConfirmDefenceDeckRequest>(http, s) is not { } request) return;
            var fields = request.Fields;
            await request.RunAsync(request.Operation("arena.defence", fields.OpId),
                code => new ConfirmDefenceDeckResponse { Error = code },
                change =>
                {
                    Outcome<ConfirmDefenceDeckResponse> Refuse(string code, string detail = "") =>
                        Outcome<ConfirmDefenceDeckResponse>.Refuse(code, new ConfirmDefenceDeckResponse { Error = code, ErrorDetail = detail, SaveVersion = change.Version });
                    if (fields.DungeonKey != DungeonKey.ArenaDefence) return Refuse(ArenaErrors.InvalidDungeonKey, fields.DungeonKey);
                    if (fields.UnitIds.Count > ArenaSlots.Count) return Refuse(BackendErrors.BadRequest, "at most five slots");
                    // A blank id becomes an empty slot rather than being removed, so the heroes
                    // after it keep their places.
                    var slots = ArenaSlots.Five([.. fields.UnitIds.Select(id => id?.Trim() is { Length: > 0 } t ? t : null)]);
                    var owned = (change.Save.unitSaveData ?? []).Where(u => u?.uniqueId != null).Select(u => u.uniqueId!).ToHashSet(StringComparer.Ordinal);
                    var filled = slots.Where(id => id != null).Select(id => id!).ToList();
                    // One hero the player does not own refuses the whole deck, and so does a deck
                    // with no hero at all.
                    if (filled.Count == 0 || filled.Any(id => !owned.Contains(id))) return Refuse(ArenaErrors.UnitsNotFound);
                    // A, B, A has three filled slots but two distinct ids, so it is refused.
                    if (filled.Distinct(StringComparer.Ordinal).Count() != filled.Count) return Refuse(ArenaErrors.DuplicateUnits);

                    var record = change.Save.dungeonSaveData?.FirstOrDefault(d => d?.dungeonKey == DungeonKey.ArenaDefence);
                    // The save is first touched here, after the last check, so a refusal leaves it
                    // as it was.
                    if (record == null) (change.Save.dungeonSaveData ??= []).Add(record = new DungeonSaveData(DungeonKey.ArenaDefence));
                    // Compared before the new slots are assigned, and by position: the same heroes
                    // in another order count as a change.
                    var changed = !record.unitIds.SequenceEqual(slots);
                    record.unitIds = [.. slots];
                    change.SaveChanged = changed;
                    var arena = new ArenaRepository(change.Db);
                    // The snapshot is taken even when the slots are unchanged, since the heroes or
                    // their gear may have changed since the last one. Each id was found in the
                    // save above, so the old picture is not used on this road.
                    arena.SetDefence(ArenaDecks.Snapshot(change.PlayerId, change.Save, slots, arena.Defence(change.PlayerId), change.Now).Row);
                    return Outcome<ConfirmDefenceDeckResponse>.Accept(v => new ConfirmDefenceDeckResponse { Ok = true, Changed = changed, SaveVersion = v });
                },
                (first, now) => first with { Dedup = true, SaveVersion = now.Version });
        });

        app.MapPost(ArenaRoutes.SyncDefenceLogin, async http =>
        {
            if (await GameRequest.OpenAsync<DefenceSyncLoginRequest>(http, s) is not { } request) return;
            await request.RunAsync(request.Operation("arena.defenceSync", request.Fields.OpId),
                code => new DefenceSyncLoginResponse { Error = code },
                change =>
                {
                    var arena = new ArenaRepository(change.Db);
                    // The party is only read here; the save is not changed. A save without a
                    // defence record still gets a snapshot, one without heroes, which
                    // Arena.Fightable then keeps out of the batches.
                    var record = change.Save.dungeonSaveData?.FirstOrDefault(d => d?.dungeonKey == DungeonKey.ArenaDefence);
                    var slots = ArenaSlots.Five([.. (record?.unitIds ?? []).Select(id => id?.Trim() is { Length: > 0 } t ? t : null)]);
                    // Read before SetDefence replaces it, because the snapshot needs the old
                    // heroes and the reply compares the old nickname and profile unit. On a first
                    // snapshot there is no old row, and both flags are false.
                    var old = arena.Defence(change.PlayerId);
                    var snap = ArenaDecks.Snapshot(change.PlayerId, change.Save, slots, old, change.Now);
                    arena.SetDefence(snap.Row);
                    return Outcome<DefenceSyncLoginResponse>.Accept(_ => new DefenceSyncLoginResponse
                    {
                        Ok = true, Synced = true, SlotsCount = slots.Count(id => id != null), RefreshedUnitCount = snap.Refreshed,
                        MissingUnitKeptCount = snap.Kept, EquipmentCount = snap.Equipment,
                        NicknameUpdated = old != null && old.Nickname != snap.Row.Nickname, ProfileUnitUpdated = old != null && old.ProfileUnit != snap.Row.ProfileUnit,
                    });
                },
                (first, _) => first with { Dedup = true });
        });
    }
}

/// <summary>What a defence snapshot and a logged party hold, and how they are read back.</summary>
public static class ArenaDecks
{
    /// <summary>
    /// Snapshot writes units and gear with these options and Units and Equipments read them back,
    /// so both sides must keep using the same ones.
    /// </summary>
    static JsonSerializerOptions Fields => SaveFieldsConverter<object>.Fields;

    /// <summary>A party as the log keeps it: its slots and the heroes in them.</summary>
    public sealed record LoggedDeck
    {
        public List<string?> UnitIds { get; set; } = [];
        /// <summary>
        /// Arena.Read and Arena.Write use the general options, so this list names its own converter
        /// to have the heroes written as save data.
        /// </summary>
        [System.Text.Json.Serialization.JsonConverter(typeof(SaveFieldsConverter<List<UnitSaveData>>))]
        public List<UnitSaveData> Units { get; set; } = [];
    }

    public static Dictionary<string, UnitSaveData?> Units(DefenceRow deck) =>
        JsonSerializer.Deserialize<Dictionary<string, UnitSaveData?>>(deck.UnitsJson, Fields) ?? [];

    public static Dictionary<string, EquipmentSaveData?> Equipments(DefenceRow deck) =>
        JsonSerializer.Deserialize<Dictionary<string, EquipmentSaveData?>>(deck.EquipmentsJson, Fields) ?? [];

    public static string DeckJson(DefenceRow deck)
    {
        var ids = Arena.Read<List<string?>>(deck.UnitIdsJson) ?? [];
        var units = Units(deck);
        // An id without a hero in the deck stays in UnitIds but adds nothing to Units, so the two
        // lists can differ in length and must not be paired by index.
        return Arena.Write(new LoggedDeck { UnitIds = ids, Units = [.. ids.Where(id => id != null && units.ContainsKey(id)).Select(id => units[id!]!)] });
    }

    /// <summary>
    /// The report logs "{}" when the defender has no deck; its length of 2 skips the parsing and
    /// gives an empty deck.
    /// </summary>
    public static LoggedDeck ReadDeck(string json) =>
        (json.Length > 2 ? Arena.Read<LoggedDeck>(json) : null) ?? new LoggedDeck();

    /// <summary>The party the attacker entered the fight with, as the save holds those heroes now.</summary>
    public static string AttackParty(PlayerChange change)
    {
        // The party comes from the dungeon start that has no result yet, so this must be called
        // before the report binds that start. With no open start the logged party has no heroes.
        var start = new DungeonStartRepository(change.Db).ForPlayer(change.PlayerId)
            .LastOrDefault(r => r.DungeonKey == Arena.ArenaStageKey && r.ResultOpId == null && r.RefundedUtc == null);
        var ids = start != null ? Arena.Read<List<string?>>(start.UnitIdsJson) ?? [] : [];
        ids = ArenaSlots.Five(ids);
        var heroes = (change.Save.unitSaveData ?? []).Where(u => u?.uniqueId != null).ToDictionary(u => u.uniqueId!, StringComparer.Ordinal);
        return Arena.Write(new LoggedDeck { UnitIds = ids, Units = [.. ids.Where(id => id != null && heroes.ContainsKey(id)).Select(id => heroes[id!].DeepCopy())] });
    }

    /// <summary>
    /// Refreshed counts heroes copied from the save, Kept those taken from the old snapshot, and
    /// Equipment the distinct pieces stored.
    /// </summary>
    public sealed record SnapshotResult(DefenceRow Row, int Refreshed, int Kept, int Equipment);

    /// <summary>
    /// The deck of these slots from the save: the heroes and the gear they wear. A hero the save no longer holds
    /// keeps its last picture from <paramref name="old"/>, so opponents are not handed an emptier deck.
    /// </summary>
    public static SnapshotResult Snapshot(string playerId, SaveData save, List<string?> slots, DefenceRow? old, DateTime now)
    {
        // Hero ids must be unique in the save, as ToDictionary throws on a repeated key; of gear
        // with the same id, the first piece is kept.
        var heroes = (save.unitSaveData ?? []).Where(u => u?.uniqueId != null).ToDictionary(u => u.uniqueId!, StringComparer.Ordinal);
        var gear = (save.inventoryEquipmentSaveData ?? []).Where(e => e?.uniqueId != null)
            .GroupBy(e => e.uniqueId!, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        var oldUnits = old == null ? [] : Units(old);
        var oldGear = old == null ? [] : Equipments(old);
        var units = new Dictionary<string, UnitSaveData?>(StringComparer.Ordinal);
        var equipments = new Dictionary<string, EquipmentSaveData?>(StringComparer.Ordinal);
        int refreshed = 0, kept = 0;
        var finalSlots = new List<string?>();
        // Each slot adds exactly one entry to finalSlots, a hero's id or null, so the positions
        // stay as the player set them.
        foreach (var id in slots)
        {
            if (id == null) { finalSlots.Add(null); continue; }
            UnitSaveData? hero = null;
            bool fromOld = false;
            // The live hero goes first; the old picture serves only when the save has none. For
            // slots A, B, C with B gone from the save but in the old deck, refreshed ends at 2 and
            // kept at 1.
            if (heroes.TryGetValue(id, out var live)) { hero = live.DeepCopy(); refreshed++; }
            else if (oldUnits.TryGetValue(id, out var last) && last != null) { hero = last; kept++; fromOld = true; }
            // A hero found in neither place leaves an empty slot, so the stored ids do not name a
            // hero the deck lacks.
            if (hero == null) { finalSlots.Add(null); continue; }
            finalSlots.Add(id);
            units[id] = hero;
            foreach (var type in UnitSaveData.SlotOrder)
            {
                if (hero.GetEquipmentUniqueId(type) is not { Length: > 0 } gearId) continue;
                // A kept hero wears the gear of the old snapshot, so hero and gear come from the
                // same picture; a piece that is not found there is left out.
                var piece = fromOld ? oldGear.GetValueOrDefault(gearId) : gear.GetValueOrDefault(gearId);
                if (piece != null) equipments[gearId] = piece.DeepCopy();
            }
        }
        var idsJson = Arena.Write(finalSlots);
        var unitsJson = JsonSerializer.Serialize(units, Fields);
        var equipmentsJson = JsonSerializer.Serialize(equipments, Fields);
        // The hash covers slots, heroes and gear. Nickname, profile unit and time stay outside it,
        // so the same deck taken later has the same hash.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(idsJson + unitsJson + equipmentsJson)));
        var row = new DefenceRow(playerId, idsJson, unitsJson, equipmentsJson, hash, save.gameProgress.playerNickname ?? playerId,
            save.gameProgress.profileUnit ?? "", BackendJson.Instant(now));
        return new SnapshotResult(row, refreshed, kept, equipments.Count);
    }

    /// <summary>
    /// The stand-in defenders of the data set become accounts that only defend, with their decks; their trophies
    /// are set once and then move only when they are attacked.
    /// </summary>
    public static void SeedBots(Db db, ServerServices s)
    {
        var arena = new ArenaRepository(db);
        var now = s.Now();
        foreach (var bot in s.Content.Server.arenaBots.bots)
        {
            arena.EnsureBotAccount(bot.playerId, s.Options.TitleId, now);
            // This save is only an input for Snapshot and is not stored. The bot's units and gear
            // are copied into it, so the loaded content is not shared with it.
            var save = new SaveData { unitSaveData = [.. bot.units.Select(u => u.DeepCopy())], inventoryEquipmentSaveData = [.. bot.equipments.Select(e => e.DeepCopy())] };
            save.gameProgress.playerNickname = bot.nickname;
            save.gameProgress.profileUnit = bot.profileUnit;
            var slots = ArenaSlots.Five([.. bot.units.Select(u => u.uniqueId)]);
            var row = Snapshot(bot.playerId, save, slots, null, s.Clock.UtcNow).Row;
            // An unchanged deck is not written again, so seeding once more leaves its row and
            // update time as they were.
            if (arena.Defence(bot.playerId)?.DeckHash != row.DeckHash) arena.SetDefence(row);
            arena.EnsureTrophies(bot.playerId, bot.trophies, now);
        }
    }
}
