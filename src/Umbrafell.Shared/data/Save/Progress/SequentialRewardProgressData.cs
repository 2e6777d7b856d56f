/*
 * Tracks a position in a reward row and whether the present reward is claimed. The advance and
 * reset methods reopen the claim and the mark methods close it; they differ in what they do to
 * currentIndex. No date is compared here: the caller decides that a new day has begun.
 */
namespace Umbrafell.Data;

/// <summary>A cursor over a row of daily rewards.</summary>
public sealed class SequentialRewardProgressData
{
    public int currentIndex;
    public int maxIndex;
    public bool isClaimed;

    public SequentialRewardProgressData() { }

    public SequentialRewardProgressData(int max) => maxIndex = max;

    public SequentialRewardProgressData(SequentialRewardProgressData other)
    {
        currentIndex = other.currentIndex;
        maxIndex = other.maxIndex;
        isClaimed = other.isClaimed;
    }

    public SequentialRewardProgressData DeepCopy() => new(this);

    public void AdvanceIfNewDay(int date)
    {
        // The argument becomes the index itself, with negatives raised to 0.
        currentIndex = Math.Max(0, date);
        isClaimed = false;
    }

    public void AdvanceIfNewDay()
    {
        currentIndex += 1;
        isClaimed = false;
    }

    public void AdvanceIfNewDayWithoutIndex() => isClaimed = false;

    public void AdvanceIfNewDayAdvertisementGem()
    {
        currentIndex = 0;
        isClaimed = false;
    }

    public void Reset()
    {
        currentIndex = 0;
        isClaimed = false;
    }

    public void AddProgress(int add)
    {
        // Progress is ignored once claimed, and capped otherwise: index 3 plus 5 with maxIndex 6
        // gives 6.
        if (!isClaimed) currentIndex = Math.Min(currentIndex + add, maxIndex);
    }

    public void ResetAdvertisementGemIfPossible()
    {
        if (currentIndex < maxIndex) isClaimed = false;
    }

    public void MarkClaimed() => isClaimed = true;

    public void MarkAdvertisementGemClaimed()
    {
        isClaimed = true;
        currentIndex += 1;
    }

    public bool CanClaim() => !isClaimed;
}
