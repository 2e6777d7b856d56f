/*
 * Covers the path of an opponent's data from JSON to battle slots. Replies are deserialised with
 * BackendJson.Options, Normalize fills or drops their null parts, and ArenaUtils picks the
 * fightable heroes and the gear they wear. The tests feed in missing, blank and surplus values,
 * because the result must have five slots whatever arrives.
 */
using System.Text.Json;
using Umbrafell.Arena;
using Umbrafell.Backend;
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Arena;

/// <summary>An opponent's snapshot is someone else's data: how it is read into five fightable slots, and its wire form.</summary>
public sealed class ArenaWireTests
{
    /// <summary>
    /// The defaults describe a hero fit to fight, so a case can spoil a single field and show that
    /// this field alone empties the slot.
    /// </summary>
    static UnitSaveData Hero(string id, int level = 1, int rank = 1, string name = "Rookie Swordsman", string? weapon = null) =>
        new() { uniqueId = id, unitName = name, level = level, rank = rank, weaponUniqueId = weapon };

    [Fact]
    public void Slots_are_exactly_five_and_an_unfightable_hero_leaves_its_slot_empty()
    {
        // " a " and " w1 " must match after trimming. Heroes b, c and d fail on level 0, rank -1
        // and a blank name. The fifth id repeats a, while e and f lie beyond the fifth slot.
        var c = new Candidate
        {
            UnitIds = [" a ", "b", "c", "d", "a", "e", "f"],
            Units = new()
            {
                ["a"] = Hero("a", weapon: " w1 "),
                ["b"] = Hero("b", level: 0, weapon: "w2"),
                ["c"] = Hero("c", rank: -1),
                ["d"] = Hero("d", name: " "),
            },
            Equipments = new() { ["w1"] = new EquipmentSaveData { uniqueId = "w1" }, ["w2"] = new EquipmentSaveData { uniqueId = "w2" } },
        };
        var slots = ArenaUtils.BuildSafeUnitsBySlots(c, out var gear);
        Assert.Equal(["a", null, null, null, "a"], slots.Select(u => u?.uniqueId));
        // The list is cut to five in place; the same hero twice wears its gear once.
        Assert.Equal(5, c.UnitIds!.Count);
        // Gear w2 exists but is left out, because its wearer b was not fit to fight.
        Assert.Equal(["w1"], gear);
        Assert.Equal(["w1"], ArenaUtils.BuildSafeEquips(c, gear).Select(e => e.uniqueId));
        // A gear id with no matching equipment is skipped rather than returned as null.
        Assert.Empty(ArenaUtils.BuildSafeEquips(c, new HashSet<string> { "missing" }));
    }

    [Fact]
    public void A_candidate_without_its_parts_reads_as_five_empty_slots()
    {
        // The cast picks the overload that takes a Candidate. A null candidate also yields an
        // empty gear set, not null, so callers can pass it on unchecked.
        Assert.Equal(5, ArenaUtils.BuildSafeUnitsBySlots((Candidate?)null, out var none).Count(u => u == null));
        Assert.Empty(none);
        var bare = new Candidate { UnitIds = null, Units = null, Equipments = null };
        Assert.All(ArenaUtils.BuildSafeUnitsBySlots(bare, out _), Assert.Null);
    }

    [Fact]
    public void A_reply_normalises_null_parts_and_drops_null_candidates()
    {
        // Mixes nulls with a property that no type declares, which must be ignored rather than
        // fail the whole reply.
        var json = """
            {"ok":true,"batchId":null,"remainingCooldownSec":0,"unknown":3,
             "candidates":[null,{"playFabId":"bot-001","nickname":null,"unitIds":["x","y"],"units":null,
               "equipments":{"e1":{"uniqueId":"e1","type":"Weapon","equipmentSet":"AttackSet","rank":2}}}]}
            """;
        var reply = JsonSerializer.Deserialize<CandidatesResponse>(json, BackendJson.Options)!;
        reply.Normalize();
        var c = Assert.Single(reply.Candidates!)!;
        Assert.Equal(("", "", 5), (reply.BatchId, c.Nickname, c.UnitIds!.Count));
        // Normalize pads a short id list with nulls up to five, so that an index into it matches a
        // slot.
        Assert.Equal(["x", "y", null, null, null], c.UnitIds);
        Assert.Empty(c.Units!);
        // Gear travels in its public fields.
        Assert.Equal((EquipmentType.Weapon, 2), (c.Equipments!["e1"]!.type, c.Equipments["e1"]!.rank));
        // The reply had no "myTrophy", so the flag is false and the value 0. The flag is what
        // separates this from a player who really has 0 trophies.
        Assert.False(reply.hasMyTrophy);
        Assert.Equal(0, reply.myTrophyValue);
        Assert.True(reply.CanRefreshNow);
        var empty = JsonSerializer.Deserialize<CandidatesResponse>("""{"ok":true,"candidates":null,"myTrophy":120,"remainingCooldownSec":4}""", BackendJson.Options)!;
        empty.Normalize();
        Assert.Empty(empty.Candidates!);
        // With "myTrophy" sent as 120 the flag turns true, and a remaining cooldown of 4 seconds
        // blocks the refresh that 0 allowed.
        Assert.Equal((true, 120, false), (empty.hasMyTrophy, empty.myTrophyValue, empty.CanRefreshNow));
    }

    [Fact]
    public void A_null_where_a_number_belongs_makes_the_reply_unreadable()
    {
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<ReportResponse>("""{"ok":true,"delta":null}""", BackendJson.Options));
    }

    [Fact]
    public void A_hero_round_trips_whole_through_a_reply()
    {
        var hero = Hero("h1", level: 7, rank: 2, weapon: "w9");
        hero.skillSaveData = [new SkillSaveData { skillName = "AtkBoostSelf", skillLevel = 3 }];
        var block = new DefenderBlock { UnitIds = ["h1"], Units = new() { ["h1"] = hero } };
        // Writes and reads with the same options the replies use, so a hero field left out of the
        // JSON would come back as its default and fail below.
        var back = JsonSerializer.Deserialize<DefenderBlock>(JsonSerializer.Serialize(block, BackendJson.Options), BackendJson.Options)!;
        var copy = back.Units!["h1"]!;
        Assert.Equal((7, 2, "w9", "AtkBoostSelf", 3), (copy.level, copy.rank, copy.weaponUniqueId, copy.skillSaveData![0].skillName, copy.skillSaveData[0].skillLevel));
    }
}
