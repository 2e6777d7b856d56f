/*
 * Lets the player pick unworn equipment in bulk and confirm its sale. In
 * PopRemoveSelectEquipments, InitializedPop sets the rank filters and RequestRebuild empties the
 * list; OnFrame then builds the blocks on a later frame and unlocks them after a delay. Taps on
 * pieces and select-all toggles edit _selectedEquipments, from which the buttons and the total are
 * redrawn. The sell button hands that dictionary to PopEquipmentSell, which reduces it to ids,
 * sends them to the server and reopens the bulk sale if anything was sold.
 */
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Equipment;

/// <summary>
/// Picking unworn pieces to sell: rank filters, one block per set with a select-all, single picks, the detail of the
/// last pick and the total the picks sell for. Every filter change rebuilds the list (newest rebuild wins) and
/// drops the picks, so nothing hidden is ever sold.
/// </summary>
public sealed class PopRemoveSelectEquipments : NodeComponent
{
    /// <summary>
    /// Ranks is the number of filter toggles and the top of the rank range; Columns sets both the
    /// width of the list and the layout of each block, so the two stay matched.
    /// </summary>
    public const int Ranks = 6, Columns = 8;
    static readonly Rgba SellColor = new(1f, 0.78f, 0.35f, 1f), CancelColor = new(0.49f, 0.95f, 1f, 1f);

    /// <summary>
    /// Both occupy the same place on the panel. UpdateTopInfoSlot shows one and hides the other:
    /// the hint, or the detail of a piece.
    /// </summary>
    public (Node Blank, EquipmentUsedSlot Panel) selectSlotBox;
    public UiText? totalSellPrice;
    public UiButton? sellButton, cancelButton, closeButton;
    public UiRect? equipmentSetListRoot;
    public CheckToggle[] rankSelectToggles = [];
    /// <summary>
    /// How long the list stays locked after it was built; a negative value counts as zero.
    /// </summary>
    public float rebuildDelaySeconds = 0.4f;

    /// <summary>
    /// The expected gold, capped at the largest int. It is for display and is not part of what the
    /// sale sends.
    /// </summary>
    int _sellPrice;
    /// <summary>
    /// The picks by set. A set whose last pick is dropped loses its entry, because UpdateButtons
    /// takes any entry to mean that something is picked.
    /// </summary>
    Dictionary<EquipmentSet, List<EquipmentSaveData>> _selectedEquipments = [];
    /// <summary>
    /// Computed on opening only, so changing a filter does not alter which filters can be tapped.
    /// </summary>
    HashSet<int> _availableRanks = [];
    /// <summary>
    /// True from a rebuild request until the list is unlocked; rank taps are ignored meanwhile.
    /// </summary>
    bool _isRebuilding;
    RebuildStep _rebuildStep;
    /// <summary>
    /// The game-clock time from which the finished list may be unlocked.
    /// </summary>
    double _rebuildDoneAt;
    /// <summary>
    /// The blocks now on show. Locking, select-all and clearing walk this list, so it must be
    /// emptied together with the visible rows.
    /// </summary>
    readonly List<EquipmentSetSlot> _blocks = [];

