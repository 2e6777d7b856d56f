namespace Umbrafell.Data;

/// <summary>Codex state of a catalogue entry, mirrored from the player's codex record.</summary>
public sealed class CodexProgress
{
    public bool isObtained;
    public bool isRewardClaimed;

    public CodexProgress() { }

    public CodexProgress(bool obtained, bool reward)
    {
        isObtained = obtained;
        isRewardClaimed = reward;
    }

    public CodexProgress(CodexProgress other) : this(other.isObtained, other.isRewardClaimed) { }

    public CodexProgress DeepCopy() => new(this);
}
