using Umbrafell.Data;

namespace Umbrafell.App;

/// <summary>The hero information popup, as the kit opens it.</summary>
public interface IHeroInformationPopup
{
    void Initialized(UnitData unitData, HeroStatusType type, bool isArena);
}
