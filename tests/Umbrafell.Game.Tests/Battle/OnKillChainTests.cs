/*
 * Plays a whole battle to check that a hero who kills can earn an extra turn. Enemies are cut to 1
 * health and heroes get two charged skills, then the test steps one frame at a time and notes
 * whose turn it is whenever the global turn order moves. Meanwhile a handler on the skill event
 * notes the casters. At the end, a unit that acted twice running must be among those casters.
 */
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Battle;

[Collection(BattleHostCollection.Name)]
public sealed class OnKillChainTests : BattleHostTest
{
    [Fact]
    public void A_kill_in_a_battle_turn_feeds_the_on_kill_skills_and_the_killer_acts_again_at_once()
    {
        BattleSceneBuilder.Build(StageSetup());
        Assert.True(Host.StepUntil(() => UnitManager.Instance is { AllyUnits.Count: > 0, EnemyUnits.Count: > 0 }, 20_000, Frame, 0));
        var units = UnitManager.Instance!;
        foreach (var ally in units.AllyUnits.Values)
            ally.unitData.unitSaveData.skillSaveData = new List<SkillSaveData> { Charged("Annihilation"), Charged("EndlessSlaughter") };
        foreach (var enemy in units.EnemyUnits.Values)
        {
            enemy.unitData.unitSaveData.skillSaveData = new List<SkillSaveData>();
            enemy.unitData.stats.health = 1f;
        }

        var granted = new List<Unit>();
        void OnEnded(SkillSaveData record, Unit caster)
        {
            // Charged fills the record before the battle, so a count of zero here means this cast
            // has spent the charge.
            if (record.skillName == "EndlessSlaughter" && record.currentActivationCount == 0) granted.Add(caster);
        }
        var turns = new List<Unit>();
        ExecuteActiveSkill.SkillCastEnded += OnEnded;
        try
        {
            int seen = TickState.GlobalTurnOrder;
            for (int i = 0; i < 40_000 && GameManager.Instance!.Outcome == null; i++)
            {
                StepFrames(1);
                if (TickState.GlobalTurnOrder == seen) continue;
                seen = TickState.GlobalTurnOrder;
                turns.Add(units.currentTurnUnit!);
            }
        }
        finally
        {
            // The event is static, so a handler left on it would go on hearing the battles of
            // later tests.
            ExecuteActiveSkill.SkillCastEnded -= OnEnded;
        }

        Assert.NotNull(GameManager.Instance!.Outcome);
        Assert.NotEmpty(granted);
        // Back-to-back turns come only from an owed extra turn, and the kills do earn some.
        var twice = turns.Zip(turns.Skip(1)).Where(p => ReferenceEquals(p.First, p.Second)).Select(p => p.First).ToList();
        // Turns A, A, B pair up as (A, A) and (A, B), so the list holds A once.
        Assert.NotEmpty(twice);
        Assert.All(twice, u => Assert.Contains(u, granted));
    }

    static SkillSaveData Charged(string skill)
    {
        var r = Skills.CreateSkillSaveDataFromName(skill)!;
        r.currentActivationCount = r.activationTurns;
        return r;
    }
}
