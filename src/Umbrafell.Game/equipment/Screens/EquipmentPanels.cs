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
/// The detail of one piece: its set, its picture, its primary line and its sub-stats (a top roll green, a bottom
/// roll grey), with a level-up button and the button that equips a picked piece or takes the worn one off.
/// </summary>
public sealed class EquipmentUsedSlot : NodeComponent
{
    public const string Equipped = "Equipped", Inventory = "Inventory";
    public const int SubStatLines = 4;
    static readonly Rgba EquipColor = new(0.49f, 0.95f, 1f, 1f), RemoveColor = new(1f, 0.49f, 0.53f, 1f);
    static readonly Rgba TopRoll = new(0.49f, 1f, 0.35f, 1f), BottomRoll = new(0.51f, 0.51f, 0.51f, 1f);

    public UiText? setName, setNameHan, primaryStatTitle, primaryStatValue;
    public EquipmentSlot? equipmentSlot;
    public UiText[] subStatTitles = [], subStatValues = [];
    public UiButton? levelUpButton, equipButton;
    public UiText? equipButtonText;

    public static Node Build(Node parent, string name, Vector2 position, Vector2 size)
    {
        var panel = KitLook.Rect(parent, name, ScreenParts.TopLeft, size, position, ScreenParts.TopLeft).Node;
        KitLook.Panel(panel, KitLook.Gold.WithAlpha(0.5f), 12);
        var slot = ScreenParts.Place<EquipmentSlot>(EquipmentSlot.Template(84), panel, new Vector2(14, -14));
        // A long name takes a second line beside the picture.
        var han = ScreenParts.Text(panel, "SetNameHan", new Vector2(108, -16), new Vector2(size.X - 120, 52), 20, TextAlign.UpperLeft, KitLook.GoldBright, bold: true);
        han.Wrap = true;
        var id = ScreenParts.Text(panel, "SetName", new Vector2(108, -44), new Vector2(size.X - 120, 24), 16, TextAlign.UpperLeft, KitLook.TextDim);
        var pTitle = ScreenParts.Text(panel, "PrimaryTitle", new Vector2(16, -112), new Vector2(size.X * 0.55f, 32), 21, color: KitLook.Gold, bold: true);
        var pValue = ScreenParts.Text(panel, "PrimaryValue", new Vector2(size.X * 0.5f, -112), new Vector2(size.X * 0.5f - 16, 32), 21, TextAlign.MiddleRight, bold: true);
        var titles = new UiText[SubStatLines];
        var values = new UiText[SubStatLines];
        for (int i = 0; i < SubStatLines; i++)
        {
            titles[i] = ScreenParts.Text(panel, $"SubTitle{i}", new Vector2(16, -152 - i * 30), new Vector2(size.X * 0.6f, 28), 18);
            values[i] = ScreenParts.Text(panel, $"SubValue{i}", new Vector2(size.X * 0.5f, -152 - i * 30), new Vector2(size.X * 0.5f - 16, 28), 18, TextAlign.MiddleRight);
        }
        float buttonWidth = (size.X - 42) / 2;
        var levelUp = ScreenParts.Button(panel, "LevelUp", new Vector2(14, -size.Y + 70), new Vector2(buttonWidth, 56), KitLook.ButtonGold, out var levelUpLabel);
        levelUpLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Equipment_LevelUp");
        var equip = ScreenParts.Button(panel, "Equip", new Vector2(28 + buttonWidth, -size.Y + 70), new Vector2(buttonWidth, 56), EquipColor, out var equipLabel);
        equipLabel.Color = KitLook.Ink;
        panel.Add<EquipmentUsedSlot>(p =>
        {
            p.equipmentSlot = slot; p.setName = id; p.setNameHan = han; p.primaryStatTitle = pTitle; p.primaryStatValue = pValue;
            p.subStatTitles = titles; p.subStatValues = values; p.levelUpButton = levelUp; p.equipButton = equip; p.equipButtonText = equipLabel;
        });
        return panel;
    }

    /// <summary>The panel with its buttons: "Equipped" takes the piece off, "Inventory" puts it on.</summary>
    public void SetEquipmentUsedSlot(EquipmentSaveData data, string textType)
    {
        SetEquipmentUsedSlot(data);
        levelUpButton?.Node.SetActive(data.level < EquipmentRules.MaxLevel);
        ScreenParts.OnTap(levelUpButton, () =>
        {
            EquipmentSelectionManager.Instance.upgradeEquipmentSaveData = data;
            StateChanger.Open(LobbyScreens.PopUpgradeEquipmentState);
        });
        SetEquipButtonText(textType);
    }