    public bool IsRebuilding => _isRebuilding;
    public int SellPrice => _sellPrice;
    public IReadOnlyDictionary<EquipmentSet, List<EquipmentSaveData>> Selected => _selectedEquipments;
    public IReadOnlyList<EquipmentSetSlot> SetBlocks => _blocks;

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopRemoveSelectEquipments), root =>
    {
        var panel = EquipmentPopupShell.Build(root, new Vector2(1220, 660), "Equipment_BulkTitle", out var close, out _);
        var toggles = new CheckToggle[Ranks];
        for (int i = 0; i < Ranks; i++)
            toggles[i] = CheckToggle.Build(panel, $"Rank{i + 1}", new Vector2(340 + i * 140, -74), new Vector2(130, 44),
                string.Format(LocalizationManager.GetLocalizedText("Lobby", "Equipment_RankN"), i + 1));
        ScreenParts.Text(panel, "RankCaption", new Vector2(30, -74), new Vector2(300, 44), 20, TextAlign.MiddleLeft, KitLook.TextDim, bold: true).Text =
            LocalizationManager.GetLocalizedText("Lobby", "Equipment_RankFilter");
        var blank = KitLook.Rect(panel, "Blank", ScreenParts.TopLeft, new Vector2(300, 440), new Vector2(30, -132), ScreenParts.TopLeft).Node;
        blank.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.22f); i.CornerRadius = 12; i.OutlineColor = KitLook.Gold.WithAlpha(0.25f); i.OutlineWidth = 1.5f; });
        var hint = KitLook.Label(blank, "Hint", 19, TextAlign.MiddleCenter, KitLook.TextDim, 20);
        hint.Wrap = true;
        hint.Text = LocalizationManager.GetLocalizedText("Lobby", "Equipment_PickToSell");
        var detail = EquipmentUsedSlot.Build(panel, "Detail", new Vector2(30, -132), new Vector2(300, 440)).Get<EquipmentUsedSlot>()!;
        // The detail panel is shared with screens that can level up and equip; here it only
        // describes a piece, so both buttons are hidden.
        detail.levelUpButton!.Node.SetActive(false);
        detail.equipButton!.Node.SetActive(false);
        var list = ScreenParts.ScrollList(panel, "Storage", new Vector2(350, -132), new Vector2(Columns * (EquipmentSetSlot.Cell + EquipmentSetSlot.Spacing) + 30, 440), 6);
        var total = ScreenParts.Text(panel, "Total", new Vector2(350, -586), new Vector2(360, 56), 24, TextAlign.MiddleLeft, KitLook.GoldBright, bold: true);
        var cancel = ScreenParts.Button(panel, "Cancel", new Vector2(730, -584), new Vector2(210, 60), CancelColor, out var cancelLabel);
        cancelLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Equipment_ClearPicks");
        cancelLabel.Color = KitLook.Ink;
        var sell = ScreenParts.Button(panel, "Sell", new Vector2(960, -584), new Vector2(230, 60), SellColor, out var sellLabel);
        sellLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Equipment_Sell");
        sellLabel.Color = KitLook.Ink;
        EquipmentPopupShell.Finish(root);
        root.Add<PopRemoveSelectEquipments>(p =>
        {
            p.selectSlotBox = (blank, detail); p.totalSellPrice = total; p.sellButton = sell; p.cancelButton = cancel; p.closeButton = close;
            p.equipmentSetListRoot = list; p.rankSelectToggles = toggles;
        });
    });

    /// <summary>
    /// Builds a new list on every read, empty without a DataManager. Entries may be null, so
    /// callers have to filter them.
    /// </summary>
    static List<EquipmentSaveData?> Inventory => [.. DataManager.Instance?.saveData.inventoryEquipmentSaveData ?? []];

    /// <summary>
    /// The order matters: the ranks in storage decide the toggles, and the rebuild reads the
    /// toggles to decide what is listed. The rebuild comes last because it locks what was just set
    /// up.
    /// </summary>
    public void InitializedPop()
    {
        _sellPrice = 0;
        _selectedEquipments = [];
        ShowTotal();
        ScreenParts.OnTap(closeButton, () =>
        {
            CleanupBeforeExit();
            EquipmentPopupShell.BackToTab();
        });
        // The same popup object can be opened repeatedly, so old handlers are removed first;
        // otherwise one tap would run the handler several times.
        if (cancelButton != null) { cancelButton.OnClick.RemoveAllRuntime(); cancelButton.OnClick.Add(CancelAllSelections); }
        if (sellButton != null) { sellButton.OnClick.RemoveAllRuntime(); sellButton.OnClick.Add(OnClickSellButton); }
        // Ranks are clamped to 1 through 6 here, so a stored rank of 0 counts as 1 and a rank of 8
        // as 6.
        _availableRanks = ComputeAvailableRanks();
        for (int i = 0; i < rankSelectToggles.Length; i++)
        {
            var toggle = rankSelectToggles[i];
            // A copy for the tap handler. The handlers would share the loop variable itself and
            // all see its final value.
            int rank = i + 1;
            bool available = _availableRanks.Contains(rank);
            // Each rank that storage holds starts switched on, so the popup opens with the whole
            // stock listed.
            toggle.Set(available);
            if (toggle.button is not { } button) continue;
            button.Interactable = available;
            ButtonColors.Paint(button, available ? KitLook.SlotBack : ButtonColors.Disabled);
            button.OnClick.RemoveAllRuntime();
            button.OnClick.Add(() =>
            {
                // Checked before the toggle flips, so a tap during a rebuild cannot leave the
                // filters out of step with the list.
                if (_isRebuilding) return;
                AudioManager.PlaySfx("Tooltip");
                if (!_availableRanks.Contains(rank)) return;
                // Flipped before the rebuild is requested, because the list is later built from
                // the toggles' state.
                toggle.Set(!toggle.IsOn);
                OnRankTogglesChanged(rank);
            });
        }
        UpdateTopInfoSlot(true, null);
        UpdateButtons();
        RequestRebuild();
    }

    /// <summary>The ranks (1 to 6) of the unworn pieces in storage.</summary>
    public static HashSet<int> ComputeAvailableRanks() =>
        [.. Inventory.Where(e => e is { HasData: true, isEquipped: false }).Select(e => Math.Clamp(e!.rank, 1, Ranks))];

    /// <summary>
    /// With toggles 1 and 3 on this gives {1, 3}; with all of them off it is empty. Without any
    /// toggles no filter applies and all ranks are allowed.
    /// </summary>
    public HashSet<int> GetAllowedRanks()
    {
        if (rankSelectToggles.Length == 0) return [.. Enumerable.Range(1, Ranks)];
        return [.. Enumerable.Range(1, rankSelectToggles.Length).Where(r => rankSelectToggles[r - 1].IsOn)];
    }

    /// <summary>Starts the list over; a newer request simply starts it over again.</summary>
    public void RequestRebuild()
    {
        // The rebuild runs over frames from the popup's own frame step: clear, one frame, build, the delay, done.
        _isRebuilding = true;
        // Going back to this step also restarts a rebuild that was already waiting out its delay.
        _rebuildStep = RebuildStep.Cleared;
        // Has to come before RemoveSlot, which empties the list of blocks this call walks to lock
        // them.
        SetAllInteractions(false);
        Overlay(true);
        _selectedEquipments.Clear();
        _sellPrice = 0;
        ShowTotal();
        UpdateTopInfoSlot(true, null);
        RemoveSlot();
    }

    /// <summary>
    /// None is idle, Cleared waits for the next frame step to build, and Built waits for the delay
    /// to pass.
    /// </summary>
    enum RebuildStep { None, Cleared, Built }

    /// <summary>
    /// Takes at most one step per frame, so building and unlocking fall on different frames even
    /// with a delay of zero.
    /// </summary>
    protected override void OnFrame()
    {
        switch (_rebuildStep)
        {
            case RebuildStep.Cleared:
                InitializedInventoryEquipmentList();
                UpdateButtons();
                UpdateSellPrice();
                _rebuildStep = RebuildStep.Built;
                // Built at game time 10.0 with a delay of 0.4, the list unlocks on the first frame
                // at or after 10.4.
                _rebuildDoneAt = Host.Clock.GameTime + Math.Max(0, rebuildDelaySeconds);
                break;
            case RebuildStep.Built when Host.Clock.GameTime >= _rebuildDoneAt:
                Overlay(false);
                SetAllInteractions(true);
                _rebuildStep = RebuildStep.None;
                _isRebuilding = false;
                break;
        }
    }

    /// <summary>
    /// The lobby owns this loading overlay. It covers the view and also catches the pointer, so
    /// taps do not reach the list while it is on.
    /// </summary>
    static void Overlay(bool on)
    {
        if (LobbyUIManager.Instance?.loadingCanvasGroup is not { } overlay) return;
        overlay.Alpha = on ? 1 : 0;
        overlay.BlocksPointer = on;
    }

    /// <summary>
    /// Unlocking leaves ranks missing from storage disabled. The sell and cancel buttons are not
    /// touched here, as they follow the picks in UpdateButtons.
    /// </summary>
    public void SetAllInteractions(bool enable)
    {
        for (int i = 0; i < rankSelectToggles.Length; i++)
            if (rankSelectToggles[i].button is { } b) b.Interactable = enable && _availableRanks.Contains(i + 1);
        foreach (var block in _blocks)
            if (block.allSelectToggle.button is { } b) b.Interactable = enable;
    }

    /// <summary>
    /// The rows are hidden rather than destroyed; emptying _blocks is what takes them out of the
    /// select-all and clearing logic.
    /// </summary>
    public void RemoveSlot()
    {
        _blocks.Clear();
        if (equipmentSetListRoot != null) ScreenParts.HideChildren(equipmentSetListRoot.Node);
    }

    /// <summary>One block per set in ascending set order; inside it higher ranks, then higher levels, first.</summary>
    public void InitializedInventoryEquipmentList()
    {
        if (equipmentSetListRoot is null) return;
        // The filters are read when the list is built, not when the rebuild was requested.
        var groups = EquipmentLists.SaleCandidates(Inventory, GetAllowedRanks());
        for (int i = 0; i < groups.Count; i++)
        {
            var block = ScreenParts.RowAt<EquipmentSetSlot>(equipmentSetListRoot.Node, i, BlockTemplate);
            // The block gets both callbacks, so a tap on a piece and a tap on select-all come back
            // to this popup, where the picks are kept.
            block.InitializedEquipmentSetSlot(groups[i].Items, OnClickInventory, OnToggleSet);
            _blocks.Add(block);
        }
    }

    static readonly ObjectTemplate BlockTemplate = EquipmentSetSlot.Template(Columns);

    /// <summary>
    /// Does not change the toggle itself; the caller must have done so already.
    /// </summary>
    public void OnRankTogglesChanged(int rank)
    {
        if (_availableRanks.Contains(rank) && !_isRebuilding) RequestRebuild();
    }

    /// <summary>A tap picks the piece or, when picked, unpicks it; the set's select-all follows.</summary>
    public void OnClickInventory(EquipmentSlot slot, EquipmentSaveData data, EquipmentType type)
    {
        var set = data.equipmentSet;
        if (!_selectedEquipments.TryGetValue(set, out var picked)) _selectedEquipments[set] = picked = [];
        // Remove doubles as the test: it returns true only if the piece was picked, and then the
        // unpicking is already done.
        if (picked.Remove(data))
        {
            slot.ShowSelection(false);
            // Unpicking any piece brings the hint back, even while other pieces remain picked.
            UpdateTopInfoSlot(true, null);
            if (picked.Count == 0) _selectedEquipments.Remove(set);
        }
        else
        {
            picked.Add(data);
            slot.ShowSelection(true);
            UpdateTopInfoSlot(false, data);
        }
        // Select-all is on only when every listed piece of the set is picked: 3 of 4 leaves it
        // off, 4 of 4 turns it on, and a set with nothing listed is off.
        var filtered = GetCurrentFilteredSetItems(set);
        int count = _selectedEquipments.TryGetValue(set, out var now) ? now.Count(filtered.Contains) : 0;
        UpdateToggleForSet(set, filtered.Count > 0 && count == filtered.Count);
        UpdateButtons();
        UpdateSellPrice();
    }

    /// <summary>
    /// True shows the hint and false the detail. With false and no data the detail panel appears
    /// with its earlier content.
    /// </summary>
    public void UpdateTopInfoSlot(bool view, EquipmentSaveData? data)
    {
        selectSlotBox.Blank?.SetActive(view);
        selectSlotBox.Panel?.Node.SetActive(!view);
        if (!view && data != null) selectSlotBox.Panel?.SetEquipmentUsedSlot(data);
    }

    /// <summary>
    /// Uses the same candidate rule and rank filters as the list, narrowed to one set, so
    /// select-all and the list agree on what belongs to it.
    /// </summary>
    public List<EquipmentSaveData> GetCurrentFilteredSetItems(EquipmentSet set) =>
        EquipmentLists.SaleCandidates(Inventory, GetAllowedRanks(), new HashSet<EquipmentSet> { set }).SelectMany(g => g.Items).ToList();

    /// <summary>
    /// Does nothing when the set has no block on show.
    /// </summary>
    public void UpdateToggleForSet(EquipmentSet set, bool isChecked) => _blocks.FirstOrDefault(b => b.set == set)?.allSelectToggle.Set(isChecked);

    /// <summary>Select-all picks only the set's listed pieces; unchecking drops them.</summary>
    public void OnToggleSet(EquipmentSet set, bool isSelected)
    {
        var items = GetCurrentFilteredSetItems(set);
        if (!_selectedEquipments.TryGetValue(set, out var picked)) _selectedEquipments[set] = picked = [];
        foreach (var item in items)
        {
            // The Contains check keeps a piece that was already picked singly from entering the
            // list twice and being priced twice.
            if (isSelected && !picked.Contains(item)) picked.Add(item);
            else if (!isSelected) picked.Remove(item);
        }
        // Also removes the entry created above when the toggle was switched off with nothing
        // picked.
        if (picked.Count == 0) _selectedEquipments.Remove(set);
        // Marks only slots that hold one of the handled pieces; slots without data are passed
        // over.
        foreach (var block in _blocks.Where(b => b.set == set))
            foreach (var slot in block.Slots())
                if (slot.GetEquipmentSaveData() is { } data && items.Contains(data)) slot.ShowSelection(isSelected);
        UpdateButtons();
        UpdateSellPrice();
    }

    /// <summary>
    /// Drops the picks and their marks without a rebuild, so the filters and the listed pieces stay
    /// as they are.
    /// </summary>
    public void CancelAllSelections()
    {
        AudioManager.PlaySfx("ButtonClick");
        UpdateTopInfoSlot(true, null);
        foreach (var block in _blocks)
        {
            block.allSelectToggle.Set(false);
            foreach (var slot in block.Slots()) slot.ShowSelection(false);
        }
        _selectedEquipments.Clear();
        UpdateButtons();
        UpdateSellPrice();
    }

    /// <summary>
    /// Selling and clearing are possible as soon as one set has an entry; there is no minimum
    /// beyond that.
    /// </summary>
    public void UpdateButtons()
    {
        bool any = _selectedEquipments.Count > 0;
        foreach (var (button, color) in new[] { (sellButton, SellColor), (cancelButton, CancelColor) })
        {
            if (button == null) continue;
            button.Interactable = any;
            ButtonColors.Paint(button, any ? color : new Rgba(0.5f, 0.5f, 0.5f, 1f));
        }
    }

    /// <summary>The price shown before the sale; the gold credited is what the server reports.</summary>
    public void UpdateSellPrice()
    {
        var costs = UnitDataManager.Instance?.Data.costs;
        // Summed as a long so that many costly pieces do not overflow, and zero while no cost
        // table is loaded.
        long total = costs == null ? 0 : EquipmentLists.SalePrice(_selectedEquipments.Values.SelectMany(l => l), costs);
        // A total of 3,000,000,000 is therefore shown as 2,147,483,647.
        _sellPrice = (int)Math.Min(int.MaxValue, total);
        ShowTotal();
    }

    void ShowTotal()
    {
        if (totalSellPrice != null)
            totalSellPrice.Text = string.Format(LocalizationManager.GetLocalizedText("Lobby", "Equipment_TotalPrice"), UITextUtil.FormatSmartCompact(_sellPrice));
    }

    public void OnClickSellButton()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (LobbyUIManager.Instance is not { } ui) return;
        // The dictionary itself is handed over, not a copy, and the confirmation reads its ids
        // only when the sale is pressed. The picks therefore have to stay in place while it is
        // open.
        ui.SetOverlayPopup(PoolObject.PopEquipmentSell, ui.overlayUIRoot).Node.Get<PopEquipmentSell>()?.InitializedPop(_selectedEquipments, _sellPrice);
    }

    /// <summary>
    /// The rebuild is stopped first, since a pending step would fill the list again on the next
    /// frame.
    /// </summary>
    public void CleanupBeforeExit()
    {
        StopRebuild();
        RemoveSlot();
        _selectedEquipments.Clear();
        _sellPrice = 0;
        ShowTotal();
    }

    /// <summary>
    /// Takes the overlay down only if a rebuild of this popup is under way, as the lobby's overlay
    /// may be in use for something else.
    /// </summary>
    void StopRebuild()
    {
        if (_isRebuilding) Overlay(false);
        _rebuildStep = RebuildStep.None;
        _isRebuilding = false;
    }

    // A hidden popup drops its rebuild; it is built afresh whenever it opens.
    protected override void OnDeactivated() => StopRebuild();
}
/// <summary>
/// Confirms the bulk sale: how many pieces and the gold expected. The sale goes through the server a hundred ids
/// at a time; every answered batch is applied at once, so a later failure never undoes what was sold.
/// </summary>
public sealed class PopEquipmentSell : NodeComponent
{
    public UiButton? closeButton, closeBgButton, cancelButton;
    public OneTextColorButton sellButton = new();
    public UiText? infoText;

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopEquipmentSell), root =>
    {
        var panel = EquipmentPopupShell.Build(root, new Vector2(620, 360), "Equipment_SellTitle", out var close, out var closeBg);
        var info = ScreenParts.Text(panel, "Info", new Vector2(40, -90), new Vector2(540, 100), 24, TextAlign.MiddleCenter);
        info.Wrap = true;
        var sell = EquipmentPopupShell.GoldButton(panel, "Sell", new Vector2(330, -230), new Vector2(250, 84), new Rgba(1f, 0.78f, 0.35f, 1f), "Equipment_Sell");
        var cancel = EquipmentPopupShell.Cancel(panel, new Vector2(40, -236), new Vector2(250, 72));
        EquipmentPopupShell.Finish(root);
        root.Add<PopEquipmentSell>(p => { p.closeButton = close; p.closeBgButton = closeBg; p.cancelButton = cancel; p.sellButton = sell; p.infoText = info; });
    });

    /// <summary>
    /// Wires the buttons anew on each opening. A null selection gives a count of 0.
    /// </summary>
    public void InitializedPop(IReadOnlyDictionary<EquipmentSet, List<EquipmentSaveData>>? selectedEquipments, int price)
    {
        foreach (var b in new[] { closeButton, closeBgButton, cancelButton }) ScreenParts.OnTap(b, ClosePop, sound: "");
        // The handler holds the selection of this opening; leaving an older handler attached would
        // try to sell the earlier selection too.
        if (sellButton.button is { } sell) { sell.OnClick.RemoveAllRuntime(); sell.OnClick.Add(() => OnClick(selectedEquipments)); }
        sellButton.UpdateCostText(UITextUtil.FormatSmartCompact(price));
        int count = selectedEquipments?.Values.Sum(l => l?.Count ?? 0) ?? 0;
        if (infoText != null) infoText.Text = string.Format(LocalizationManager.GetLocalizedText("System Message", "Sell_ConfirmSelectedEquipment"), count);
        SetInteractable(true);
    }

    /// <summary>Each picked id once, in picking order.</summary>
    public static List<string> Ids(IReadOnlyDictionary<EquipmentSet, List<EquipmentSaveData>>? selected) =>
        selected == null ? [] : [.. selected.Values.Where(l => l != null).SelectMany(l => l).Select(e => e?.uniqueId).OfType<string>().Where(id => id.Length > 0).Distinct(StringComparer.Ordinal)];

    /// <summary>
    /// Nothing awaits this handler, so failures are caught and reported here instead of reaching a
    /// caller.
    /// </summary>
    public async void OnClick(IReadOnlyDictionary<EquipmentSet, List<EquipmentSaveData>>? selected)
    {
        AudioManager.PlaySfx("ButtonClick");
        // Locked before the first await, so a second tap cannot send the same ids again and the
        // popup cannot be closed by its buttons mid-sale.
        SetInteractable(false);
        try
        {
            // The ids are copied out before the request, so later changes to the picks do not
            // affect the sale under way.
            var ids = Ids(selected);
            if (ids.Count == 0)
            {
                UISystemMessageUtil.ShowSystemMessage("Equipment_NoneSelected");
                return;
            }
            var outcome = await EquipmentSale.SellAsync(ids);
            // Gold and closing are judged separately. A partly successful sale still closes the
            // popup, while one that sold nothing leaves it open for another try.
            if (outcome.Gained >= 1)
                UISystemMessageUtil.ShowSystemMessage("EquipSellGoldGained", (int)Math.Min(outcome.Gained, int.MaxValue));
            if (outcome.Sold > 0) ClosePop();
        }
        catch (Exception e)
        {
            Umbrafell.Foundation.Logging.Log.Error("[Sell] Exception: " + e.Message);
            UISystemMessageUtil.ShowSystemMessage("Sell_ErrorProcessing");
        }
        finally
        {
            // The popup can be destroyed during the wait, and its buttons must not be touched
            // then.
            if (!IsDestroyed) SetInteractable(true);
            // Runs on every way out, the early return and a failure included, so whatever was
            // applied before an error is stored.
            if (DataManager.Instance != null) LocalSnapshotStore.SavePayload("Equip Sell");
        }
    }

    public void SetInteractable(bool on)
    {
        foreach (var b in new[] { closeButton, closeBgButton, cancelButton, sellButton.button })
            if (b != null) b.Interactable = on;
    }

    /// <summary>Back to the bulk sale, built afresh from what storage holds now.</summary>
    public static void ClosePop()
    {
        // Played here because this method serves the three closing buttons and the end of a
        // successful sale alike.
        AudioManager.PlaySfx("ButtonClick");
        EquipmentSelectionManager.Instance.RemoveInventoryEquipment();
        // Asked for while current, the state only refreshes the open bulk sale, so this popup hides itself first.
        LobbyUIManager.Instance?.Popup<PopEquipmentSell>()?.Node.SetActive(false);
        StateChanger.Open(LobbyScreens.PopRemoveSelectEquipmentsState);
    }
}
