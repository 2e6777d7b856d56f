/*
 * Shows one skill effect as a small outlined icon with a turn count in its corner. OnCreated
 * builds the image and label the other methods write to, so it must run first. InitializeBuffIcon
 * then fills both from the skill data, and later updates touch only the count or the sprite.
 */
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.BattleView;

/// <summary>One lasting effect in its carrier's status bar: the skill's icon and the turns it has left.</summary>
public sealed class BuffIcon : NodeComponent, IBuffIcon
{
    /// <summary>
    /// Equals the 14 that StatusBarFollow.BlockHeight counts for the buff row, so change them
    /// together.
    /// </summary>
    public const float Size = 14f;

    UiImage _image = null!;
    UiText _durationCount = null!;

    public SkillBaseStatAndAssetData? skillBaseStatAndAssetData;
    public SkillSaveData? skillSaveData;
    public ActiveSkillEffect? SkillEffect;

    public string DurationText => _durationCount.Text;
    public string? SpriteName => _image.SpriteName;

    protected override void OnCreated()
    {
        var rect = Node.Get<UiRect>() ?? Node.Add<UiRect>();
        rect.Place(Vector2.Zero, new Vector2(Size, Size), Vector2.Zero, Vector2.Zero);
        _image = Node.Add<UiImage>();
        _image.PointerTarget = false;
        _image.OutlineColor = new Rgba(0f, 0f, 0f, 0.8f);
        _image.OutlineWidth = 1f;
        _durationCount = UiBuild.Label(Node, "Turns", 10f, TextAlign.LowerRight);
        _durationCount.Bold = true;
    }

    public void InitializeBuffIcon(SkillBaseStatAndAssetData? baseData, SkillSaveData? saveData, ActiveSkillEffect? activeEffect)
    {
        skillBaseStatAndAssetData = baseData;
        skillSaveData = saveData;
        SkillEffect = activeEffect;
        // Only null falls through to the saved name; an empty base name stays and leaves no
        // sprite.
        string? name = baseData?.skillBaseStat?.skillName ?? saveData?.skillName;
        _image.SpriteName = string.IsNullOrEmpty(name) ? null : ArtNames.SkillIcon(name);
        // A null effect also gets the blue outline, as null is not Debuff.
        _image.OutlineColor = activeEffect?.SkillStyle == SkillStyle.Debuff ? new Rgba(0.9f, 0.3f, 0.4f) : new Rgba(0.3f, 0.8f, 1f);
        UpdateDurationCount(saveData?.durationTurns ?? 0);
    }

    /// <summary>
    /// Zero blanks the label, 3 shows "3"; saveData.durationTurns stays unchanged.
    /// </summary>
    public void UpdateDurationCount(int turns) => _durationCount.Text = turns == 0 ? "" : turns.ToString(CultureInfo.InvariantCulture);

    public void UpdateIconSprite(string? spriteName) => _image.SpriteName = spriteName;
}
