/*
 * Checks, without a device or a server, the two ends of an upgrade request: how UnitRefUtil turns
 * a hero and its worn equipment into a reference, and how UpgradeApi turns reply text into a
 * record. Equipment is looked up by id, so the lookup has to be built before a reference can name
 * any pieces.
 */
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Heroes;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>What the upgrade client sends for a hero and how it reads what comes back.</summary>
public sealed class UpgradeClientTests
{
    static EquipmentSaveData Piece(string id) => new() { uniqueId = id };

    [Fact]
    public void A_hero_reference_names_each_real_worn_piece_once_in_slot_order()
    {
        var bare = new UnitSaveData("Hero", 1, 1, 0, 0);
        // The ring repeats the weapon's id, the shield's id is not in the lookup and the boots' id
        // is empty, so "w" and "n" remain.
        var worn = new UnitSaveData("Hero", 1, 1, 0, 0) { weaponUniqueId = "w", ringUniqueId = "w", shieldUniqueId = "gone", necklaceUniqueId = "n", bootsUniqueId = "" };
        var lookup = UnitRefUtil.BuildEquipLookup([Piece("n"), null, Piece(""), Piece("w")]);

        Assert.Null(UnitRefUtil.ToUnitRef(bare, lookup)!.Equipped);
        // The lookup was built with "n" first, so this order comes from the hero's slots.
        Assert.Equal(["w", "n"], UnitRefUtil.ToUnitRef(worn, lookup)!.Equipped!.Select(e => e.Uid));
        Assert.Null(UnitRefUtil.ToUnitRef(null, lookup));
        Assert.Null(UnitRefUtil.BuildEquippedRefs(worn, null));
    }

    [Theory]
    [InlineData("Rank3SkullUnit", true)]
    [InlineData(" rank2skullunit ", true)]
    [InlineData("Brave Knight", false)]
    public void A_skulls_stand_in_hero_goes_out_as_null_in_a_rank_up(string unitName, bool isNull)
    {
        // The name alone decides, ignoring case and surrounding spaces; the rank is 2 in all three
        // rows.
        var hero = new UnitSaveData(unitName, 1, 2, 0, 0);
        Assert.Equal(isNull, UnitRefUtil.ToUnitRefRankUp(hero, UnitRefUtil.BuildEquipLookup(null)) == null);
    }

    [Fact]
    public void A_reply_is_read_as_its_record_and_unwrapped_only_when_that_fails()
    {
        // Empty text gives null, while "{}" gives a record whose Ok is false.
        Assert.Null(UpgradeApi.SafeDeserialize<UpgradeResponse>(""));
        var empty = UpgradeApi.SafeDeserialize<UpgradeResponse>("{}")!;
        Assert.False(empty.Ok);
        // Read directly, a wrapped reply is a reply without ok.
        Assert.False(UpgradeApi.SafeDeserialize<UpgradeResponse>("{\"result\":{\"ok\":true}}")!.Ok);
        // A field of the wrong kind fails the direct read; the wrapped form is then taken.
        Assert.True(UpgradeApi.SafeDeserialize<UpgradeResponse>("{\"stage\":5,\"result\":{\"ok\":true,\"saveVersion\":9}}")!.Ok);
        Assert.Null(UpgradeApi.SafeDeserialize<UpgradeResponse>("not json"));
        var skill = UpgradeApi.SafeDeserialize<SkillUpResponse>("{\"ok\":true,\"upgradeSkill\":\"Slash\",\"saveVersion\":4}")!;
        Assert.Equal(("Slash", 4L), (skill.UpgradeSkill, skill.SaveVersion));
        // The pattern names the created error so that its three fields can be compared as one
        // tuple.
        Assert.Equal((false, "HttpError", "x"), (UpgradeApi.MakeError<SkillUpResponse>("HttpError", "x") is var e ? (e.Ok, e.Error, e.ErrorDetail) : default));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", UpgradeApi.MakeOpId());
    }
}
