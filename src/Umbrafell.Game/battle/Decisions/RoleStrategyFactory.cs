using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

public static class RoleStrategyFactory
{
    /// <summary>A new strategy for the role; every unit kind that fights carries a role from 1 to 8.</summary>
    public static IMoveSelector GetMoveSelector(UnitType type) => type switch
    {
        UnitType.Attacker => new AttackerMoveSelector(),
        UnitType.Defender => new DefenderMoveSelector(),
        UnitType.Supporter => new SupporterMoveSelector(),
        UnitType.Mage => new MageMoveSelector(),
        UnitType.Booster => new BoosterMoveSelector(),
        UnitType.Healer => new HealerMoveSelector(),
        UnitType.Assassin => new AssassinMoveSelector(),
        UnitType.Tanker => new TankerMoveSelector(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, $"No move strategy for the role {type}."),
    };
}
