namespace Umbrafell.Data;

/// <summary>The icon of a skill; copies share it.</summary>
public sealed class SkillAssets
{
    public string skillSprite = "";

    public SkillAssets() { }

    public SkillAssets(SkillAssets other) => skillSprite = other.skillSprite;

    public SkillAssets DeepCopy() => new(this);
}
