/*
 * Shows the point tables that belong to the event focused in EventWindow. The template builds all
 * five panels up front; on activation the popup reads the lobby's event window, turns the mission
 * id into a panel index and leaves just that panel on. Each panel carries an EventPointWidget,
 * which gets its title keys and table selectors at build time and makes its rows the first time it
 * is activated with the point data at hand.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Events;

/// <summary>
/// How many points each action gives, by rank, for the event in focus: one panel per kind of event (levels and
/// rank-ups together), each list one row per entry of its point table.
/// </summary>
public sealed class PopEventPoint : NodeComponent
{
    /// <summary>
    /// Positions in pointSlots, shared by the template and the id mapping. A new panel needs an
    /// index here, an entry in the template and a longer array there.
    /// </summary>
    public const int HeroUpgradePanel = 0, EquipmentHuntPanel = 1, EquipmentLevelUpPanel = 2, SummonPanel = 3, ArenaPanel = 4;

    public Node?[] pointSlots = [];
    public UiButton? closeButton;

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopEventPoint), root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(760, 560));
        LocalizedLabel.On(ScreenParts.Text(panel, "Title", new Vector2(30, -20), new Vector2(700, 48), 30, TextAlign.MiddleLeft, KitLook.GoldBright, bold: true),
            "Common", "Event_PointTitle");
        var panels = new Node?[5];
        // The selectors are only stored here and run when the widget fills, so the panels can be
        // built before the point data exists.
        panels[HeroUpgradePanel] = Panel(panel, "HeroUpgrade", w => w.Add<EventPointWidget>(p => p.Lists(("EventPoint_LevelUp", t => t.levelUpPointsByRank), ("EventPoint_RankUp", t => t.rankUpPoints))));
        panels[EquipmentHuntPanel] = Panel(panel, "EquipmentHunt", w => w.Add<EventPointWidget>(p => p.Lists(("EventPoint_EquipmentHunt", t => t.equipmentHuntPoints))));
        panels[EquipmentLevelUpPanel] = Panel(panel, "EquipmentLevelUp", w => w.Add<EventPointWidget>(p => p.Lists(("EventPoint_EquipmentLevelUp", t => t.equipmentLevelUpPoints))));
        panels[SummonPanel] = Panel(panel, "Summon", w => w.Add<EventPointWidget>(p => p.Lists(("EventPoint_Summon", t => t.summonPointsByRank))));
        panels[ArenaPanel] = Panel(panel, "Arena", w => w.Add<EventPointWidget>(p => p.Lists(("EventPoint_Arena", t => t.arenaPoint))));
        var close = ScreenParts.Button(panel, "Close", new Vector2(270, -480), new Vector2(220, 60), KitLook.ButtonBlue, out var closeLabel);
        LocalizedLabel.On(closeLabel, "Lobby", "Window_Close");
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        var popup = root.Add<PopEventPoint>(p => { p.pointSlots = panels; p.closeButton = close; });
        ScreenParts.OnTap(close, () => popup.Node.SetActive(false));
    });

    static Node Panel(Node parent, string name, Action<Node> widget)
    {
        var node = KitLook.Rect(parent, name, ScreenParts.TopLeft, new Vector2(700, 400), new Vector2(30, -76), ScreenParts.TopLeft).Node;
        widget(node);
        return node;
    }

    protected override void OnActivated()
    {
        // Read on each activation, since the popup may be opened again for another event. With no
        // lobby, window or focused mission the index is -1 and no panel shows.
        var focused = LobbyUIManager.Instance?.Window<EventWindow>()?.FocusedMission;
        SetActiveSingle(focused == null ? -1 : ReturnMissionIdToIndex(focused.MissionId));
    }

    /// <summary>The panel of an event by its id (class-named ids and the data set's "EV_" ids alike); the hero upgrade one for any other.</summary>
    public static int ReturnMissionIdToIndex(string? missionId) => Strip(missionId) switch
    {
        "HeroLevelUpEvent" => HeroUpgradePanel,
        "SpecialDungeon1Event" or "SpecialDungeon2Event" or "SpecialDungeon3Event" or "EquipmentHuntEvent" => EquipmentHuntPanel,
        "EquipmentUpgradeEvent" => EquipmentLevelUpPanel,
        "HeroSummonEvent" => SummonPanel,
        "ArenaTakedownEvent" => ArenaPanel,
        _ => HeroUpgradePanel,
    };

    /// <summary>
    /// EV_ArenaTakedownEvent becomes ArenaTakedownEvent and so leads to panel 4. The match is
    /// case-sensitive, and a null or unprefixed id passes through unchanged.
    /// </summary>
    static string? Strip(string? id) => id != null && id.StartsWith("EV_", StringComparison.Ordinal) ? id[3..] : id;

    public void SetActiveSingle(int index)
    {
        // A panel is on only where its position equals the index, so -1 or a number past the end
        // turns them all off.
        for (int i = 0; i < pointSlots.Length; i++)
            pointSlots[i]?.SetActive(index >= 0 && i == index);
    }

    /// <summary>The panel now shown, -1 with none.</summary>
    public int ShownPanel => Array.FindIndex(pointSlots, p => p != null && p.ActiveSelf);
}

/// <summary>One panel of the point popup: a titled list per point table, one "rank / points" row per entry.</summary>
public sealed class EventPointWidget : NodeComponent
{
    (string TitleKey, Func<SbEventPointData, int[]> Values)[] _lists = [];
    /// <summary>
    /// Set when the rows are built; later activations keep those rows even if the point data has
    /// changed since.
    /// </summary>
    bool _filled;

    /// <summary>
    /// Holds the rows of every column in one run: the first list's ranks in order, then the
    /// second's.
    /// </summary>
    public List<EventPointListSlot> Rows { get; } = new();

    /// <summary>
    /// Must come before the activation that finds the point data: that one marks the widget filled
    /// even with no lists, and lists given later would get no rows.
    /// </summary>
    public void Lists(params (string TitleKey, Func<SbEventPointData, int[]> Values)[] lists) => _lists = lists;

    protected override void OnActivated()
    {
        // Missing point data leaves the flag unset, so the next activation tries again.
        if (_filled || MissionPointManager.Instance?.eventPointData is not { } table) return;
        _filled = true;
        // One list gets the full 700. Two get 350 each: columns 334 wide at x 0 and 350, with 16
        // between them.
        float width = 700f / _lists.Length;
        for (int l = 0; l < _lists.Length; l++)
        {
            var (titleKey, values) = _lists[l];
            var column = KitLook.Rect(Node, "List" + l, ScreenParts.TopLeft, new Vector2(width - 16, 400), new Vector2(l * width, 0), ScreenParts.TopLeft).Node;
            var title = ScreenParts.Text(column, "Title", new Vector2(0, 0), new Vector2(width - 16, 40), 24, TextAlign.MiddleLeft, KitLook.Gold, bold: true);
            title.RichText = true;
            title.Text = Missions.MissionMarkers.Progress + LocalizationManager.GetLocalizedText("Common", titleKey);
            var points = values(table);
            for (int i = 0; i < points.Length; i++)
            {
                // Rows start at 48, below the 40-high title, and step by 50, so rank 3 (i = 2)
                // sits at -148. A row is 44 high, which leaves 6 between rows and lets seven fit
                // the column's 400.
                var row = ScreenParts.Place<EventPointListSlot>(EventPointListSlot.Template(width - 16), column, new Vector2(0, -48 - i * 50));
                // Ranks count from 1 while the table starts at 0: points[0] belongs to rank 1.
                row.InitializedSlot(string.Format(LocalizationManager.GetLocalizedText("Common", "Event_PointRank"), i + 1),
                    string.Format(LocalizationManager.GetLocalizedText("Common", "Event_PointValue"), points[i]));
                Rows.Add(row);
            }
        }
    }
}

/// <summary>One row of the point popup: a rank and its points.</summary>
public sealed class EventPointListSlot : NodeComponent
{
    public UiText? title, point;

    public static ObjectTemplate Template(float width) => new(nameof(EventPointListSlot), root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(width, 44);
        root.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 8; });
        var t = ScreenParts.Text(root, "Rank", new Vector2(14, -4), new Vector2(width / 2, 36), 22);
        // In a row 334 wide this box starts at 167 and is 153 wide, so the right-aligned points
        // end 14 before the edge, matching the rank's 14 on the left.
        var p = ScreenParts.Text(root, "Point", new Vector2(width / 2, -4), new Vector2(width / 2 - 14, 36), 22, TextAlign.MiddleRight, KitLook.GoldBright, bold: true);
        root.Add<EventPointListSlot>(s => { s.title = t; s.point = p; });
    });

    public void InitializedSlot(string t, string p)
    {
        if (title != null) title.Text = t;
        if (point != null) point.Text = p;
    }
}
