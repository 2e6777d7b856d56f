using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Heroes;

/// <summary>
/// One skill of a hero as an icon: its picture in a frame of its kind (magenta for the hero's unique skill, red for
/// a stolen one, else the skill mode's colour), its level out of its levels, and its panel on a tap. A blank icon
/// stands for a skill place the hero has not filled.
/// </summary>
public sealed class HeroSkillSlot : NodeComponent
{
    public static readonly Rgba UniqueColor = new(1f, 0f, 1f, 1f);
    public static readonly Rgba StolenColor = new(1f, 0f, 0f, 1f);
    public static readonly Rgba BlankColor = new(0.42f, 0.42f, 0.42f, 1f);

    public UiImage? image, style;
    public UiText? level;
    public Node? blankSlot, slot, uniqueMark;
    public UiButton? button;

    public SkillSaveData? Skill { get; private set; }
    public UnitData? Unit { get; private set; }

    public static ObjectTemplate Template(float size) => new(nameof(HeroSkillSlot), root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(size, size);
        var button = root.Add<UiButton>();
        var styleFrame = root.Add<UiImage>(i => { i.Color = BlankColor; i.CornerRadius = size * 0.16f; });
        var filled = KitLook.Fill(root, "Slot").Node;
        var picture = KitLook.Fill(filled, "Picture", 4).Node.Add<UiImage>(i => { i.PointerTarget = false; i.CornerRadius = size * 0.12f; });
        var levelRect = KitLook.Rect(filled, "Level", new Vector2(0.5f, 0f), new Vector2(size - 8, size * 0.3f), new Vector2(0, 4), new Vector2(0.5f, 0f));
        levelRect.Node.Add<UiImage>(i => { i.Color = new Rgba(0f, 0f, 0f, 0.6f); i.CornerRadius = 6; i.PointerTarget = false; });
        var levelText = KitLook.Label(levelRect.Node, "Text", size * 0.22f, TextAlign.MiddleCenter, KitLook.GoldBright);
        levelText.RichText = true;
        levelText.Bold = true;
        var markRect = KitLook.Rect(filled, "UniqueMark", new Vector2(1f, 1f), new Vector2(size * 0.3f, size * 0.3f), new Vector2(2, 2), new Vector2(1f, 1f));
        markRect.Node.Add<UiImage>(i => { i.Color = UniqueColor; i.CornerRadius = size * 0.15f; i.OutlineColor = Rgba.White; i.OutlineWidth = 2; i.PointerTarget = false; });
        var blank = KitLook.Fill(root, "Blank", 4).Node;
        blank.Add<UiImage>(i => { i.Color = new Rgba(0.12f, 0.12f, 0.14f, 1f); i.CornerRadius = size * 0.12f; i.PointerTarget = false; });
        root.Add<HeroSkillSlot>(s =>
        {
            s.button = button; s.style = styleFrame; s.slot = filled; s.image = picture; s.level = levelText;
            s.uniqueMark = markRect.Node; s.blankSlot = blank;
        });
    });

    /// <summary>The frame's colour: the unique skill first, then a stolen one, else the mode's.</summary>
    public static Rgba StyleColor(SkillSaveData skill, SkillBaseStatAndAssetData? definition) =>
        skill.isUnique ? UniqueColor : skill.isSteal ? StolenColor : UIStyleUtil.ReturnBuffColor(definition?.skillBaseStat?.skillMode ?? SkillMode.None);

    /// <summary>"level/levels" with the levels in white; a skill without levels, or a stolen one, reads 1.</summary>
    public static string LevelText(SkillSaveData skill, SkillBaseStatAndAssetData? definition, bool displayLevel)
    {
        if (!displayLevel) return "";
        int levels = definition?.skillBaseStat?.levelValues?.Count ?? 0;
        return levels == 0 || skill.isSteal ? "1" : string.Format("{0}/<color=#ffffff>{1}</color>", skill.skillLevel, levels);
    }

    public void SetSlot(UnitData unitData, SkillSaveData data, bool isAbove, bool displayLevel)
    {
        Unit = unitData;
        Skill = data;
        var definition = SkillDataManager.Instance?.GetBaseDataFromAllSkills(data.skillName);
        if (button is not null)
        {
            button.OnClick.RemoveAllRuntime();
            button.Interactable = true;
            button.OnClick.Add(() => OnClick(isAbove));
        }
        blankSlot?.SetActive(false);
        slot?.SetActive(true);
        if (image is not null) image.Sprite = KitSprites.Skill(definition);
        if (style is not null) style.Color = StyleColor(data, definition);
        uniqueMark?.SetActive(data.isUnique);
        if (level is not null) level.Text = LevelText(data, definition, displayLevel);
        level?.Node.Parent?.SetActive(displayLevel);
    }

    public void SetBlankSlot()
    {
        Skill = null;
        if (button is not null) button.Interactable = false;
        if (style is not null) style.Color = BlankColor;
        blankSlot?.SetActive(true);
        slot?.SetActive(false);
        uniqueMark?.SetActive(false);
    }

    /// <summary>The skill's panel beside the icon, with the hero's own definition of it.</summary>
    public void OnClick(bool isAbove)
    {
        if (Skill is not { } skill || Unit?.baseStatAndSkillData is not { } own) return;
        AudioManager.PlaySfx("Tooltip");
        int index = own.GetSkillIndexByName(skill.skillName);
        var definition = index >= 0 ? own.skillBaseDatas[index] : SkillDataManager.Instance?.GetBaseDataFromAllSkills(skill.skillName);
        if (definition is null || Tooltips() is null) return;
        var tooltip = ObjectPooler.SpawnFromPool<SkillTooltip>(PoolObject.SkillTooltip, Vector2.Zero);
        tooltip.InitializeTooltip(definition, skill, false, null);
        UITooltipUtil.ShowFirstTooltip(tooltip.Node, Node, slot?.Get<UiRect>(), isAbove, 0.1f);
    }

    /// <summary>The scene's tooltip layers; the lobby gets them on top of its screens with the first panel asked for.</summary>
    static TooltipController? Tooltips() =>
        TooltipController.Instance ?? (LobbyUIManager.Instance is { } ui && (ui.systemTopLayer ?? ui.systemUIRoot) is { } top ? KitTemplates.TooltipLayers(top) : null);
}