    /// <summary>Only the piece: the buttons keep what they had.</summary>
    public void SetEquipmentUsedSlot(EquipmentSaveData data)
    {
        equipmentSlot?.SetListSlot(data, null);
        InitializedSlot(data);
    }

    /// <summary>The upgrade popup's view: below the top level the primary line shows what the next level makes of it.</summary>
    public void SetEquipmentPop(EquipmentSaveData data)
    {
        SetEquipmentUsedSlot(data);
        if (primaryStatValue == null || data.primaryStats is not { subStatName.Length: > 0 } primary || data.level >= EquipmentRules.MaxLevel) return;
        var (now, next) = EquipmentUpgrade.GetPrimaryStatGrowthPreview(data);
        primaryStatValue.RichText = true;
        primaryStatValue.Text = string.Format(CultureInfo.InvariantCulture, "{0}  <color=#828282>>></color>  <color=#7DFF58>{1}</color>",
            Amount(primary.subStatName, now), Amount(primary.subStatName, next));
    }

    public void SetEquipButtonText(string textType)
    {
        bool equip = textType == Inventory;
        if (equipButtonText != null) equipButtonText.Text = LocalizationManager.GetLocalizedText("Lobby", equip ? "Equipment_Equip" : "Equipment_Remove");
        if (equipButton != null) ButtonColors.Paint(equipButton, equip ? EquipColor : RemoveColor);
        ScreenParts.OnTap(equipButton, () => StateChanger.Open(equip ? LobbyScreens.PopEquipEquipmentState : LobbyScreens.PopRemoveEquipmentState));
    }

    void InitializedSlot(EquipmentSaveData data)
    {
        EquipmentSlot.ShowName(setNameHan, setName, data);
        var primary = data.primaryStats is { subStatName.Length: > 0 } p ? p : null;
        if (primaryStatTitle != null) primaryStatTitle.Text = StatName(primary?.subStatName ?? "Strength");
        if (primaryStatValue != null) primaryStatValue.Text = primary == null ? "" : Amount(primary.subStatName, primary.amount);
        var tables = UnitDataManager.Instance?.Context.EquipmentTables;
        for (int i = 0; i < subStatTitles.Length; i++)
        {
            var line = data.subStats != null && i < data.subStats.Count ? data.subStats[i] : null;
            var name = line?.subStatName ?? "";
            subStatTitles[i].Text = line == null ? "" : StatName(name);
            subStatValues[i].Text = line == null ? "" : Amount(name, line.amount);
            // A top roll shows green even when the range has one value.
            subStatValues[i].Color = line == null || tables == null ? KitLook.Text
                : EquipmentRules.IsMaxSubStatRoll(tables, name, data.rank, line.amount) ? TopRoll
                : EquipmentRules.IsMinSubStatRoll(tables, name, data.rank, line.amount) ? BottomRoll : KitLook.Text;
        }
    }

    static string StatName(string name) => LocalizationManager.GetLocalizedText("Stat Name", name);

    /// <summary>"+ 12" or "+ 4%" for a rate.</summary>
    public static string Amount(string? name, float amount) =>
        string.Format(CultureInfo.InvariantCulture, "+ {0}{1}", amount, name != null && name.Contains("Rate", StringComparison.Ordinal) ? "%" : "");
}

/// <summary>A button with a check mark that shows whether it is on.</summary>
public sealed class CheckToggle
{
    public UiButton? button;
    public Node? check;

    public bool IsOn => check is { ActiveSelf: true };

    public void Set(bool on) => check?.SetActive(on);

    public static CheckToggle Build(Node parent, string name, Vector2 position, Vector2 size, string label)
    {
        var button = ScreenParts.Button(parent, name, position, size, KitLook.SlotBack, out var text);
        var box = KitLook.Rect(button.Node, "Box", new Vector2(0f, 0.5f), new Vector2(size.Y - 14, size.Y - 14), new Vector2(7, 0), new Vector2(0f, 0.5f));
        box.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.35f); i.CornerRadius = 6; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 1.5f; i.PointerTarget = false; });
        var check = KitLook.Fill(box.Node, "Check", 2).Node;
        check.Add<UiImage>(i => { i.Sprite = KitArt.CheckMark(); i.PointerTarget = false; });
        text.Node.Get<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(size.X - size.Y, size.Y), new Vector2(-4, 0), new Vector2(1f, 0.5f));
        text.Text = label;
        text.FontSize = MathF.Min(18, size.Y * 0.56f);
        text.Bold = true;
        check.SetActive(false);
        return new CheckToggle { button = button, check = check };
    }
}

