using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Battle;

/// <summary>Side tags, damage numbers, facing, distances and the melee test shared by the battle.</summary>
public static class BattleUtil
{
    public const string Unit = "Unit";
    public const string Ally = "Ally";
    public const string Enemy = "Enemy";
    public const int MaxRank = 6;

    public static readonly Rgba Perfect = new(1f, 0.48f, 0.47f, 1f);
    public static readonly Rgba Great = new(1f, 0.62f, 0.38f, 1f);
    public static readonly Rgba Good = new(1f, 0.87f, 0.30f, 1f);

    /// <summary>The number shown for an amount: nearest whole number, halves to even.</summary>
    public static float ShownAmount(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>The number of a basic hit over its target; reported once, when it has faded or after half a second at most.</summary>
    public static void DamageText(float damage, Battle.Unit? target, bool isCritical, bool isAffinityBonus, Action? onComplete)
    {
        var done = CallbackWatchdog.Guard("FloatingDamageText", 0.5f, onComplete);
        try
        {
            var texts = GameManager.Instance?.Presentation?.FloatingTexts;
            if (!target.IsAlive() || texts == null)
            {
                done();
                return;
            }
            texts.ShowDamage(target, damage, isCritical, isAffinityBonus, done);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[BattleUtil] DamageText");
            done();
        }
    }

    /// <summary>A number at a world point (damage over time, skill hits, heals); reported once, after half a second at most.</summary>
    public static void DotDamageText(float value, Vector2 spawnPos, Rgba color, Action? onComplete)
    {
        var done = CallbackWatchdog.Guard("FloatingDotDamageText", 0.5f, onComplete);
        try
        {
            var texts = GameManager.Instance?.Presentation?.FloatingTexts;
            if (texts == null) done();
            else texts.ShowDotDamage(spawnPos, value, color, done);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[BattleUtil] DotDamageText");
            done();
        }
    }

    static float WorldX(GridCell cell) => TileManager.Instance?.GetTileWorldPosition(cell).X ?? cell.x;

    public static void FaceTowardsPosition(UnitSpriteRenderer? sprite, GridCell start, GridCell end)
    {
        if (sprite == null) return;
        sprite.flipX = WorldX(start) > WorldX(end);
    }

    public static bool IsAttackerToRight(Vector2 attackerWorldPos, Vector2 defenderWorldPos) =>
        attackerWorldPos.X - attackerWorldPos.Y > defenderWorldPos.X - defenderWorldPos.Y;

    public static bool IsMeleeUnit(Battle.Unit? unit) =>
        unit?.unitData?.UnitBaseStat.attackType == AttackType.MeleeAttack;

    public static float CalculateTileDistance(GridCell start, GridCell end)
    {
        float dx = end.x - start.x, dy = end.y - start.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static int GetDistanceBetweenUnits(Battle.Unit attacker, Battle.Unit defender) =>
        Math.Max(Math.Abs(attacker.Pos.x - defender.Pos.x), Math.Abs(attacker.Pos.y - defender.Pos.y));

    /// <summary>Tells a player acting by hand that a skill found no valid target; silent under auto-play and on enemy turns.</summary>
    public static void ShowSkillTargetMissingAlert()
    {
        if (GameManager.IsAutoPlay) return;
        var current = UnitManager.Instance?.currentTurnUnit;
        if (current.IsAlive() && current.Tag == Enemy) return;
        UISystemMessageUtil.ShowSystemMessage("Skill_InvalidTargetOrCondition");
    }
}
