/*
 * Lets the player pick and order reserve heroes for battles. The save's list of ids is the single
 * source of truth: a row's tap edits it through ToggleSelection, then asks the popup to rebuild
 * its rows so that marks and place numbers follow. InitializedPop must run at each opening, as it
 * loads the candidates, prunes the saved list and snapshots it. Confirm compares the list with
 * that snapshot and calls the server only on a difference, and both paths lead back to the deploy
 * popup.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The standby list: heroes outside the party and below their maximum level, in the order they were added, who
/// fill party places that fall empty. Confirm sends the list when it changed; close keeps the edits unsent.
/// </summary>
public sealed class PopBattleStandby : NodeComponent
{
    public UiButton? closeButton, confirmButton, resetButton, tutorialForceReplayButton;
    public UnitSortDropdown? unitSortDropdown;
    public UiRect? unitList;
    public UiText? standbyCount;
    /// <summary>
    /// The heroes that can be picked, in display order, not the picked ones; those are ids in the
    /// save.
    /// </summary>
    public List<UnitData> battleStandbyUnits { get; set; } = new();
    /// <summary>
    /// The saved list as it stood at opening, after pruning; confirm compares with it.
    /// </summary>
    List<string> _originalStandbyIds = new();

    public Node? unitListRoot => unitList?.Node;

    public static ObjectTemplate Template() => new("PopBattleStandby", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(1000, 620));
        ScreenParts.Text(panel, "Title", new Vector2(30, -16), new Vector2(400, 44), 30, bold: true, color: KitLook.GoldBright).Text = ScreenParts.Common("Stage_Standby");
        var count = ScreenParts.Text(panel, "Count", new Vector2(660, -16), new Vector2(160, 44), 26, TextAlign.MiddleRight);
        var replay = ScreenParts.Button(panel, "TutorialReplay", new Vector2(840, -14), new Vector2(60, 50), KitLook.ButtonBlue, out var replayLabel);
        replayLabel.Text = "?";
        var list = ScreenParts.ScrollList(panel, "Candidates", new Vector2(30, -76), new Vector2(940, 440), 6);
        // The list layout is switched off because the grid places the same children. Eight cells
        // of 104 with seven gaps of 8 take 888 of the 940 available.
        list.Node.Get<ListLayout>()!.Enabled = false;
        list.Node.Add<GridLayout>(g => { g.CellSize = new Vector2(104, 104); g.CellSpacing = new Vector2(8, 8); g.Columns = 8; });
        var reset = ScreenParts.Button(panel, "Reset", new Vector2(30, -540), new Vector2(180, 60), KitLook.ButtonBlue, out var resetLabel);
        resetLabel.Text = ScreenParts.Common("Common_Reset");
        var sort = DeployParts.SortControl(panel, new Vector2(236, -542));
        var confirm = ScreenParts.Button(panel, "Confirm", new Vector2(790, -540), new Vector2(180, 60), KitLook.ButtonGold, out var confirmLabel);
        confirmLabel.Text = ScreenParts.Common("Common_OK");
        var close = ScreenParts.Button(panel, "Close", new Vector2(920, -12), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        var popup = root.Add<PopBattleStandby>(p =>
        {
            p.closeButton = close; p.confirmButton = confirm; p.resetButton = reset; p.tutorialForceReplayButton = replay;
            p.unitSortDropdown = sort; p.unitList = list; p.standbyCount = count;
        });
        // Wired after the component exists, since the handlers are its own methods.
        sort.sortUnits = popup.SortUnits;
        ScreenParts.OnTap(close, popup.OnClickCloseButton);
        ScreenParts.OnTap(confirm, popup.OnClickConfirmButton);
        ScreenParts.OnTap(reset, popup.OnClickResetButton);
        ScreenParts.OnTap(replay, popup.OnClickForceReplayButton);
    });

    static SaveData Save => ScreenParts.Save;

    /// <summary>The sort control's sort: the standby candidates, in the chosen order.</summary>
    List<UnitData>? SortUnits(UnitSortType type, bool descending)
    {
        // Reorders the candidates only, so the chosen ids and their places in the save do not
        // move. The rows are redrawn here, and null is returned instead of a list.
        battleStandbyUnits = Heroes.HeroRoster.Sort(battleStandbyUnits, type, descending);
        InitializedUnitList();
        return null;
    }

    /// <summary>
    /// The order is fixed: pruning needs the candidates, and the snapshot must come after pruning,
    /// or ids removed automatically would look like an edit at confirm. The rows are drawn last,
    /// from the pruned list.
    /// </summary>
    public void InitializedPop()
    {
        SetListUnits();
        NormalizeStandbyIdsAgainstCandidates();
        CacheOriginalStandbyIds();
        InitializedUnitList();
        TutorialProcessManager.Instance?.TutorialPlay("StandbyUnit", LobbyUIManager.Instance?.canvasRoot, false);
    }

    /// <summary>The candidates: owned heroes outside the stage's party and below their maximum level, by rank.</summary>
    public void SetListUnits()
    {
        // The candidates come as save entries while the rows need roster heroes, so their ids go
        // into a set and the roster is filtered by it; a hero without an id is looked up as an
        // empty one.
        var ids = new HashSet<string>(StandbyList.Candidates(Save, ScreenParts.Catalogue.GetDungeonKey()).Select(c => c.uniqueId!), StringComparer.Ordinal);
        battleStandbyUnits = Heroes.HeroRoster.Sort(Heroes.HeroRoster.Instance.unitDatas.Where(u => ids.Contains(u.unitSaveData.uniqueId ?? "")).ToList(), UnitSortType.Rank, true);
        unitSortDropdown?.ApplyCurrentSort(UnitSortType.Rank, true);
    }

    /// <summary>Heroes that joined the party, reached their maximum level or left the roster leave the saved list.</summary>
    public void NormalizeStandbyIdsAgainstCandidates() => StandbyList.Normalize(Save, battleStandbyUnits.Select(u => u.unitSaveData));

    public void CacheOriginalStandbyIds() => _originalStandbyIds = CurrentIds();

    /// <summary>
    /// Builds a new list on each call, so later taps that change the save cannot alter a snapshot
    /// taken from it. Empty ids are left out.
    /// </summary>
    static List<string> CurrentIds() => (Save.battleStandbyUnits ?? []).Where(id => !string.IsNullOrEmpty(id)).ToList();

    public IReadOnlyList<string> OriginalStandbyIds => _originalStandbyIds;

    /// <summary>
    /// Redraws every row from the candidates and the save. Rows are reused by index, so all are
    /// hidden first; otherwise a shorter list would leave old heroes at the end.
    /// </summary>
    public void InitializedUnitList()
    {
        if (unitList is null) return;
        var save = Save;
        ScreenParts.HideChildren(unitList.Node);
        for (int i = 0; i < battleStandbyUnits.Count; i++)
        {
            var unit = battleStandbyUnits[i];
            var row = ScreenParts.RowAt<HeroStandbyListSlot>(unitList.Node, i, HeroStandbyListSlot.Template());
            // The row calls back to this popup after a tap, which it can do only once this is set.
            row.popup = this;
            row.InitializedSlot(unit, i);
            var id = unit.unitSaveData.uniqueId;
            row.SetSelected(save.HasBattleStandbyUnit(id), save.GetBattleStandbyUnitIndex(id));
        }
        UpdateStandbyCount();
    }

    public void UpdateStandbyCount()
    {
        if (standbyCount is not null) standbyCount.Text = string.Format("{0} / {1}", Save.battleStandbyUnits?.Count ?? 0, StandbyList.Max);
    }

    /// <summary>
    /// Two nulls, or one and the same list, are equal, and a null against a list is not; any other
    /// pair is left to StandbyList.
    /// </summary>
    public static bool AreSameList(IReadOnlyList<string>? a, IReadOnlyList<string>? b) => ReferenceEquals(a, b) || (a != null && b != null && StandbyList.AreSameList(a, b));

    public void OnClickResetButton()
    {
        // Empties the saved list on the device only; the server learns of it if the player
        // confirms. The candidates stay on show, now unmarked.
        Save.ClearBattleStandbyUnits();
        InitializedUnitList();
    }

    public void OnClickForceReplayButton()
    {
        if (tutorialForceReplayButton is null) return;
        // The last argument is the one difference from the call at opening, which passes false.
        TutorialProcessManager.Instance?.TutorialPlay("StandbyUnit", LobbyUIManager.Instance?.canvasRoot, true);
    }

    public void OnClickCloseButton()
    {
        StateChanger.Back(popup: true, from: LobbyScreens.PopBattleStandbyState, fallback: LobbyScreens.PopStageDeployUnitState);
    }

    /// <summary>Sends the list when it differs from the one at opening; the reply's version and the snapshot follow a success only.</summary>
    public void OnClickConfirmButton()
    {
        // The comparison is with the opening state, so adding a hero and removing it again sends
        // nothing.
        var ids = CurrentIds();
        if (AreSameList(_originalStandbyIds, ids))
        {
            StateChanger.Open(LobbyScreens.PopStageDeployUnitState);
            return;
        }
        // The screen changes in the callback, not here. A refusal is logged and the deploy popup
        // opens all the same, with the edits still in the local save but no snapshot written.
        BattleStandbyUnitsApi.Set(ids, res =>
        {
            // The version is taken before the screen changes, so nothing the next screen does can lose it.
            if (res is { Ok: true })
            {
                LocalSnapshotStore.ApplySaveVersion(res.SaveVersion, "BattleStandby Confirm");
                LocalSnapshotStore.SavePayload("BattleStandby Confirm");
            }
            else Foundation.Logging.Log.Warn($"[PopBattleStandby] The standby list was not taken: {res?.Error} {res?.ErrorDetail}");
            StateChanger.Open(LobbyScreens.PopStageDeployUnitState);
        });
    }
}

/// <summary>The place badge of a standby row.</summary>
public sealed class StandbyListIndexBox
{
    public Node? standbyListIndexBox;
    public UiText? standbyListIndexText;
}

/// <summary>A standby row: the hero, its mark and its place in the list.</summary>
public sealed class HeroStandbyListSlot : NodeComponent, IUnitSlot
{
    public HeroSlot? heroSlot;
    public Node? selectSlot;
    public StandbyListIndexBox standbyListIndexBox = new();
    public PopBattleStandby? popup;
    UnitData? _unitData;
    bool _isSelected;

    public bool IsSelected => _isSelected;
    public UiButton? button => heroSlot?.button;

    public static ObjectTemplate Template() => new("HeroStandbyListSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(104, 104);
        var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(104), root, Vector2.Zero);
        var mark = KitLook.Fill(root, "Selected");
        mark.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.45f); i.CornerRadius = 12; i.PointerTarget = false; });
        var badge = KitLook.Rect(root, "IndexBox", new Vector2(1f, 1f), new Vector2(40, 40), new Vector2(-4, -4));
        badge.Node.Add<UiImage>(i => { i.Color = KitLook.GoldBright; i.CornerRadius = 20; i.OutlineColor = KitLook.Ink; i.OutlineWidth = 2; i.PointerTarget = false; });
        var index = KitLook.Label(badge.Node, "Index", 24, TextAlign.MiddleCenter, KitLook.Ink);
        index.Bold = true;
        root.Add<HeroStandbyListSlot>(s =>
        {
            s.heroSlot = slot;
            s.selectSlot = mark.Node;
            s.standbyListIndexBox = new StandbyListIndexBox { standbyListIndexBox = badge.Node, standbyListIndexText = index };
        });
    });

    public void InitializedSlot(UnitData unitData, int index)
    {
        SetSlot(unitData);
        if (heroSlot?.button is not { } b) return;
        // Rows are reused, so the earlier handler is removed; with two of them one tap would
        // toggle twice and end where it began.
        b.OnClick.RemoveAllRuntime();
        b.OnClick.Add(ToggleSelection);
    }

    public void SetSlot(UnitData unitData)
    {
        _unitData = unitData;
        heroSlot?.SetUnitData(unitData, false);
        var save = DataManager.Instance?.saveData;
        // Without a save the hero shows as not chosen, and -1 stands for having no place.
        SetSelected(save?.HasBattleStandbyUnit(unitData.unitSaveData.uniqueId) ?? false, save?.GetBattleStandbyUnitIndex(unitData.unitSaveData.uniqueId) ?? -1);
    }

    public UnitSaveData? GetUnitSaveData() => _unitData?.unitSaveData;

    public void ToggleSelection()
    {
        AudioManager.PlaySfx("Tooltip");
        if (_unitData is null || DataManager.Instance?.saveData is not { } save) return;
        var id = _unitData.unitSaveData.uniqueId;
        // Flipped first, and the new value then picks between adding and removing. The flag is
        // only provisional: the rebuild at the end sets it again from the save.
        _isSelected = !_isSelected;
        if (!_isSelected) save.TryRemoveBattleStandbyUnit(id);
        else if (!save.TryAddBattleStandbyUnit(id)) UISystemMessageUtil.ShowSystemMessage(StandbyList.FullMessage);
        // Rebuilt in every case: a refused row shows unselected again and the badges renumber.
        popup?.InitializedUnitList();
    }

    /// <summary>
    /// Takes a zero-based index and prints the place from 1: index 0 shows 1. For a hero not in the
    /// list -1 gives 0, which stays unseen because the badge is hidden with the mark.
    /// </summary>
    public void SetSelected(bool isSelected, int standbyListIndex)
    {
        _isSelected = isSelected;
        selectSlot?.SetActive(isSelected);
        standbyListIndexBox.standbyListIndexBox?.SetActive(isSelected);
        if (standbyListIndexBox.standbyListIndexText is { } text) text.Text = string.Format("{0}", standbyListIndex + 1);
    }

}
