/*
 * Lets the player edit the save's standby list in place and sends it to the server on confirm.
 * InitializedPop wires the buttons, gathers the eligible heroes and takes a snapshot of the list's
 * ids, so it has to run before the other steps. InitializedUnitList then redraws the grid from the
 * save, and a row tap comes back through OnRowTap, which toggles the hero and redraws. Confirm
 * compares the save's ids with the snapshot to decide whether a request is needed.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The standby list: heroes outside the party and below their maximum level, in the order they were added, who
/// fill party places that fall empty. Confirm sends the list when it changed; close keeps the edits unsent.
/// </summary>
public sealed class PopBattleStandby : NodeComponent
{
    public UiButton? closeButton, confirmButton, resetButton;
    public UiRect? unitList;
    public UiText? standbyCount;
    /// <summary>
    /// The owned heroes offered in the grid, sorted once when the popup opens. The chosen ids live
    /// in the save's battleStandbyUnits, not here.
    /// </summary>
    public List<UnitData> battleStandbyUnits = new();
    /// <summary>
    /// The ids as they stood on opening, with blanks removed; OnClickConfirm measures edits against
    /// them.
    /// </summary>
    List<string> _originalStandbyIds = new();

    public static ObjectTemplate Template() => new("PopBattleStandby", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(1000, 620));
        ScreenParts.Text(panel, "Title", new Vector2(30, -16), new Vector2(500, 44), 30, bold: true, color: KitLook.GoldBright).Text = ScreenParts.Common("Stage_Standby");
        var count = ScreenParts.Text(panel, "Count", new Vector2(560, -16), new Vector2(160, 44), 26, TextAlign.MiddleRight);
        var list = ScreenParts.ScrollList(panel, "Candidates", new Vector2(30, -76), new Vector2(940, 440), 6);
        // The scroll list's own ListLayout is switched off so that only the grid places the rows.
        // Eight cells of 104 with seven gaps of 8 take 888 of the 940 units.
        list.Node.Get<ListLayout>()!.Enabled = false;
        list.Node.Add<GridLayout>(g => { g.CellSize = new Vector2(104, 104); g.CellSpacing = new Vector2(8, 8); g.Columns = 8; });
        var reset = ScreenParts.Button(panel, "Reset", new Vector2(30, -540), new Vector2(180, 60), KitLook.ButtonBlue, out var resetLabel);
        resetLabel.Text = ScreenParts.Common("Common_Reset");
        var confirm = ScreenParts.Button(panel, "Confirm", new Vector2(790, -540), new Vector2(180, 60), KitLook.ButtonGold, out var confirmLabel);
        confirmLabel.Text = ScreenParts.Common("Common_OK");
        var close = ScreenParts.Button(panel, "Close", new Vector2(920, -12), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        root.Add<PopBattleStandby>(p => { p.closeButton = close; p.confirmButton = confirm; p.resetButton = reset; p.unitList = list; p.standbyCount = count; });
    });

    public void InitializedPop()
    {
        LobbyUIManager.Instance?.SetPopBattleStandby(this);
        ScreenParts.OnTap(closeButton, Back);
        ScreenParts.OnTap(confirmButton, OnClickConfirm);
        ScreenParts.OnTap(resetButton, () =>
        {
            // Reset leaves the snapshot alone, so confirming afterwards sends an empty list if the
            // popup opened with heroes in it.
            ScreenParts.Save.ClearBattleStandbyUnits();
            InitializedUnitList();
        });
        var save = ScreenParts.Save;
        var candidates = StandbyList.Candidates(save, ScreenParts.Catalogue.GetDungeonKey());
        var ids = new HashSet<string>(candidates.Select(c => c.uniqueId!), StringComparer.Ordinal);
        // Candidates only supply ids, while the rows need UnitData, so the owned heroes are
        // filtered by those ids.
        battleStandbyUnits = LobbyLinks.SortUnits(LobbyLinks.OwnedUnits().Where(u => ids.Contains(u.unitSaveData.uniqueId ?? "")).ToList(), UnitSortType.Rank, true);
        // Normalize runs before the snapshot, so whatever it changes in the list counts as the
        // starting point and not as the player's edit.
        StandbyList.Normalize(save, candidates);
        _originalStandbyIds = (save.battleStandbyUnits ?? []).Where(id => !string.IsNullOrEmpty(id)).ToList();
        InitializedUnitList();
    }

    public void InitializedUnitList()
    {
        if (unitList is null) return;
        var save = ScreenParts.Save;
        // Rows are reused by index; hiding them first keeps leftovers of a longer list out of
        // sight.
        ScreenParts.HideChildren(unitList.Node);
        for (int i = 0; i < battleStandbyUnits.Count; i++)
        {
            var unit = battleStandbyUnits[i];
            var row = ScreenParts.RowAt<HeroStandbyListSlot>(unitList.Node, i, HeroStandbyListSlot.Template());
            row.InitializedSlot(unit, this);
            var id = unit.unitSaveData.uniqueId;
            row.SetSelected(save.HasBattleStandbyUnit(id), save.GetBattleStandbyUnitIndex(id));
        }
        if (standbyCount is not null) standbyCount.Text = $"{save.battleStandbyUnits?.Count ?? 0} / {StandbyList.Max}";
    }

    public void OnRowTap(UnitData unit)
    {
        // A non-null result is a message for the player. The whole grid is redrawn either way,
        // because removing one hero can shift the numbers of the others.
        if (StandbyList.Toggle(ScreenParts.Save, unit.unitSaveData.uniqueId ?? "") is { } message) UISystemMessageUtil.ShowSystemMessage(message);
        InitializedUnitList();
    }

    void OnClickConfirm()
    {
        // Blank ids are dropped just as in the snapshot, so they cannot make an unchanged list
        // look edited.
        var now = (ScreenParts.Save.battleStandbyUnits ?? []).Where(id => !string.IsNullOrEmpty(id)).ToList();
        if (!StandbyList.AreSameList(now, _originalStandbyIds))
            BattleStandbyUnitsApi.Set(now, res =>
            {
                if (!res.Ok) UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
            });
        // The popup leaves without waiting for the answer; a failed request shows its message
        // later, and the save keeps the edited list.
        Back();
    }

    static void Back()
    {
        // Returns to the state the lobby came from, or to the deploy popup when none is recorded.
        var back = LobbyUIManager.Instance?.prevMainState ?? "";
        LobbyLinks.ChangeLobbyState(back.Length > 0 ? back : "PopStageDeployUnitState", true, null);
    }
}

/// <summary>A standby row: the hero, its mark and its place in the list.</summary>
public sealed class HeroStandbyListSlot : NodeComponent
{
    public HeroSlot? heroSlot;
    public Node? selectSlot;
    public UiText? indexText;

    public static ObjectTemplate Template() => new("HeroStandbyListSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(104, 104);
        var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(104), root, Vector2.Zero);
        var mark = KitLook.Fill(root, "Selected");
        // The shade covers the portrait but takes no pointer input, so a tap still reaches the
        // hero's button and can deselect it.
        mark.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.55f); i.CornerRadius = 12; i.PointerTarget = false; });
        var index = KitLook.Label(mark.Node, "Index", 40, TextAlign.MiddleCenter, KitLook.GoldBright);
        index.Bold = true;
        root.Add<HeroStandbyListSlot>(s => { s.heroSlot = slot; s.selectSlot = mark.Node; s.indexText = index; });
    });

    public void InitializedSlot(UnitData unit, PopBattleStandby popup)
    {
        heroSlot?.InitializedSlot(unit);
        if (heroSlot?.button is not { } button) return;
        // A reused row still holds its earlier handler. Without the removal one tap would toggle
        // twice.
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(() =>
        {
            AudioManager.PlaySfx("Tooltip");
            popup.OnRowTap(unit);
        });
    }

    public void SetSelected(bool isSelected, int standbyListIndex)
    {
        selectSlot?.SetActive(isSelected);
        // The index is zero-based, so 0 shows as "1". The label is a child of the mark, so an
        // unselected hero's number is hidden with it.
        if (indexText is not null) indexText.Text = $"{standbyListIndex + 1}";
    }
}
