using System.Globalization;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.BattleView;

/// <summary>A pooled buff icon that keeps what it would show: the effect, the skill's sprite and the turns left.</summary>
public sealed class HeadlessBuffIcon : NodeComponent, IBuffIcon
{
    public ActiveSkillEffect? Effect { get; private set; }
    public string? SkillSprite { get; private set; }
    public string DurationText { get; private set; } = "";

    public void InitializeBuffIcon(SkillBaseStatAndAssetData? baseData, SkillSaveData? saveData, ActiveSkillEffect? activeEffect)
    {
        Effect = activeEffect;
        SkillSprite = baseData?.skillAssets?.skillSprite;
        UpdateDurationCount(saveData?.durationTurns ?? 0);
    }

    public void UpdateDurationCount(int turns) => DurationText = turns == 0 ? "" : turns.ToString(CultureInfo.InvariantCulture);
}
