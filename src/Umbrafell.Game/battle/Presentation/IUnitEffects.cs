using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>One unit's own effects.</summary>
public interface IUnitEffects
{
    /// <summary>
    /// The cry of a unit about to dodge a ranged attack to <paramref name="dodgeCell"/>, a free neighbour; reports back
    /// once it has been shown, and the rules then move the unit there.
    /// </summary>
    void EvasionRange(GridCell dodgeCell, Action onComplete);
}
