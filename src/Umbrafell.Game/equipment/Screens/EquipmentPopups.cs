/*
 * Builds and drives the two confirmation popups that stand before a gold-priced equipment change:
 * swapping a worn piece for a picked one, and taking a worn piece off. Each popup's template lays
 * out its nodes with the shared shell and stores the references on its component. InitializedPop
 * must then run for each showing, because it reads the current selection, fills the slots and
 * price, and wires the buttons. Confirming hands the hero and piece to EquipmentSelectionManager
 * and returns to the hero window's equipment tab; the other buttons only return.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Equipment;

/// <summary>A piece as the confirmation popups hold it: its worn-slot square and its set's name.</summary>
public sealed class EquipmentEquippedSlot : NodeComponent
{
    public UiText? setName, setNameHan;
    public EquipmentSlot? slot;

    public static EquipmentEquippedSlot Build(Node parent, string name, Vector2 position, float width)
    {
        var node = KitLook.Rect(parent, name, ScreenParts.TopLeft, new Vector2(width, 170), position, ScreenParts.TopLeft).Node;
        // Halving the leftover width centres the 96-wide square: at width 200 it starts at x = 52,
        // with 52 left on the other side.
        var square = ScreenParts.Place<EquipmentSlot>(EquipmentSlot.Template(96), node, new Vector2((width - 96) / 2, 0));
        // A long name takes a second line under the picture.
        var han = ScreenParts.Text(node, "SetNameHan", new Vector2(0, -100), new Vector2(width, 48), 18, TextAlign.UpperCenter, KitLook.GoldBright, bold: true);
        han.Wrap = true;
        var id = ScreenParts.Text(node, "SetName", new Vector2(0, -124), new Vector2(width, 22), 15, TextAlign.UpperCenter, KitLook.TextDim);
        return node.Add<EquipmentEquippedSlot>(s => { s.slot = square; s.setName = id; s.setNameHan = han; });
    }

    public void Show(EquipmentSaveData? data)
    {
        EquipmentSlot.ShowName(setNameHan, setName, data);
        // The slot needs a type even when there is no piece, so null data falls back to Weapon.
        slot?.SetEquipSlot(data, data?.type ?? EquipmentType.Weapon, null);
    }
}

/// <summary>The frame the equipment popups share: a dimmed backdrop that closes, a panel with a title and a close button.</summary>
static class EquipmentPopupShell
{
    /// <summary>
    /// Returns the panel for the caller to fill. Neither close button has a tap handler yet; each
    /// popup's InitializedPop attaches it.
    /// </summary>
    public static Node Build(Node root, Vector2 size, string titleKey, out UiButton close, out UiButton closeBg)
    {
        var panel = ScreenParts.Frame(root, size);
        // The button sits on the root itself, behind the panel, so the backdrop takes the tap;
        // without a transition it does not change its look when pressed.
        closeBg = root.Add<UiButton>(b => b.Transition = ButtonTransition.None);
        // The title stops short of the close button: in a 700-wide panel it spans 30 to 600 and
        // the button starts at 620.
        ScreenParts.Text(panel, "Title", new Vector2(30, -20), new Vector2(size.X - 130, 44), 28, bold: true, color: KitLook.GoldBright).Text =
            LocalizationManager.GetLocalizedText("Lobby", titleKey);
        close = ScreenParts.Button(panel, "Close", new Vector2(size.X - 80, -14), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        return panel;
    }

    /// <summary>The components every pooled popup carries, added once the popup's own parts are built.</summary>
    public static void Finish(Node root)
    {
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
    }

    /// <summary>
    /// The text is looked up while the nodes are being built, and the popups do not set it again
    /// when they are shown.
    /// </summary>
    public static UiText Info(Node panel, Vector2 position, float width, string key)
    {
        var info = ScreenParts.Text(panel, "Info", position, new Vector2(width, 56), 20, TextAlign.MiddleCenter);
        info.Wrap = true;
        info.Text = LocalizationManager.GetLocalizedText("Lobby", key);
        return info;
    }

    /// <summary>A gold price button: its words over the amount.</summary>
    public static OneTextColorButton GoldButton(Node panel, string name, Vector2 position, Vector2 size, Rgba color, string labelKey)
    {
        // The amount stays unset here; InitializedPop writes it through the returned button's
        // UpdateCostText.
        var button = ScreenParts.LabelledCostButton(panel, name, position, size, color, LocalizationManager.GetLocalizedText("Lobby", labelKey), out var icon, out _, out var cost);
        ScreenParts.SetItemIcon(icon, "Gold");
        return new OneTextColorButton { button = button, cost = cost, color = color };
    }

    public static UiButton Cancel(Node panel, Vector2 position, Vector2 size)
    {
        var cancel = ScreenParts.Button(panel, "Cancel", position, size, KitLook.ButtonBlue, out var label);
        label.Text = ScreenParts.Common("Common_Cancel");
        return cancel;
    }

    /// <summary>
    /// Read anew on each access, so the price shown and the check at the tap both follow the loaded
    /// cost table; without a UnitDataManager it is 0.
    /// </summary>
    public static long RemoveCost => UnitDataManager.Instance?.Data.costs.equipmentRemoveCost ?? 0;

    public static void BackToTab() => StateChanger.Open(LobbyScreens.HeroWindowEquipmentState);
}

/// <summary>Putting the picked piece into an occupied slot: the worn piece comes off for the removal cost.</summary>
public sealed class PopEquipEquipment : NodeComponent
{
    static readonly Rgba ReplaceColor = new(0.49f, 0.95f, 1f, 1f);

    /// <summary>
    /// replaceSlot shows the picked inventory piece that goes on, equippedSlot the worn piece that
    /// comes off.
    /// </summary>
    public EquipmentEquippedSlot? replaceSlot, equippedSlot;
    public OneTextColorButton replaceButton = new();
    public UiButton? cancelButton, closeButton, closeBgButton;

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopEquipEquipment), root =>
    {
        var panel = EquipmentPopupShell.Build(root, new Vector2(700, 470), "Equipment_ReplaceTitle", out var close, out var closeBg);
        // The row is symmetric in the 700-wide panel: worn piece 90 to 290, arrow 300 to 400,
        // picked piece 410 to 610.
        var worn = EquipmentEquippedSlot.Build(panel, "Equipped", new Vector2(90, -90), 200);
        ScreenParts.Text(panel, "Arrow", new Vector2(300, -120), new Vector2(100, 60), 40, TextAlign.MiddleCenter, KitLook.Gold).Text = "→";
        var picked = EquipmentEquippedSlot.Build(panel, "Replace", new Vector2(410, -90), 200);
        EquipmentPopupShell.Info(panel, new Vector2(40, -260), 620, "Equipment_ReplaceInfo");
        var replace = EquipmentPopupShell.GoldButton(panel, "Replace", new Vector2(370, -350), new Vector2(270, 84), ReplaceColor, "Equipment_Replace");
        // Starting 6 lower centres this 72-high button on the 84-high price button: both have
        // their middle at y = -392.
        var cancel = EquipmentPopupShell.Cancel(panel, new Vector2(60, -356), new Vector2(270, 72));
        EquipmentPopupShell.Finish(root);
        root.Add<PopEquipEquipment>(p => { p.replaceSlot = picked; p.equippedSlot = worn; p.replaceButton = replace; p.cancelButton = cancel; p.closeButton = close; p.closeBgButton = closeBg; });
    });

    public void InitializedPop()
    {
        var selection = EquipmentSelectionManager.Instance;
        foreach (var b in new[] { cancelButton, closeButton, closeBgButton }) ScreenParts.OnTap(b, EquipmentPopupShell.BackToTab);
        equippedSlot?.Show(selection.currentEquippedData);
        // The tap handler captures this piece, so a confirmation acts on the one shown even if the
        // selection changes meanwhile. The hero is read only at the tap.
        var piece = selection.currentInventoryData;
        replaceSlot?.Show(piece);
        replaceButton.UpdateCostText(UITextUtil.FormatCompact(EquipmentPopupShell.RemoveCost));
        ScreenParts.OnTap(replaceButton.button, () => OnClickReplaceButton(piece));
    }

    /// <summary>Without the gold the popup stays and nothing is spent; else the server equips and charges, and the tab comes back.</summary>
    public static void OnClickReplaceButton(EquipmentSaveData? data)
    {
        // The cost is a long but the check takes an int, so it is capped before the cast:
        // 3,000,000,000 becomes 2,147,483,647, where a plain unchecked cast would wrap to a
        // negative price.
        if (!EconomyManager.CanAffordGold((int)Math.Min(int.MaxValue, EquipmentPopupShell.RemoveCost)))
        {
            UISystemMessageUtil.ShowSystemMessage("Currency_NotEnough_Gold");
            return;
        }
        // The result is discarded, so the tab opens without waiting for the outcome.
        _ = EquipmentSelectionManager.Instance.EquipPicked(HeroRoster.Instance.currentUISelectUnitData, data);
        EquipmentPopupShell.BackToTab();
    }
}

/// <summary>Taking the selected slot's piece off, always asked first, for the removal cost.</summary>
public sealed class PopRemoveEquipment : NodeComponent
{
    static readonly Rgba RemoveColor = new(1f, 0.49f, 0.53f, 1f);

    public EquipmentEquippedSlot? removeSlot;
    public OneTextColorButton removeButton = new();
    public UiButton? cancelButton, closeButton, closeBgButton;

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopRemoveEquipment), root =>
    {
        var panel = EquipmentPopupShell.Build(root, new Vector2(620, 450), "Equipment_RemoveTitle", out var close, out var closeBg);
        // With a single piece to show, the 200-wide slot is centred in the 620-wide panel, 210 on
        // either side.
        var slot = EquipmentEquippedSlot.Build(panel, "Remove", new Vector2(210, -86), 200);
        EquipmentPopupShell.Info(panel, new Vector2(40, -246), 540, "Equipment_RemoveInfo");
        var remove = EquipmentPopupShell.GoldButton(panel, "Remove", new Vector2(330, -330), new Vector2(250, 84), RemoveColor, "Equipment_Remove");
        var cancel = EquipmentPopupShell.Cancel(panel, new Vector2(40, -336), new Vector2(250, 72));
        EquipmentPopupShell.Finish(root);
        root.Add<PopRemoveEquipment>(p => { p.removeSlot = slot; p.removeButton = remove; p.cancelButton = cancel; p.closeButton = close; p.closeBgButton = closeBg; });
    });

    public void InitializedPop()
    {
        foreach (var b in new[] { cancelButton, closeButton, closeBgButton }) ScreenParts.OnTap(b, EquipmentPopupShell.BackToTab);
        // Here the worn piece is the subject, so the inventory selection plays no part; the same
        // captured piece is shown and later removed.
        var piece = EquipmentSelectionManager.Instance.currentEquippedData;
        removeSlot?.Show(piece);
        removeButton.UpdateCostText(UITextUtil.FormatCompact(EquipmentPopupShell.RemoveCost));
        ScreenParts.OnTap(removeButton.button, () => OnClickRemoveButton(piece));
    }

    /// <summary>The unequip says itself when the gold is short; the slot keeps the piece then, as after any refusal.</summary>
    public static void OnClickRemoveButton(EquipmentSaveData? data)
    {
        // No gold check comes before this call, unlike in the replace popup, so this popup closes
        // even when the gold is short.
        _ = EquipmentSelectionManager.Instance.RemoveSelected(HeroRoster.Instance.currentUISelectUnitData, data);
        EquipmentPopupShell.BackToTab();
    }
}
