/*
 * Sends upgrades through HeroUpgradeFlow from a signed-in device to a local server and checks that
 * the two saves stay equal. A test seeds both sides, runs the flow with device.Await and inspects
 * the UpgradeResult, the device's hero and the save version. Accepted upgrades must be mirrored on
 * the device before their version counts, and refusals must leave both sides as they were. The
 * upgrade hook and the stale-save mark are shared state, so the tests that touch them set them
 * back.
 */
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Heroes;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>Level-ups, rank-ups and skill-ups from the device against the real local server: both saves end equal, a refusal changes neither.</summary>
[Collection(AppHostCollection.Name)]
public sealed class UpgradeServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    static UnitSaveData Hero(string name, int level = 1, int rank = 1) => UpgradeDevice.Hero(name, level, rank);

    void Seed(StageDevice device, IEnumerable<UnitSaveData> heroes, long gold, params (string Name, int Count)[] items) =>
        UpgradeDevice.Seed(server, device, heroes, gold, items);

    static void SameOnBothSides(StageDevice device) => UpgradeDevice.SameOnBothSides(device);

    static UnitData Roster(string uniqueId) => UpgradeDevice.Roster(uniqueId);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_accepted_reply_the_device_cannot_mirror_leaves_its_save_version_behind(bool mirrorThrows)
    {
        using var device = new StageDevice(server);
        long before = device.Save.serverSaveVersion;
        var reply = new UpgradeResponse { Ok = true, SaveVersion = before + 1 };
        // The request is answered with a made-up acceptance one version ahead. The mirroring step
        // then either throws or returns a refusal, and both must end as a failed result.
        var result = device.Await(() => HeroUpgradeFlow.Send("Test", "Failed", () => Task.FromResult(reply),
            _ => mirrorThrows ? throw new InvalidOperationException("no such hero") : UpgradeResult.Refused("Short")));
        Assert.False(result.Ok);
        // The device keeps its old version, since taking before + 1 would claim a change that its
        // save does not hold.
        Assert.Equal(before, device.Save.serverSaveVersion);
    }

    [Fact]
    public void Every_accepted_upgrade_leaves_the_device_and_the_server_with_the_same_save_and_version()
    {
        using var device = new StageDevice(server);
        var target = Hero("Stout Mercenary", level: 1, rank: 2);  // fire, base rank 2
        var food = Hero("Rookie Swordsman", level: 5, rank: 1);
        var rankFood = Hero("Lantern Scout", level: 1, rank: 2);
        // One of the 30 fire books goes into the first level-up, which leaves 29 for the batches
        // of five; should they run out, the failed result ends the loop.
        Seed(device, [target, food, rankFood], gold: 2_000_000,
            (UpgradeRules.LevelUpBookFire, 30), ("Rank2SkullUnit", 1), (UpgradeRules.SkillBookEpic, 1));
        var reported = new List<(UnitUpgradeType, int)>();
        var context = UnitDataManager.Instance!.Context;
        // The hook sits on a context shared through UnitDataManager, so the old one is kept and
        // put back in the finally block, even when an assertion fails.
        var missions = context.UnitUpgraded;
        context.UnitUpgraded = (u, t, n) => reported.Add((t, n));
        try
        {
            // A level-up with a hero and a book: the level bar's preview is the experience the server grants.
            var hero = Roster(target.uniqueId!);
            // Worked out before the level-up, which consumes the food hero and removes it from the
            // roster.
            int preview = HeroUpgradeFlow.LevelUpExp(hero, [Roster(food.uniqueId!)], [UpgradeRules.LevelUpBookFire]);
            var level = device.Await(() => HeroUpgradeFlow.LevelUpAsync(hero, [Roster(food.uniqueId!)], [UpgradeRules.LevelUpBookFire]));
            Assert.True(level.Ok, level.MessageKey);
            Assert.True(level.LevelsGained > 0);
            Assert.NotNull(level.Before);
            Assert.Null(HeroRoster.FindUnitDataById(food.uniqueId));
            Assert.True(preview > 0);
            SameOnBothSides(device);

            // Books up to the cap, then a rank-up with a hero and a skull.
            while (!hero.unitSaveData.IsMaxLevel())
                Assert.True(device.Await(() => HeroUpgradeFlow.LevelUpAsync(hero, [], [.. Enumerable.Repeat(UpgradeRules.LevelUpBookFire, 5)])).Ok);
            // One hero and one skull make up the two materials that a rank 2 hero needs.
            var rank = device.Await(() => HeroUpgradeFlow.RankUpAsync(hero, [Roster(rankFood.uniqueId!)], ["Rank2SkullUnit"]));
            Assert.True(rank.Ok, rank.MessageKey);
            // A rank-up moves the hero from rank 2 to 3 and starts its level again at 1.
            Assert.Equal((3, 1), (hero.unitSaveData.rank, hero.unitSaveData.level));
            SameOnBothSides(device);

            // A skill-up with a book: the device raises the skill the server chose.
            var skill = device.Await(() => HeroUpgradeFlow.SkillUpAsync(hero, [], [UpgradeRules.SkillBookEpic]));
            Assert.True(skill.Ok, skill.MessageKey);
            Assert.NotNull(skill.RaisedSkill);
            Assert.Equal(HeroUpgradeFlow.SkillLevelUp, skill.MessageKey);
            SameOnBothSides(device);

            Assert.Contains((UnitUpgradeType.RankUp, 0), reported);
            Assert.Contains((UnitUpgradeType.SkillUp, 0), reported);
            // The reported gains add up to the climb from level 1 to the rank 2 cap of 20, which
            // is 19; the later drop to level 1 is not reported as a level change.
            Assert.Equal(20 - 1, reported.Where(r => r.Item1 == UnitUpgradeType.LevelUp).Sum(r => r.Item2));
        }
        finally
        {
            context.UnitUpgraded = missions;
        }
    }

    [Fact]
    public void A_refusal_changes_neither_side_and_names_its_message()
    {
        using var device = new StageDevice(server);
        var target = Hero("Stout Mercenary", level: 1, rank: 2);
        var capped = Hero("Iron Sentinel", level: 20, rank: 2);
        var food = Hero("Rookie Swordsman");
        Seed(device, [target, capped, food], gold: 5600, (UpgradeRules.LevelUpBookFire, 1));
        var before = device.Save.serverSaveVersion;

        // The clicks are delegates, so the roster lookups and the changed version take effect when
        // a case runs, not while the table is built.
        var cases = new (string Why, Func<Task<UpgradeResult>> Click, string Key)[]
        {
            // A rank-up costs 20000 at rank 2, more than the 5600 held: the device stops before asking.
            ("gold", () => HeroUpgradeFlow.RankUpAsync(Roster(capped.uniqueId!), [Roster(food.uniqueId!)], ["Rank2SkullUnit"]), UpgradeErrors.GoldNotEnough),
            ("cap", () => HeroUpgradeFlow.LevelUpAsync(Roster(capped.uniqueId!), [Roster(food.uniqueId!)], []), UpgradeErrors.ReachedMax),
            ("stale version", () =>
            {
                // The seeded hero has version 0, so 7 cannot match the server's copy.
                Roster(target.uniqueId!).unitSaveData.ver = 7;
                return HeroUpgradeFlow.LevelUpAsync(Roster(target.uniqueId!), [Roster(food.uniqueId!)], []);
            }, UpgradeErrors.TryAgainLater),
            // Another kind of another base rank is no skill-up material.
            ("ineligible material", () => HeroUpgradeFlow.SkillUpAsync(Roster(target.uniqueId!), [Roster(food.uniqueId!)], []), UpgradeErrors.MaterialNotEnough),
        };
        foreach (var (why, click, key) in cases)
        {
            var result = device.Await(click);
            Assert.False(result.Ok, why);
            // In the first case the food hero is of the wrong rank and no skull was seeded, yet
            // the message is about gold: that check comes first.
            Assert.Equal(key, result.MessageKey);
            // Undoes the stale version case before the saves are compared and before the next case
            // uses the same hero.
            Roster(target.uniqueId!).unitSaveData.ver = 0;
            Assert.Equal(before, device.Save.serverSaveVersion);
            SameOnBothSides(device);
        }
    }

    [Fact]
    public void Only_a_refusal_for_a_stale_hero_version_marks_the_save_for_download()
    {
        using var device = new StageDevice(server);
        var target = Hero("Stout Mercenary", level: 1, rank: 2);
        var capped = Hero("Iron Sentinel", level: 20, rank: 2);
        var food = Hero("Rookie Swordsman");
        // Enough gold is held for the level-ups, so the refusals come from the cap and from the
        // version.
        Seed(device, [target, capped, food], gold: 50_000);
        // The mark is static and may be left over from another test, so it is cleared before it is
        // checked.
        SnapshotStale.ClearAfterDownload(SnapshotStale.Marks);

        var cap = device.Await(() => HeroUpgradeFlow.LevelUpAsync(Roster(capped.uniqueId!), [Roster(food.uniqueId!)], []));
        Assert.Equal(UpgradeErrors.ReachedMax, cap.MessageKey);
        // Being at the cap is an ordinary refusal that says nothing about the device's save being
        // out of date.
        Assert.False(SnapshotStale.IsSet);

        // The device lost the reply of an upgrade the server made: its version of the hero is behind.
        Roster(target.uniqueId!).unitSaveData.ver = 7;
        var stale = device.Await(() => HeroUpgradeFlow.LevelUpAsync(Roster(target.uniqueId!), [Roster(food.uniqueId!)], []));
        Assert.Equal(UpgradeErrors.TryAgainLater, stale.MessageKey);
        // A version mismatch means that the device's copy can no longer be relied on, so the save
        // is marked for a fresh download.
        Assert.True(SnapshotStale.IsSet);
        // Cleared again so that the mark does not carry over into later tests.
        SnapshotStale.ClearAfterDownload(SnapshotStale.Marks);
    }
}
