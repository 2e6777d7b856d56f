namespace Umbrafell.Battle;

/// <summary>One unit's own effects.</summary>
public interface IUnitEffects
{
    /// <summary>The unit's dodge of a ranged attack; reports back once it has been shown.</summary>
    void EvasionRange(Action onComplete);
}
