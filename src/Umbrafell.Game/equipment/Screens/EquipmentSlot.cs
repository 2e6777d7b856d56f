using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Equipment;

/// <summary>
/// One piece of equipment as a square: its set's border colour, the piece's picture, level and stars. The list
/// variant shows a listed piece (with the portrait of a hero wearing it); the worn variant shows a hero's slot,
/// empty or not, with a red dot when an unworn piece of its type waits in storage.
/// </summary>
public sealed class EquipmentSlot : NodeComponent
{
    static readonly Rgba EmptyBorder = new(0.25f, 0.25f, 0.25f, 1f);

    public EquipmentType slotType;
    public UiImage? rarityBorder, image, heroSlot;
    public UiText? level, blankType;
    public StarSlotRoot? stars;
    public Node? blankSlot, equipSlot, selectSlot, redDot;
    public UiButton? button;
    EquipmentSaveData? _equipmentSaveData;

    public EquipmentSaveData? GetEquipmentSaveData() => _equipmentSaveData;

    public bool Selected => selectSlot is { ActiveSelf: true };

    /// <summary>Shows or hides the selection frame; the selection may still hold a slot of a screen that is gone.</summary>
    public void ShowSelection(bool on)
    {
        if (!IsDestroyed && selectSlot is { IsDestroyed: false } frame) frame.SetActive(on);
    }

