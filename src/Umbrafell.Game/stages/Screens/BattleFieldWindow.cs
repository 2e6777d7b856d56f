/*
 * Lays out the battlefield window and fills its cards. Template creates a fixed number of cards up
 * front, and BattleFieldSlotsInitialized, run after the window is spawned, gives each card its
 * position as the index of its data row. The cards handle their own taps; the window itself
 * handles only the way back to the lobby.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Stages.Screens;

/// <summary>The battlefield: a scrolling row of cards, one per content line, each opening its stage list.</summary>
public sealed class BattleFieldWindow : NodeComponent
{
    /// <summary>
    /// Caps the rows that can be shown: an eighth data row would get no card, while a card without
    /// a row stays as the template made it.
    /// </summary>
    public const int CardCount = 7;

    public UiRect? listRoot;
    /// <summary>
    /// Order matters: element i shows data row i.
    /// </summary>
    public BattleFieldSlot?[] battleFieldSlots = [];
    public UiScrollView? fieldScrollRect;
    public UiButton? closeButton;

    public static ObjectTemplate Template() => new("BattleFieldWindow", root =>
    {
        var panel = ScreenParts.WindowFrame(root, new Vector2(1240, 640));
        ScreenParts.Text(panel, "Title", new Vector2(30, -18), new Vector2(600, 44), 32, bold: true, color: KitLook.GoldBright).Text = ScreenParts.Common("Stage_Battlefield");
        var content = ScreenParts.ScrollList(panel, "Cards", new Vector2(20, -80), new Vector2(1200, 540), 12, ListAxis.Horizontal);
        content.Node.Get<ListLayout>()!.Padding = Padding.All(20) with { Top = 30 };
        var slots = new BattleFieldSlot?[CardCount];
        for (int i = 0; i < slots.Length; i++)
        {
            var node = BattleFieldSlot.Template(header: false).Instantiate(content.Node, ParentMode.KeepLocal);
            node.Name = $"Card {i}";
            slots[i] = node.Get<BattleFieldSlot>();
        }
        var close = ScreenParts.Button(panel, "Close", new Vector2(1080, -14), new Vector2(140, 50), KitLook.ButtonGold, out var closeLabel);
        closeLabel.Text = ScreenParts.Common("Back");
        root.Add<UIWindowBase>();
        root.Add<ReturnToPool>();
        root.Add<BattleFieldWindow>(w =>
        {
            w.listRoot = content;
            w.battleFieldSlots = slots;
            // The scroll view sits on the parent of the content node that ScrollList returns.
            w.fieldScrollRect = content.Node.Parent!.Get<UiScrollView>();
            w.closeButton = close;
        });
    });

    public void BattleFieldSlotsInitialized()
    {
        for (int i = 0; i < battleFieldSlots.Length; i++) battleFieldSlots[i]?.InitializedSlot(i, dungeonList: false);
        ScreenParts.OnTap(closeButton, () => StateChanger.Open(LobbyScreens.LobbyIdleState));
    }
}
