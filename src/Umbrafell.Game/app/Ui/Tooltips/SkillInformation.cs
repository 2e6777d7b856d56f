using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The parts of a skill icon: the picture, its colour frame and the passive marker.</summary>
public sealed class SkillSlotParts
{
    public UiImage? skillImage;
    public UiImage? buffColorImage;
    public UiImage? skillModeMaterial;
}

/// <summary>The labels and icon of the skill panel.</summary>
public sealed class SkillInformation : NodeComponent
{
    public UiText? mode, turn, skillName, range, timing, description, skillValue;
    public SkillSlotParts skillSlot = new();
}
