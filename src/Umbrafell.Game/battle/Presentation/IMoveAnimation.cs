using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>Moves a unit's figure from cell to cell.</summary>
public interface IMoveAnimation
{
    /// <summary>
    /// The unit already stands on <paramref name="to"/> in the registry: turns its figure from <paramref name="from"/>
    /// towards <paramref name="to"/>, glides it to that cell's world position and reports back once it has landed.
    /// </summary>
    void MoveTo(Unit unit, GridCell from, GridCell to, Action onComplete);
}
