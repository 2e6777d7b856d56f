using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>The icon of one lasting effect in its carrier's status bar; a pooled screen object.</summary>
public interface IBuffIcon
{
    /// <summary>The icon's pooled object; the status manager places it in the bar's row and hands it back when the effect ends.</summary>
    Node Node { get; }

    /// <summary>Binds the icon to the effect and shows the skill's sprite and the record's duration.</summary>
    void InitializeBuffIcon(SkillBaseStatAndAssetData? baseData, SkillSaveData? saveData, ActiveSkillEffect? activeEffect);

    /// <summary>Shows the turns left (nothing for 0).</summary>
    void UpdateDurationCount(int turns);
}
