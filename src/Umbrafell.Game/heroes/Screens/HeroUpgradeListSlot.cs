using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// A hero offered as material on an upgrade page: its portrait as every hero list draws it, veiled with a check
/// while it is picked. A tap picks it or puts it back; a pick the page cannot take says why and changes nothing.
/// </summary>
public sealed class HeroUpgradeListSlot : NodeComponent
{
    public HeroSlot? face;
    public UiButton? button;
    public Node? selectSlot;
    UnitData? _unitData;
    bool _isSelected;
    HeroUpgradeSelectionManager? _selection;
    UnitUpgradeType _kind;

    public bool IsSelected => _isSelected;

    public static ObjectTemplate Template(float size) => new("HeroUpgradeListSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(size, size);
        var face = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(size), root, Vector2.Zero);
        var veil = KitLook.Fill(root, "Selected");
        veil.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.55f); i.CornerRadius = 12; i.OutlineColor = KitLook.GoldBright; i.OutlineWidth = 3; i.PointerTarget = false; });
        KitLook.Rect(veil.Node, "Check", new Vector2(0.5f, 0.5f), new Vector2(size * 0.45f, size * 0.45f), Vector2.Zero)
            .Node.Add<UiImage>(i => { i.Sprite = KitArt.CheckMark(); i.PointerTarget = false; });
        veil.Node.SetActive(false);
        root.Add<HeroUpgradeListSlot>(s => { s.face = face; s.button = face.button; s.selectSlot = veil.Node; });
    });

    /// <summary>Draws the hero, picked or not by the selection of that upgrade kind, and makes a tap toggle it.</summary>
    public void InitializedSlot(UnitData unitData, HeroUpgradeSelectionManager selection, UnitUpgradeType kind)
    {
        _unitData = unitData;
        _selection = selection;
        _kind = kind;
        // No promotion mark here: its check would read as a pick on a page that promotes no one.
        face?.SetUnitData(unitData, false);
        face?.materialCheck?.SetActive(false);
        SetSelected(selection.MaterialUnits(kind).Contains(unitData));
        if (button is null) return;
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(ToggleSelection);
    }

    public UnitData? GetUnitData() => _unitData;

    public void SetSelected(bool isSelected)
    {
        _isSelected = isSelected;
        selectSlot?.SetActive(isSelected);
    }

    /// <summary>Picks the hero or puts it back; a full selection refuses a new pick with its message.</summary>
    public void ToggleSelection()
    {
        AudioManager.PlaySfx("Tooltip");
        if (_unitData is not { } unit || _selection is not { } m) return;
        if (!_isSelected && RefusalOf(m, _kind) is { } refusal)
        {
            UISystemMessageUtil.ShowSystemMessage(refusal);
            return;
        }
        bool pick = !_isSelected;
        switch (_kind)
        {
            case UnitUpgradeType.LevelUp when pick: m.levelSelection.AddLevelUpMaterialUnit(unit); break;
            case UnitUpgradeType.LevelUp: m.levelSelection.RemoveLevelUpMaterialUnit(unit); break;
            case UnitUpgradeType.RankUp when pick: m.rankSelection.AddRankUpMaterialUnit(unit); break;
            case UnitUpgradeType.RankUp: m.rankSelection.RemoveRankUpMaterialUnit(unit); break;
            case UnitUpgradeType.SkillUp when pick: m.skillSelection.AddSkillUpMaterialUnit(unit); break;
            case UnitUpgradeType.SkillUp: m.skillSelection.RemoveSkillUpMaterialUnit(unit); break;
        }
        SetSelected(m.MaterialUnits(_kind).Contains(unit));
    }

    /// <summary>Why a new pick of an upgrade kind cannot be taken now (hero or piece alike), or null when it can.</summary>
    public static string? RefusalOf(HeroUpgradeSelectionManager selection, UnitUpgradeType kind) => kind switch
    {
        UnitUpgradeType.LevelUp when selection.isMaterialSelectionFull => "Common_ReachedMax",
        UnitUpgradeType.RankUp when selection.rankSelection.Full => "Material_SelectCompleted",
        UnitUpgradeType.SkillUp when selection.skillSelection.Full => "Material_SelectCompleted",
        _ => null,
    };
}
