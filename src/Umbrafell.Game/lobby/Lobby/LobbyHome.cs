using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// The leader hero standing on the home screen: its portrait large in its rank's glow, its name and level on a plate
/// under it. The leader is the save's profile hero, or the first hero of the roster before one is chosen. A tap opens
/// the heroes.
/// </summary>
public sealed class LeaderFigure : NodeComponent
{
    public UiImage? portrait, glow;
    public UiText? nameText, levelText;
    public UiButton? button;
    // What the figure shows: the hero, its level and the language of its texts (a hero's name is never null).
    (string? Unit, int Level, string? Language) _shown;

    protected override void OnCreated()
    {
        if (button is not { } b) return;
        b.OnClick.RemoveAllRuntime();
        b.OnClick.Add(static () =>
        {
            AudioManager.PlaySfx("ButtonClick");
            StateChanger.Open(LobbyScreens.HeroWindowRosterListState);
        });
    }

    protected override void OnActivated()
    {
        _shown = default;
        Refresh();
    }

    // The leader changes from the hero page and with a level-up; the check compares a few fields a frame and makes nothing.
    protected override void OnFrame() => Refresh();

    /// <summary>The hero the home screen shows: the profile hero, else the roster's first.</summary>
    public static UnitSaveData? Leader(SaveData? save)
    {
        if (save?.unitSaveData is not { } heroes) return null;
        var chosen = save.gameProgress?.profileUnit;
        UnitSaveData? first = null;
        foreach (var hero in heroes)
        {
            if (hero is null) continue;
            if (!string.IsNullOrEmpty(chosen) && hero.unitName == chosen) return hero;
            first ??= hero;
        }
        return first;
    }

    public string ShownUnit => _shown.Unit ?? "";

    public void Refresh()
    {
        var leader = Leader(DataManager.Instance?.saveData);
        (string?, int, string?) shown = leader is null ? default : (leader.unitName, leader.level, LocalizationManager.Tables.Selected?.Code);
        if (shown == _shown) return;
        _shown = shown;
        Node.SetActive(leader is not null);
        if (leader is null) return;
        var definition = UnitDataManager.Instance?.GetBaseDataForUnit(leader.unitName);
        var rank = UIStyleUtil.ReturnRarityColor(definition?.unitBaseData.unitBaseStat?.baseRank ?? 1);
        if (portrait is { } p) { p.Sprite = KitSprites.Portrait(leader.unitName); p.OutlineColor = rank; }
        if (glow is { } g) g.Color = rank.WithAlpha(0.22f);
        if (nameText is { } n) n.Text = LocalizationManager.GetLocalizedText("Unit Name", leader.unitName);
        if (levelText is { } l) l.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationManager.GetLocalizedText("Lobby", "Player_Level"), leader.level);
    }

    public static LeaderFigure Build(Node home)
    {
        var stage = KitLook.Rect(home, "Leader", new Vector2(0f, 0.5f), new Vector2(470, 500), new Vector2(50, -10), new Vector2(0f, 0.5f));
        var caption = LobbyLook.Text(stage.Node, "Caption", new Vector2(0.5f, 1f), new Vector2(300, 30), new Vector2(0, -16), 20, TextAlign.MiddleCenter, KitLook.GoldBright);
        LocalizedLabel.On(caption, "Lobby", "Home_Leader");
        var glowRect = KitLook.Rect(stage.Node, "Glow", new Vector2(0.5f, 1f), new Vector2(360, 360), new Vector2(0, -30));
        var glow = glowRect.Node.Add<UiImage>(i => { i.CornerRadius = 180; i.PointerTarget = false; });
        var frame = KitLook.Rect(stage.Node, "Portrait", new Vector2(0.5f, 1f), new Vector2(290, 290), new Vector2(0, -64));
        var portrait = frame.Node.Add<UiImage>(i => { i.CornerRadius = 26; i.OutlineWidth = 4; });
        var button = frame.Node.Add<UiButton>(b => b.Transition = ButtonTransition.None);
        var plate = LobbyLook.Panel(stage.Node, "Plate", new Vector2(0.5f, 0f), new Vector2(360, 64), new Vector2(0, 30));
        var level = LobbyLook.Text(plate.Node, "Level", new Vector2(0f, 0.5f), new Vector2(90, 40), new Vector2(58, 0), 22, TextAlign.MiddleCenter, KitLook.GoldBright);
        level.Bold = true;
        var name = LobbyLook.Text(plate.Node, "Name", new Vector2(0f, 0.5f), new Vector2(240, 40), new Vector2(218, 0), 26, TextAlign.MiddleLeft, KitLook.Text);
        name.Bold = true;
        name.Overflow = TextOverflow.Ellipsis;
        return stage.Node.Add<LeaderFigure>(f => { f.portrait = portrait; f.glow = glow; f.nameText = name; f.levelText = level; f.button = button; });
    }
}

/// <summary>The pictures of the home screen's and the dock's buttons: icons of the game's own art, by the button's anchor.</summary>
public static class MenuIcons
{
    static readonly Dictionary<string, string> ByAnchor = new(StringComparer.Ordinal)
    {
        ["Lobby.BattleField"] = "item/AttackSet.Weapon",
        ["Lobby.Arena"] = "role/Attacker",
        ["Lobby.InfiniteTower"] = "item/TowerKey",
        ["Lobby.Quests"] = "item/SkillBookRare",
        ["Lobby.Events"] = "item/ExpDouble",
        ["Lobby.SeasonPass"] = "item/BattlePassTicket",
        ["Lobby.GemGrove"] = "item/Gem",
        ["Lobby.Eldertree"] = "portrait/Oak Warden",
        ["Lobby.Mail"] = "skill/PositionSwap",
        ["Lobby.Home"] = "style/Rook",
        ["Lobby.Heroes"] = "role/Defender",
        ["Lobby.Tavern"] = "item/Knight_Orb",
        ["Lobby.Shop"] = "item/Gold",
        ["Lobby.Settings"] = "item/RepeatBattle",
    };

    /// <summary>The atlas name of a button's icon, or null for a button without one.</summary>
    public static string? For(string anchor) => ByAnchor.GetValueOrDefault(anchor.EndsWith(".Bar", StringComparison.Ordinal) ? anchor[..^4] : anchor);

    /// <summary>Puts the icon at the left of the button and moves its label right of it.</summary>
    public static void Put(UiButton button, string anchor, float size)
    {
        if (For(anchor) is not { } name) return;
        var height = button.Node.Get<UiRect>()!.SizeDelta.Y;
        var inset = (height - size) / 2;
        var icon = KitLook.Rect(button.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(size, size), new Vector2(inset + 4, 0), new Vector2(0f, 0.5f));
        icon.Node.Add<UiImage>(i => { i.Sprite = SpriteRegistry.Shared.Get(name); i.CornerRadius = size * 0.18f; i.PointerTarget = false; });
        if (button.Node.Find("Label")?.Get<UiRect>() is { } label)
        {
            label.SizeDelta = new Vector2(-(size + inset + 12), label.SizeDelta.Y);
            label.AnchoredPosition = new Vector2((size + inset + 12) / 2, label.AnchoredPosition.Y);
        }
    }
}