/// <summary>
/// A block of a storage list: the set's name and piece count, then its pieces (always the second child, where the
/// re-pick after a rebuild looks for them), and a select-all toggle that only the bulk sale shows.
/// </summary>
public sealed class EquipmentSetSlot : NodeComponent
{
    public const float Cell = 76, Spacing = 8;

    public UiText? setName, setNameHan;
    public Node? root;
    public CheckToggle allSelectToggle = new();
    public EquipmentSet set;

    public static ObjectTemplate Template(int columns = 4) => new(nameof(PoolObject.EquipmentSetSlot), block =>
    {
        float width = columns * (Cell + Spacing) + 8;
        block.Add<UiRect>().SizeDelta = new Vector2(width, 0);
        block.Add<ListLayout>(l => { l.Axis = ListAxis.Vertical; l.Spacing = 4; l.FitsContent = true; l.StretchAcross = false; });
        var header = KitLook.Rect(block, "Header", ScreenParts.TopLeft, new Vector2(width, 34), Vector2.Zero, ScreenParts.TopLeft).Node;
        var han = ScreenParts.Text(header, "SetNameHan", new Vector2(4, 0), new Vector2(width - 190, 34), 19, bold: true, color: KitLook.Gold);
        var id = header.Add<UiText>(t => { t.Enabled = false; });
        var items = KitLook.Rect(block, "Items", ScreenParts.TopLeft, new Vector2(width, 0), Vector2.Zero, ScreenParts.TopLeft).Node;
        items.Add<GridLayout>(g => { g.CellSize = new Vector2(Cell, Cell); g.CellSpacing = new Vector2(Spacing, Spacing); g.Columns = columns; g.FitsContent = true; g.Padding = new Padding(4, 4, 2, 6); });
        var toggle = CheckToggle.Build(header, "SelectAll", new Vector2(width - 180, -2), new Vector2(176, 30), LocalizationManager.GetLocalizedText("Lobby", "Equipment_SelectAll"));
        toggle.button!.Node.SetActive(false);
        block.Add<EquipmentSetSlot>(s => { s.setName = id; s.setNameHan = han; s.root = items; s.allSelectToggle = toggle; });
    });

    /// <summary>
    /// The pieces of one set (never empty), each tapping <paramref name="onClick"/> with its slot; with
    /// <paramref name="onToggle"/> the select-all toggle shows, unchecked, and reports its new state.
    /// </summary>
    public void InitializedEquipmentSetSlot(IReadOnlyList<EquipmentSaveData> datas, Action<EquipmentSlot, EquipmentSaveData, EquipmentType>? onClick,
        Action<EquipmentSet, bool>? onToggle = null)
    {
        if (root == null || datas.Count == 0) return;
        set = datas[0].equipmentSet;
        int pieces = EquipmentSetManager.GetRequiredPieces(set);
        if (setName != null) setName.Text = set.ToString();
        if (setNameHan != null)
            setNameHan.Text = string.Format(LocalizationManager.GetLocalizedText("Lobby", "Equipment_SetOf"), LocalizationManager.GetLocalizedText("EquipmentSet", set.ToString()), pieces);
        for (int i = 0; i < datas.Count; i++)
        {
            var slot = ScreenParts.RowAt<EquipmentSlot>(root, i, SlotTemplate);
            var data = datas[i];
            slot.SetListSlot(data, onClick == null ? null : () => onClick(slot, data, slot.slotType));
        }
        HideFrom(root, datas.Count);
        allSelectToggle.Set(false);
        allSelectToggle.button?.Node.SetActive(onToggle != null);
        if (allSelectToggle.button is { } button)
        {
            button.OnClick.RemoveAllRuntime();
            button.Interactable = onToggle != null;
            var mySet = set;
            if (onToggle != null) button.OnClick.Add(() =>
            {
                AudioManager.PlaySfx("Tooltip");
                allSelectToggle.Set(!allSelectToggle.IsOn);
                onToggle(mySet, allSelectToggle.IsOn);
            });
        }
    }

    /// <summary>
    /// Hides the rows from <paramref name="first"/> on. Lists are filled first and trimmed after, so a row that
    /// shows again is never hidden and shown in between: each change of activity lays its subtree out anew.
    /// </summary>
    public static void HideFrom(Node content, int first)
    {
        for (int i = first; i < content.ChildCount; i++) content.GetChild(i).SetActive(false);
    }

    /// <summary>The shown item slots of the block.</summary>
    public IEnumerable<EquipmentSlot> Slots()
    {
        if (root == null) yield break;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i) is { ActiveSelf: true } n && n.Get<EquipmentSlot>() is { } slot) yield return slot;
    }

    static readonly ObjectTemplate SlotTemplate = EquipmentSlot.Template(Cell);
}
