namespace Umbrafell.Data;

/// <summary>The player level at which one lobby control opens, and the unlock tutorial it starts then.</summary>
public sealed class FeatureLock
{
    /// <summary>The control's anchor key ("Screen.Control").</summary>
    public string controlKey = "";
    public int lockPlayerLevel;
    public string unlockId = "";
}

public sealed class FeatureLockFile
{
    public List<FeatureLock> buttonLocks = new();
}
