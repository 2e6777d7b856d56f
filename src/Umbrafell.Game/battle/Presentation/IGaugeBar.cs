namespace Umbrafell.Battle;

/// <summary>A bar image whose horizontal scale is its fill (0 empty, 1 full).</summary>
public interface IGaugeBar
{
    /// <summary>The fill shown now; setting it jumps there.</summary>
    float Fill { get; set; }

    /// <summary>Stops a fill animation under way where it is.</summary>
    void StopTween();

    /// <summary>Animates the fill to the target over the duration (seconds of real time).</summary>
    void AnimateFill(float target, float duration);
}
