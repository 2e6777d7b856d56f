namespace Umbrafell.Arena;

/// <summary>The trophy formula's constants; the server reads its copy from its config, which must hold the same values.</summary>
public readonly record struct FormulaConfig(int kBase, int kMax, int kMin, int tierGapBonusPerBand, int floorWin, int floorLose);

/// <summary>
/// How many trophies a fight moves. The attack tab shows it before a fight and the server settles by it, so the
/// preview is what the player then gets. A win against a stronger opponent gains more; a loss never costs more
/// than the floor, and the loser's tier softens it (Bronze players lose nothing while they learn).
/// </summary>
public static class ArenaTrophyPreviewFormula
{
    public static readonly FormulaConfig DefaultConfig = new(30, 40, 5, 2, 20, -20);

    /// <summary>The server config's copy of the constants.</summary>
    public static FormulaConfig From(Data.TrophyFormulaConfig c) => new(c.kBase, c.kMax, c.kMin, c.tierGapBonusPerBand, c.floorWin, c.floorLose);

    public const double BronzeLossMultiplier = 0;
    public const double SilverLossMultiplier = 0.5;
    public const double GoldLossMultiplier = 0.6;
    public const double DiamondLossMultiplier = 0.7;

    /// <summary>The attacker's change before the loser's protection.</summary>
    public static int CalcBaseAttackerDelta(bool attackerWin, int atkTrophy, int defTrophy, FormulaConfig? cfg = null)
    {
        var c = cfg ?? DefaultConfig;
        var kMax = Math.Max(c.kMax, 1);
        var kMin = c.kMin < 0 ? 0 : Math.Min(c.kMin, kMax);
        // Single precision on purpose: the band of a gap is what the shipped preview showed, edge cases included.
        var band = (int)MathF.Floor(unchecked(defTrophy - atkTrophy) / 100f);
        var d = attackerWin ? c.kBase + c.tierGapBonusPerBand * band : c.kBase - c.tierGapBonusPerBand * band;
        d = d < kMin ? kMin : Math.Min(d, kMax);
        return attackerWin ? Math.Max(d, c.floorWin) : Math.Max(-d, c.floorLose);
    }

    /// <summary>Both sides' changes: the loser's is protected by its tier, the winner's is the full amount.</summary>
    public static (int Attacker, int Defender) CalcAsymmetricPreviewDelta(bool attackerWin, int atkTrophy, int defTrophy, string? loserTierId,
        FormulaConfig? cfg = null)
    {
        var a = CalcBaseAttackerDelta(attackerWin, atkTrophy, defTrophy, cfg);
        return attackerWin ? (a, ApplyLoserTierProtection(-a, loserTierId)) : (ApplyLoserTierProtection(a, loserTierId), -a);
    }

    public static int PredictWinGainPreview(int myTrophy, int targetTrophy, string? defenderTierId, FormulaConfig? cfg = null) =>
        CalcAsymmetricPreviewDelta(true, myTrophy, targetTrophy, defenderTierId, cfg).Attacker;

    /// <summary>What a loss costs, as a positive number.</summary>
    public static int PredictLoseLossPreviewAbs(int myTrophy, int targetTrophy, string? myTierId, FormulaConfig? cfg = null) =>
        Math.Abs(CalcAsymmetricPreviewDelta(false, myTrophy, targetTrophy, myTierId, cfg).Attacker);

    public static int ApplyLoserTierProtection(int loserDelta, string? loserTierId)
    {
        if (loserDelta >= 0) return loserDelta;
        var tier = (loserTierId ?? "").Trim();
        if (tier.Length == 0) return loserDelta;
        var m = GetLossMultiplierByTierId(tier);
        if (m <= 0) return 0;
        if (m >= 1) return loserDelta;
        return ScaleNegativeLossTowardZero(loserDelta, m);
    }

    public static double GetLossMultiplierByTierId(string? tierId)
    {
        var id = tierId ?? "";
        if (id.StartsWith("Bronze", StringComparison.OrdinalIgnoreCase)) return BronzeLossMultiplier;
        if (id.StartsWith("Silver", StringComparison.OrdinalIgnoreCase)) return SilverLossMultiplier;
        if (id.StartsWith("Gold", StringComparison.OrdinalIgnoreCase)) return GoldLossMultiplier;
        if (id.StartsWith("Diamond", StringComparison.OrdinalIgnoreCase)) return DiamondLossMultiplier;
        return 1;
    }

    public static int ScaleNegativeLossTowardZero(int negativeDelta, double multiplier)
    {
        if (negativeDelta >= 0) return negativeDelta;
        if (multiplier <= 0) return 0;
        if (multiplier >= 1) return negativeDelta;
        return Math.Min((int)Math.Truncate(negativeDelta * multiplier), 0);
    }
}

/// <summary>One side's trophies before and after a settled fight.</summary>
public readonly record struct TrophyChange(int Before, int After)
{
    public int Delta => After - Before;
}

/// <summary>
/// The settlement of one fight, as the server writes it and the result popup explains it: the formula's
/// changes with the loser's tier protection, and no count below zero.
/// </summary>
public static class ArenaSettlement
{
    public static (TrophyChange Attacker, TrophyChange Defender) Settle(bool attackerWin, int attackerTrophy, int defenderTrophy,
        FormulaConfig? cfg = null)
    {
        var loserTier = ArenaRanks.TierId(attackerWin ? defenderTrophy : attackerTrophy);
        var (a, d) = ArenaTrophyPreviewFormula.CalcAsymmetricPreviewDelta(attackerWin, attackerTrophy, defenderTrophy, loserTier, cfg);
        return (new TrophyChange(attackerTrophy, Math.Max(0, attackerTrophy + a)), new TrophyChange(defenderTrophy, Math.Max(0, defenderTrophy + d)));
    }
}