    public static ObjectTemplate Template(float size = 76f) => new(nameof(PoolObject.EquipmentSlot), root =>
    {
        var center = new Vector2(0.5f, 0.5f);
        root.Add<UiRect>().SizeDelta = new Vector2(size, size);
        root.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 10; });
        var button = root.Add<UiButton>();
        var blank = KitLook.Fill(root, "Blank");
        // An empty slot says which piece it takes.
        var typeName = KitLook.Fill(blank.Node, "Type", 4).Node.Add<UiText>(t =>
        {
            t.FontSize = size * 0.19f; t.Align = TextAlign.MiddleCenter; t.Color = new Rgba(1, 1, 1, 0.35f); t.Wrap = false;
        });
        var filled = KitLook.Fill(root, "Filled");
        var picture = KitLook.Rect(filled.Node, "Picture", center, new Vector2(size * 0.74f, size * 0.74f), new Vector2(0, size * 0.04f))
            .Node.Add<UiImage>(i => i.PointerTarget = false);
        var levelText = KitLook.Rect(filled.Node, "Level", new Vector2(1f, 0f), new Vector2(size * 0.5f, size * 0.28f), new Vector2(-5, 4), new Vector2(1f, 0f))
            .Node.Add<UiText>(t => { t.FontSize = size * 0.24f; t.Align = TextAlign.LowerRight; t.Bold = true; t.Wrap = false; });
        var starRow = KitLook.StarRow(filled.Node, new Vector2(0.5f, 1f), new Vector2(0, -size * 0.1f), 6, size * 0.15f);
        var portrait = KitLook.Rect(filled.Node, "Wearer", new Vector2(0f, 0f), new Vector2(size * 0.34f, size * 0.34f), new Vector2(4, 4), new Vector2(0f, 0f))
            .Node.Add<UiImage>(i => { i.CornerRadius = size * 0.17f; i.OutlineColor = KitLook.Ink; i.OutlineWidth = 1.5f; i.PointerTarget = false; });
        var border = KitLook.Fill(root, "Border").Node.Add<UiImage>(i => { i.Sprite = KitArt.Frame(Rgba.White, 10); i.Kind = ImageKind.Sliced; i.PointerTarget = false; });
        var red = KitLook.Dot(root, "RedDot", new Vector2(1f, 1f), size * 0.2f, new Vector2(-5, -5), KitLook.Red);
        // A frame picture, since a clear image draws no outline.
        var select = KitLook.Fill(root, "Select", -5);
        select.Node.Add<UiImage>(i => { i.Sprite = KitArt.Frame(Rgba.White, 12); i.Kind = ImageKind.Sliced; i.Color = KitLook.GoldBright; i.PointerTarget = false; });
        red.Node.SetActive(false);
        select.Node.SetActive(false);
        portrait.Node.SetActive(false);
        root.Add<EquipmentSlot>(s =>
        {
            s.rarityBorder = border; s.image = picture; s.heroSlot = portrait; s.level = levelText; s.stars = starRow;
            s.blankSlot = blank.Node; s.blankType = typeName; s.equipSlot = filled.Node; s.selectSlot = select.Node; s.redDot = red.Node; s.button = button;
        });
    });

    /// <summary>A listed piece; <paramref name="onClick"/> runs on a tap.</summary>
    public void SetListSlot(EquipmentSaveData data, Action? onClick)
    {
        Node.SetActive(true);
        _equipmentSaveData = data;
        ShowSelection(false);
        slotType = data.type;
        Wire(onClick);
        Draw(data);
        if (heroSlot != null)
        {
            bool worn = !string.IsNullOrEmpty(data.equippedUnitId);
            heroSlot.Node.SetActive(worn);
            if (worn) heroSlot.Sprite = HeroRoster.FindUnitDataById(data.equippedUnitId) is { } wearer ? KitSprites.Portrait(wearer.unitSaveData.unitName) : null;
        }
        redDot?.SetActive(false);
    }

    /// <summary>A hero's slot of <paramref name="type"/>; <paramref name="data"/> is null when it is empty.</summary>
    public void SetEquipSlot(EquipmentSaveData? data, EquipmentType type, Action? onClick)
    {
        Node.SetActive(true);
        _equipmentSaveData = data;
        IsHeroStatusWindowCurrentEquipmentClick(type);
        Wire(onClick);
        bool present = data is { HasData: true };
        redDot?.SetActive(!present && DataManager.Instance?.saveData is { } save && save.HasAnyUnequippedEquipmentOfType(type));
        heroSlot?.Node.SetActive(false);
        if (rarityBorder != null) rarityBorder.Color = EmptyBorder;
        if (!present)
        {
            equipSlot?.SetActive(false);
            blankSlot?.SetActive(true);
            if (blankType != null) blankType.Text = ScreenParts.Common(type.ToString());
            return;
        }
        Draw(data!);
    }

    /// <summary>On the hero's status page the slot of the remembered type carries the frame.</summary>
    public void IsHeroStatusWindowCurrentEquipmentClick(EquipmentType type)
    {
        if (StateManager.Instance?.CurrentState?.GetStateName() == nameof(LobbyScreens.HeroWindowHeroStatusState))
            ShowSelection(type == EquipmentSelectionManager.Instance.currentSelectSlotType);
    }

    void Wire(Action? onClick)
    {
        if (button == null) return;
        button.OnClick.RemoveAllRuntime();
        if (onClick != null) button.OnClick.Add(() => { AudioManager.PlaySfx("Tooltip"); onClick(); });
    }

    void Draw(EquipmentSaveData data)
    {
        equipSlot?.SetActive(true);
        blankSlot?.SetActive(false);
        var set = UIStyleUtil.EquipmentSetOf(data.equipmentSet);
        if (rarityBorder != null) rarityBorder.Color = UIStyleUtil.SetColor(set);
        if (image != null)
        {
            image.Sprite = KitSprites.SetPiece(set, PictureIndex(data.type));
            image.Color = image.Sprite is null ? Rgba.Clear : Rgba.White;
        }
        stars?.InitializedSlot(Math.Clamp(data.rank, 0, 6));
        if (level != null) level.Text = LevelMark(data.level);
    }

    /// <summary>"+4"; nothing at level 0.</summary>
    public static string LevelMark(int level) => level == 0 ? "" : "+" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What kind of piece it is and its level ("Weapon, Lv. 4"), under its set's name.</summary>
    /// <summary>A piece's own name: its set and what it is ("공격 세트 무기"), never the set's name alone.</summary>
    public static string PieceName(EquipmentSaveData data) =>
        string.Format(LocalizationManager.GetLocalizedText("Lobby", "Equipment_PieceName"),
            LocalizationManager.GetLocalizedText("EquipmentSet", data.equipmentSet.ToString()), ScreenParts.Common(data.type.ToString()));

    /// <summary>A piece's name (on two lines when long) with its level line right under the name's last line; none clears both.</summary>
    public static void ShowName(UiText? name, UiText? line, EquipmentSaveData? data)
    {
        if (name != null) name.Text = data == null ? "" : PieceName(data);
        if (line == null) return;
        line.Text = data == null ? "" : PieceLine(data);
        if (name?.Node.Get<UiRect>() is { } box && line.Node.Get<UiRect>() is { } under)
        {
            float height = Math.Clamp(name.PreferredHeight, name.FontSize, box.Size.Y);
            under.AnchoredPosition = new System.Numerics.Vector2(under.AnchoredPosition.X, box.AnchoredPosition.Y - height - 2);
        }
    }

    /// <summary>The line under a piece's name: its level.</summary>
    public static string PieceLine(EquipmentSaveData data) =>
        string.Format(LocalizationManager.GetLocalizedText("Lobby", "Equipment_PieceLine"), data.level);

    /// <summary>A set holds a picture per body type, and rings and necklaces from the start again.</summary>
    public static int PictureIndex(EquipmentType type) => (int)type >= 6 ? (int)type - 6 : (int)type;
}
