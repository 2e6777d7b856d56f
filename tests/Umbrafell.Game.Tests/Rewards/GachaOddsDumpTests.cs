/*
 * Compares the diagnostic lines for the summon odds word for word, using a small hand-made set of
 * heroes that is built once and shared. DumpLines and UnitLine return pairs of level and text and
 * write no log themselves, so the tests can join and compare them directly. A dump runs in a fixed
 * order: the head, the problems if asked for, the heroes, and a closing warning when some were
 * left out.
 */
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.Rewards;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>The odds' diagnostic lines: the build's state, each hero's chances, and what was left unprinted.</summary>
public sealed class GachaOddsDumpTests
{
    // The ally pool has no Uncommon and no Legendary hero, so Wanderer, Knight and Royal each report an error; "Twice" is registered twice.
    static readonly SummonOdds Odds = SummonOdds.Build(
        [new("Squire", Rarity.Common, "ally", 1), new("Archer", Rarity.Rare, "ally", 2), new("Twice", Rarity.Epic, "ally", 1), new("Twice", Rarity.Epic, "ally", 5)],
        [new("Goblin", Rarity.Common, "enemy", 1), new("Ogre", Rarity.Uncommon, "enemy", 1), new("Imp", Rarity.Rare, "enemy", 1),
         new("Wyrm", Rarity.Epic, "enemy", 1), new("Lich", Rarity.Legendary, "enemy", 1)]);

    /// <summary>
    /// The fixed arguments ask for two decimals, no zero chances and no sorting by name, so heroes
    /// come in the order they were registered.
    /// </summary>
    static string Dump(int maxUnits, bool problems) => string.Join("\n",
        UnitGachaOddsManager.DumpLines(Odds, maxUnits, 2, false, problems, false).Select(l => $"{l.level}: {l.line}"));

    [Fact]
    public void The_dump_heads_with_the_build_then_lists_the_heroes_and_says_what_it_left_out()
    {
        // Eight units are the four ally entries less the second "Twice", plus five enemies. Squire
        // is the only Common ally and gets that rarity's full 50%; Wanderer's 47 for the missing
        // Uncommon is not spread over the others, which would have raised it. The line endings are
        // evened out because a raw string takes those of the source text.
        Assert.Equal("""
            Info: [GachaOdds] Built=False, Units=8, Errors=3, Warnings=1
            Info: [GachaOdds] unit='Squire' key='Squire' rarity=Common team='ally' w=1 | Wanderer:50.00%
            Info: [GachaOdds] unit='Archer' key='Archer' rarity=Rare team='ally' w=2 | Wanderer:3.00%, Knight:96.00%
            Warn: [GachaOdds] Printed 2/8 units. (Increase maxUnits to print more)
            """.ReplaceLineEndings("\n"), Dump(2, problems: false));
        // A negative limit acts as 0: no hero is printed and the closing line reports 0 of 8.
        // Errors come before warnings.
        Assert.Equal("""
            Info: [GachaOdds] Built=False, Units=8, Errors=3, Warnings=1
            Error: [GachaOdds][Error] [Banner='Wanderer'] Has rarityWeight(Uncommon=47) but no candidates in pool.
            Error: [GachaOdds][Error] [Banner='Knight'] Has rarityWeight(Legendary=1) but no candidates in pool.
            Error: [GachaOdds][Error] [Banner='Royal'] Has rarityWeight(Legendary=10) but no candidates in pool.
            Warn: [GachaOdds][Warn] Duplicate unitName detected: 'Twice'. (Keeping first)
            Warn: [GachaOdds] Printed 0/8 units. (Increase maxUnits to print more)
            """.ReplaceLineEndings("\n"), Dump(-3, problems: true));
    }

    [Theory]
    [InlineData("Goblin", false, "Info: [GachaOdds] unit='Goblin' key='Goblin' rarity=Common team='enemy' w=1 | Raider:50.00%")]
    [InlineData(" goblin ", true, "Info: [GachaOdds] unit='Goblin' key='Goblin' rarity=Common team='enemy' w=1 | Wanderer:0.00%, Knight:0.00%, Royal:0.00%, Raider:50.00%, Warlord:0.00%, Overlord:0.00%")]
    [InlineData("Nobody", false, "Warn: [GachaOdds] Unit not found: 'Nobody'")]
    public void One_heros_line_lists_its_banners_or_says_it_has_none(string name, bool includeZero, string expected)
    {
        // The search ignores case and outer blanks, so " goblin " finds 'Goblin'. With zeros
        // included the line names all six banners, without them only Raider; an unknown name gives
        // a warning and does not throw.
        var (level, line) = UnitGachaOddsManager.UnitLine(Odds, name, 2, includeZero);
        Assert.Equal(expected, $"{level}: {line}");
    }

    [Fact]
    public void A_hero_no_banner_gives_reads_all_zero_and_the_sorted_dump_goes_by_name()
    {
        var odds = SummonOdds.Build([new("Idle", Rarity.Mythic, "ally", 3)], []);
        Assert.EndsWith("| (all 0%)", UnitGachaOddsManager.UnitLine(odds, "Idle", 2, false).line);
        // Skip drops the head, and the split takes the name between the first pair of quotes. The
        // limit of 99 matters: a smaller one than 8 would add the closing warning, which has no
        // quotes, and the index would fail.
        var names = UnitGachaOddsManager.DumpLines(Odds, 99, 2, false, false, true).Skip(1).Select(l => l.line.Split('\'')[1]);
        Assert.Equal(["Archer", "Goblin", "Imp", "Lich", "Ogre", "Squire", "Twice", "Wyrm"], names);
    }
}
