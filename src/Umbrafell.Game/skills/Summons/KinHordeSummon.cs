/*
 * Varies the random summon by caster name and replaces the skill range with a fixed reach for
 * placement.
 */
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.SkillEffects;

/// <summary>One to three of the caster's kin, at most three alive, anywhere within five steps.</summary>
public sealed class KinHordeSummon : RandomSummonBase
{
    const int Reach = 5;

    protected override string SummonKey => "KinHorde";
    protected override int SummonCap => 3;
    /// <summary>
    /// The upper bound is exclusive, and each read rolls again, so read it once per cast. With two
    /// alive, a roll of 3 still places just one.
    /// </summary>
    protected override int SummonCount => Rng.Shared.Range(1, 4);

    protected override string GetSummonMonster(Unit caster) => caster.unitData.unitSaveData.unitName switch
    {
        "Necrotic Arachne" => "Onyx Widow",
        "Gentle Panda" => "Stinky Skunk",
        _ => "Carcass Feeder",
    };

    protected override IEnumerable<GridCell> EnumerateCandidatePositions(Unit caster, SkillSaveData skill)
    {
        // The zero offset is the caster's own cell.
        foreach (var d in Directions.DiamondDirections(Reach))
            if (d != new GridCell(0, 0)) yield return Directions.Add(caster.Pos, d);
    }
}
