/*
 * Sells levels for the one equipment piece chosen in EquipmentSelectionManager. Template builds
 * the node tree and InitializedPop binds it to the piece, so the selection has to be set before
 * that call. InitializedInfo works out both prices and stores them, and LevelUpClick checks gold
 * against those stored values before asking for the upgrade. A cooldown routine and OnFrame both
 * redraw from the piece's data, so the screen catches up whether the answer comes before or after
 * the lock ends.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Equipment;

/// <summary>
/// Buying levels for one piece: one level, or straight to the next milestone (4, 8, 12, 16), each at its gold price.
/// A click locks both buttons for a second, so a quick second tap never buys twice.
/// </summary>
public sealed class PopUpgradeEquipment : NodeComponent
{
    public const float CooldownSeconds = 1f;
    static readonly Rgba OneColor = new(0.49f, 0.95f, 1f, 1f), MilestoneColor = new(1f, 0.78f, 0.35f, 1f);

    public UiButton? closeButton, closeBgButton;
    public EquipmentUsedSlot? equipmentUsedSlot;
    public UiText? level, nextLevel;
    public OneTextColorButton level1UpgradeButton = new(), level4UpgradeButton = new();
    /// <summary>
    /// Written by InitializedInfo together with the button texts, so the gold check in LevelUpClick
    /// uses the same amount the player sees.
    /// </summary>
    int _lastLevel1UpgradeCost, _lastLevel4UpgradeCost;
    bool _upgradeClickLocked;
    RoutineHandle? _upgradeCooldownCoroutine;
    EquipmentSaveData? _item;
    (int Level, int Lines) _shown;

    public bool Locked => _upgradeClickLocked;

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopUpgradeEquipment), root =>
    {
        var panel = EquipmentPopupShell.Build(root, new Vector2(760, 560), "Equipment_UpgradeTitle", out var close, out var closeBg);
        var used = EquipmentUsedSlot.Build(panel, "Piece", new Vector2(30, -80), new Vector2(380, 340)).Get<EquipmentUsedSlot>()!;
        // The popup has buttons of its own; the panel shows the piece only.
        used.levelUpButton!.Node.SetActive(false);
        used.equipButton!.Node.SetActive(false);
        var levelText = ScreenParts.Text(panel, "Level", new Vector2(440, -110), new Vector2(290, 60), 34, TextAlign.MiddleCenter, bold: true);
        levelText.RichText = true;
        var next = ScreenParts.Text(panel, "NextLevel", new Vector2(440, -180), new Vector2(290, 40), 22, TextAlign.MiddleCenter, KitLook.TextDim);
        var one = EquipmentPopupShell.GoldButton(panel, "LevelOne", new Vector2(60, -440), new Vector2(300, 84), OneColor, "Equipment_UpgradeOne");
        var milestone = EquipmentPopupShell.GoldButton(panel, "LevelMilestone", new Vector2(400, -440), new Vector2(300, 84), MilestoneColor, "Equipment_UpgradeMilestone");
        EquipmentPopupShell.Finish(root);
        root.Add<PopUpgradeEquipment>(p =>
        {
            p.closeButton = close; p.closeBgButton = closeBg; p.equipmentUsedSlot = used; p.level = levelText; p.nextLevel = next;
            p.level1UpgradeButton = one; p.level4UpgradeButton = milestone;
        });
    });

    /// <summary>
    /// Closing is wired before the null check, so the popup can still be dismissed when no piece is
    /// selected.
    /// </summary>
    public void InitializedPop()
    {
        _item = EquipmentSelectionManager.Instance.upgradeEquipmentSaveData;
        ScreenParts.OnTap(closeButton, EquipmentPopupShell.BackToTab);
        ScreenParts.OnTap(closeBgButton, EquipmentPopupShell.BackToTab);
        if (_item == null) return;
        var item = _item;
        // Recorded before the first draw so that OnFrame reacts to later changes only.
        _shown = (item.level, item.subStats.Count);
        equipmentUsedSlot?.SetEquipmentPop(item);
        InitializedInfo(item);
        Wire(level1UpgradeButton.button, () => LevelUpClick(item, true));
        Wire(level4UpgradeButton.button, () => LevelUpClick(item, false));
    }

    // The click sound belongs to the click handler: a locked click stays silent.
    static void Wire(UiButton? button, Action click)
    {
        if (button == null) return;
        // The popup can be initialised again for another piece; without this, one click would also
        // run the handler that captured the earlier piece.
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(click);
    }

    /// <summary>The level texts, both prices and which buttons can be pressed, from the piece as it is now.</summary>
    public void InitializedInfo(EquipmentSaveData data)
    {
        int lv = data.level, max = EquipmentRules.MaxLevel;
        if (level != null)
            level.Text = lv >= max ? Lv(lv) : string.Format(CultureInfo.InvariantCulture, "{0}  <color=#828282>>></color>  <color=#7DFF58>{1}</color>", Lv(lv), Lv(lv + 1));
        int milestone = EquipmentUpgrade.GetNextMilestoneLevel(data);
        if (nextLevel != null) nextLevel.Text = string.Format(LocalizationManager.GetLocalizedText("Lobby", "Equipment_UpgradeTo"), milestone);
        var costs = UnitDataManager.Instance?.Data.costs;
        // Rank 1 reads entry 0. Missing cost data or a rank outside the table gives an empty row,
        // which makes both prices 0.
        var row = costs != null && data.rank >= 1 && data.rank <= costs.equipmentUpgradeCosts.Length ? costs.equipmentUpgradeCosts[data.rank - 1].costs : [];
        // Entry i is the price from level i to i + 1, so reach is an exclusive end, cut to the
        // prices that exist. At level 5 with milestone 8 and a full row, the sum takes entries 5,
        // 6 and 7; with a row of 7 entries it takes only 5 and 6.
        int n = Math.Min(row.Length, max), reach = Math.Min(milestone, n);
        _lastLevel1UpgradeCost = lv < n ? row[lv] : 0;
        long sum = 0;
        for (int i = Math.Max(0, lv); i < reach; i++) sum += row[i];
        // The sum is kept as a long so adding cannot wrap to a negative price, then capped to fit
        // the int field.
        _lastLevel4UpgradeCost = (int)Math.Min(int.MaxValue, sum);
        level1UpgradeButton.UpdateCostText(UITextUtil.FormatCompact(_lastLevel1UpgradeCost));
        level4UpgradeButton.UpdateCostText(UITextUtil.FormatCompact(_lastLevel4UpgradeCost));
        level1UpgradeButton.UpdateButtonState(lv < max, level1UpgradeButton.color);
        level4UpgradeButton.UpdateButtonState(lv < reach && lv < max, level4UpgradeButton.color);
    }

    static string Lv(int level) => string.Format(LocalizationManager.GetLocalizedText("Lobby", "Player_Level"), level);

    /// <summary>Checks the gold against the shown price, then locks, plays the effect and asks the server.</summary>
    public async void LevelUpClick(EquipmentSaveData data, bool oneLevel)
    {
        if (_upgradeClickLocked) return;
        AudioManager.PlaySfx("ButtonClick");
        if (!EconomyManager.CanAffordGold(oneLevel ? _lastLevel1UpgradeCost : _lastLevel4UpgradeCost))
        {
            UISystemMessageUtil.ShowSystemMessage("Currency_NotEnough_Gold");
            return;
        }
        // Set before the await, so a click arriving while the request is pending returns at the
        // top. The routine releases it by time, not by the answer.
        _upgradeClickLocked = true;
        StopRoutine(_upgradeCooldownCoroutine);
        _upgradeCooldownCoroutine = StartRoutine(UpgradeClickCooldown(data));
        foreach (var b in new[] { level1UpgradeButton.button, level4UpgradeButton.button }) if (b != null) b.Interactable = false;
        AudioManager.PlaySfx("EquipmentLevelUp");
        await (oneLevel ? EquipmentUpgrade.LevelUp(data) : EquipmentUpgrade.JumpToNextMilestoneLevel(data));
        // The popup may have been closed or destroyed during the await. Only the piece is drawn
        // here; prices and button states are left to Redraw.
        if (!IsDestroyed && Node.ActiveInHierarchy) equipmentUsedSlot?.SetEquipmentPop(data);
    }

    IEnumerator UpgradeClickCooldown(EquipmentSaveData data)
    {
        yield return Wait.GameSeconds(CooldownSeconds);
        _upgradeCooldownCoroutine = null;
        _upgradeClickLocked = false;
        // Runs InitializedInfo, which sets the button states again from the current level after
        // the click disabled them.
        Redraw(data);
    }

    /// <summary>The piece and the prices as the last accepted upgrade left them.</summary>
    void Redraw(EquipmentSaveData data)
    {
        equipmentUsedSlot?.SetEquipmentPop(data);
        InitializedInfo(data);
    }

    // The server's answer may land after the cool-down: the piece is redrawn whenever its level or lines change.
    protected override void OnFrame()
    {
        if (_item is not { } item || (item.level, item.subStats.Count) == _shown) return;
        // During the lock only the piece is redrawn, because InitializedInfo would enable the
        // buttons early. The end of the cooldown refreshes the prices.
        if (_upgradeClickLocked) equipmentUsedSlot?.SetEquipmentPop(item);
        else Redraw(item);
        _shown = (item.level, item.subStats.Count);
    }

    /// <summary>
    /// Hiding the popup stops the routine that would release the lock, so the lock is released
    /// here; otherwise clicks would be ignored after reopening.
    /// </summary>
    protected override void OnDeactivated()
    {
        _upgradeClickLocked = false;
        StopRoutine(_upgradeCooldownCoroutine);
        _upgradeCooldownCoroutine = null;
    }
}
