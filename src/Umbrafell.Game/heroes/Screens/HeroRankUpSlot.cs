using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>What a place of the rank-up row holds: beyond the materials needed, needed and empty, or filled.</summary>
public enum SlotState
{
    Blank = 0,
    Usable = 1,
    Active = 2,
}

/// <summary>
/// One place of the rank-up page's row of materials, as many needed as the hero's rank. A filled place shows its
/// hero or skull; a tap on it gives the pick back.
/// </summary>
public sealed class HeroRankUpSlot : NodeComponent
{
    public static readonly Rgba BlankColor = new(0.18f, 0.18f, 0.18f, 1f);

    public HeroSlot? face;
    public UiButton? button;
    public Node? blankSlot, usableSlot, activeSlot;
    int _slotIndex;
    UnitData? _unitData;
    HeroUpgradeSelectionManager? _selection;

    public SlotState State { get; private set; }
    public UnitData? Shown => State == SlotState.Active ? _unitData : null;

    public static ObjectTemplate Template(float size) => new("HeroRankUpSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(size, size);
        var blank = KitLook.Fill(root, "Blank");
        blank.Node.Add<UiImage>(i => { i.Color = BlankColor; i.CornerRadius = 10; });
        var usable = KitLook.Fill(root, "Usable");
        usable.Node.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 10; i.OutlineColor = KitLook.Gold.WithAlpha(0.8f); i.OutlineWidth = 2; });
        KitLook.Label(usable.Node, "Plus", size * 0.5f, TextAlign.MiddleCenter, KitLook.Gold).Text = "+";
        var face = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(size), root, Vector2.Zero);
        var slot = root.Add<HeroRankUpSlot>(s =>
        {
            s.face = face; s.button = face.button; s.blankSlot = blank.Node; s.usableSlot = usable.Node; s.activeSlot = face.Node;
        });
        face.button!.OnClick.Add(slot.OnClick);
    });

    /// <summary>Shows the place in its state; a filled place draws its material.</summary>
    public void SetSlotState(int index, SlotState state, UnitData? unitData, HeroUpgradeSelectionManager selection)
    {
        _slotIndex = index;
        _selection = selection;
        State = state;
        blankSlot?.SetActive(state == SlotState.Blank);
        usableSlot?.SetActive(state == SlotState.Usable);
        activeSlot?.SetActive(state == SlotState.Active);
        _unitData = unitData;
        if (state == SlotState.Active && unitData is not null) face?.SetUnitData(unitData, false);
    }

    /// <summary>Gives the pick of this place back: a skull to its item, a hero to the list.</summary>
    public void OnClick()
    {
        AudioManager.PlaySfx("Tooltip");
        if (State != SlotState.Active || _unitData is not { } unit || _selection is not { } m) return;
        var name = unit.unitSaveData.unitName;
        if (UpgradeRules.IsSkull(name))
        {
            if (m.rankUpMaterialSkull.FirstOrDefault(s => s.itemName == name) is { } piece) m.rankSelection.UpdateRankUpSkullSelection(false, piece);
        }
        else m.rankSelection.RemoveRankUpMaterialUnits(_slotIndex);
    }

    /// <summary>The state of place <paramref name="index"/> with that many picks for a hero of that rank.</summary>
    public static SlotState StateOf(int index, int picks, int rank) =>
        index < picks ? SlotState.Active : index < rank ? SlotState.Usable : SlotState.Blank;
}
