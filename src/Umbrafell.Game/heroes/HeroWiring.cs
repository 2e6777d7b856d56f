using Umbrafell.Data;
using Umbrafell.Missions;

namespace Umbrafell.Heroes;

/// <summary>What hero progression connects on a host: account experience into the account level, upgrades into the missions.</summary>
public static class HeroWiring
{
    public static void Install(UnitDataManager units)
    {
        EconomyManager.AddPlayerExp = PlayerLevelSystem.AddExp;
        units.Context.UnitUpgraded = MissionTriggerHelper.OnUnitUpgrade;
        HeroRoster.Instance.InitializedUnitData();
    }
}
