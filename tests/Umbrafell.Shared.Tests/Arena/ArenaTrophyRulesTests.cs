/*
 * Pins the arena numbers from three sides: the tier lookup in ArenaRanks, the pure formula in
 * ArenaTrophyPreviewFormula, and ArenaSettlement, which applies the formula to both players. The
 * literal tables fix the numbers themselves. The boundary fights then compare settlement with
 * preview, so a change to one without the other fails even where no literal row covers it.
 */
using Umbrafell.Data;

using Umbrafell.Arena;
using static Umbrafell.Arena.ArenaTrophyPreviewFormula;

namespace Umbrafell.Shared.Tests.Arena;

/// <summary>The tier table and the trophy formula that the attack tab previews and the server settles by.</summary>
public sealed class ArenaTrophyRulesTests
{
    public static TheoryData<int> Boundaries()
    {
        var data = new TheoryData<int>();
        // Starts at 1 because the test compares a tier with the one below it, and tier 0 has none.
        for (int i = 1; i < ArenaRanks.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void A_tier_starts_exactly_at_its_minimum(int tier)
    {
        var (rank, minimum) = ArenaRanks.KRankThresholds[tier];
        var (below, belowMinimum) = ArenaRanks.KRankThresholds[tier - 1];
        // One trophy short still belongs to the tier below, whose span names this minimum as its
        // next step. For example, 1099 is Silver4 with next 1100, and 1100 is Gold1.
        Assert.Equal(new RankSpan(below, belowMinimum, minimum), ArenaRanks.EvaluateRank(minimum - 1));
        // The top tier has no next step, so its span ends in null.
        int? next = tier + 1 < ArenaRanks.Count ? ArenaRanks.KRankThresholds[tier + 1].Minimum : null;
        Assert.Equal(new RankSpan(rank, minimum, next), ArenaRanks.EvaluateRank(minimum));
    }

    [Theory]
    [InlineData(-5, ArenaRank.Bronze1, 0, 100)]
    [InlineData(0, ArenaRank.Bronze1, 0, 100)]
    [InlineData(1099, ArenaRank.Silver4, 900, 1100)]
    [InlineData(1100, ArenaRank.Gold1, 1100, 1300)]
    [InlineData(3000, ArenaRank.Diamond, 3000, null)]
    [InlineData(int.MaxValue, ArenaRank.Diamond, 3000, null)]
    [InlineData(int.MinValue, ArenaRank.Bronze1, 0, 100)]
    public void Counts_outside_the_steps_land_on_the_ends(int trophy, ArenaRank rank, int minimum, int? next) =>
        Assert.Equal(new RankSpan(rank, minimum, next), ArenaRanks.EvaluateRank(trophy));

    [Fact]
    public void The_table_has_one_rising_step_per_rank_in_rank_order()
    {
        Assert.Equal(Enum.GetValues<ArenaRank>(), ArenaRanks.KRankThresholds.Select(t => t.Rank));
        // Pairs each step with its successor and demands a strict rise; two equal minimums would
        // leave a tier that no count can reach.
        Assert.All(ArenaRanks.KRankThresholds.Zip(ArenaRanks.KRankThresholds.Skip(1)), p => Assert.True(p.First.Minimum < p.Second.Minimum));
    }

    // A player with 1000 trophies: the win, then the loss as a Bronze, Silver, Gold, Diamond and an unknown tier.
    [Theory]
    [InlineData(1000, 30, 0, 10, 12, 14, 20)]
    [InlineData(1250, 34, 0, 10, 12, 14, 20)]
    [InlineData(1600, 40, 0, 9, 10, 12, 18)]
    [InlineData(2000, 40, 0, 5, 6, 7, 10)]
    [InlineData(999, 28, 0, 10, 12, 14, 20)]
    [InlineData(899, 26, 0, 10, 12, 14, 20)]
    [InlineData(0, 20, 0, 10, 12, 14, 20)]
    public void The_preview_of_a_fight_follows_the_gap_and_the_losers_tier(int opponent, int win, int bronze, int silver, int gold, int diamond, int other)
    {
        // The win is asked for with two different tiers to show that the tier id does not affect a
        // gain.
        Assert.Equal(win, PredictWinGainPreview(1000, opponent, "Bronze1"));
        Assert.Equal(win, PredictWinGainPreview(1000, opponent, "Diamond"));
        // The multiplied loss is cut down to a whole number: at a gap of 600 the base loss is 18,
        // so Gold pays 10 (from 10.8) and Diamond 12 (from 12.6). "Master" matches no known prefix
        // and pays the full 18.
        int[] losses = [.. new[] { "Bronze2", "Silver3", "Gold4", "Diamond", "Master" }.Select(t => PredictLoseLossPreviewAbs(1000, opponent, t))];
        Assert.Equal([bronze, silver, gold, diamond, other], losses);
    }

    /// <summary>
    /// The rows fit a win of 30 plus 2 per full hundred of gap, rounded down and held to 20 to 40.
    /// So -100 gives 28, while -101 falls into the next step and gives 26. A loss moves the other
    /// way and stays within 5 to 20. The extreme pair expects the results of a gap of -1, which is
    /// what unchecked int subtraction makes of it.
    /// </summary>
    [Theory]
    [InlineData(0, 5000, 40, 5)]
    [InlineData(5000, 0, 20, 20)]
    [InlineData(1000, 1000 - 101, 26, 20)]
    [InlineData(1000, 1000 - 100, 28, 20)]
    [InlineData(1000, 1000 + 1300, 40, 5)]
    [InlineData(int.MinValue, int.MaxValue, 28, 20)]
    public void A_loss_stays_within_its_bounds_and_a_win_within_its_own(int me, int opponent, int win, int loss)
    {
        Assert.Equal(win, CalcBaseAttackerDelta(true, me, opponent));
        Assert.Equal(-loss, CalcBaseAttackerDelta(false, me, opponent));
    }

    /// <summary>
    /// The prefix must stand at the very start: "  SILVER2" has leading spaces, so it gets the full
    /// multiplier of 1.
    /// </summary>
    [Theory]
    [InlineData("gold5", 0.6)]
    [InlineData("Gold1", 0.6)]
    [InlineData("  SILVER2", 1)]
    [InlineData("bronze", 0)]
    [InlineData("Diamondish", 0.7)]
    [InlineData("Platinum", 1)]
    [InlineData("", 1)]
    [InlineData(null, 1)]
    public void A_tier_id_is_read_by_its_prefix_in_any_case(string? tier, double multiplier) =>
        Assert.Equal(multiplier, GetLossMultiplierByTierId(tier));

    [Theory]
    [InlineData(-20, "Silver1", -10)]
    [InlineData(-5, "Gold2", -3)]
    [InlineData(-1, "Silver1", 0)]
    [InlineData(-20, "Bronze4", 0)]
    [InlineData(-20, "  ", -20)]
    [InlineData(-20, null, -20)]
    [InlineData(15, "Bronze1", 15)]
    public void The_losers_tier_softens_only_a_loss(int delta, string? tier, int protectedDelta) =>
        Assert.Equal(protectedDelta, ApplyLoserTierProtection(delta, tier));

    [Fact]
    public void A_config_out_of_shape_is_held_to_sane_bounds()
    {
        // kMax 0 acts as 1; a negative kMin acts as 0, so a lopsided loss may cost nothing.
        Assert.Equal(1, CalcBaseAttackerDelta(true, 0, 0, DefaultConfig with { kMax = 0, floorWin = -100 }));
        // The gap of 5000 pushes the loss down to its lower bound, and floorLose is set far out so
        // that it does not decide the result.
        Assert.Equal(0, CalcBaseAttackerDelta(false, 0, 5000, DefaultConfig with { kMin = -3, floorLose = -100 }));
    }

    public static TheoryData<int, int> TierBoundaryFights()
    {
        // Takes the last count of one tier and the first of the next, such as 99 and 100. The
        // lowest minimum is 0, so its -1 is filtered out.
        var counts = ArenaRanks.KRankThresholds.SelectMany(t => new[] { t.Minimum - 1, t.Minimum }).Where(c => c >= 0).Distinct().ToArray();
        var data = new TheoryData<int, int>();
        foreach (var attacker in counts)
            foreach (var defender in counts)
                data.Add(attacker, defender);
        return data;
    }

    [Theory]
    [MemberData(nameof(TierBoundaryFights))]
    public void What_the_server_settles_is_what_the_attack_tab_previewed(int attacker, int defender)
    {
        var myTier = ArenaRanks.TierId(attacker);
        var theirTier = ArenaRanks.TierId(defender);

        var (winA, winD) = ArenaSettlement.Settle(true, attacker, defender);
        Assert.Equal(PredictWinGainPreview(attacker, defender, theirTier), winA.Delta);
        // The loser's cost starts from the winner's gain and is then softened by the loser's own
        // tier: a win of 30 costs a Silver defender 15.
        Assert.Equal(ApplyLoserTierProtection(-winA.Delta, theirTier), winD.Delta);

        var (loseA, loseD) = ArenaSettlement.Settle(false, attacker, defender);
        // Here the attacker is the loser, so the attacker's tier softens the loss. At 1100 against
        // 1100 the base loss is 20: the Gold attacker pays 12 and the defender gains 20.
        Assert.Equal(-PredictLoseLossPreviewAbs(attacker, defender, myTier), loseA.Delta);
        // The defender who held gains the attacker's unprotected loss.
        Assert.Equal(-CalcBaseAttackerDelta(false, attacker, defender), loseD.Delta);
        Assert.All(new[] { winA, winD, loseA, loseD }, c => Assert.True(c.After >= 0));
    }

    [Fact]
    public void A_settlement_never_takes_a_count_below_zero()
    {
        // The shipped constants never cost more than a tier holds; a steeper formula shows the floor.
        var steep = DefaultConfig with { kBase = 1000, kMax = 1000, floorLose = -1000 };
        // The base loss of 1000 is halved to 500 for a Silver, still more than the 400 held, so
        // the count stops at 0. The defender gains the full 1000 regardless. The counts must lie
        // above Bronze, where the loss would be multiplied by 0 and the floor never reached.
        var (attacker, defender) = ArenaSettlement.Settle(false, 400, 400, steep);
        Assert.Equal(new TrophyChange(400, 0), attacker);
        Assert.Equal(new TrophyChange(400, 1400), defender);
        var (winner, loser) = ArenaSettlement.Settle(true, 450, 450, steep);
        Assert.Equal((new TrophyChange(450, 1450), new TrophyChange(450, 0)), (winner, loser));
    }
}
