/*
 * Counts towards a maximum, with completion worked out from the two numbers on each read.
 */
namespace Umbrafell.Data;

public sealed class RepeatRewardProgress
{
    public int currentCount;
    public int maxCount;

    public RepeatRewardProgress() { }

    public RepeatRewardProgress(int maxCount) => this.maxCount = maxCount;

    public RepeatRewardProgress(RepeatRewardProgress other)
    {
        currentCount = other.currentCount;
        maxCount = other.maxCount;
    }

    public RepeatRewardProgress DeepCopy() => new(this);

    /// <summary>
    /// With the default maxCount of 0 this is true from the start.
    /// </summary>
    public bool IsCompleted => currentCount >= maxCount;

    /// <summary>
    /// The count is not capped and may pass maxCount.
    /// </summary>
    public void AddCount(int amount) => currentCount += amount;

    public void Reset() => currentCount = 0;
}
