/*
 * Builds the lobby UI that the kit tests run against and records which windows close, and in what
 * order. The constructor swaps in the shipped Korean texts, then creates the canvas, the pooler
 * with its templates, the lobby manager and the tooltip layers, and steps one frame before the
 * derived test begins. Each window or popup made from a template carries a CloseRecorder, which
 * adds its label to one static list when it is deactivated. Dispose returns the shared state that
 * the constructor and tests changed.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Localization;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.App.UiKit;

/// <summary>Records the order in which kit objects close.</summary>
public sealed class CloseRecorder : NodeComponent
{
    /// <summary>
    /// Static, so it outlives a test; the KitHostTest constructor empties it.
    /// </summary>
    public static readonly List<string> Closed = new();
    public string Label = "";
    protected override void OnDeactivated() => Closed.Add(Label);
}

/// <summary>A headless host with a lobby canvas, a pooler of test windows, popups, toasts and tooltips, and the kit's managers.</summary>
public abstract class KitHostTest : AppHostTest
{
    protected static readonly StringTables Shipped = StringTables.LoadFolder(Path.Combine(AppContext.BaseDirectory, "assets", "strings"));
    readonly StringTables _previous = LocalizationManager.Tables;
    protected readonly UiCanvas Canvas;
    protected readonly LobbyUIManager Lobby;
    protected readonly TooltipController Tooltips;
    protected readonly ObjectPooler Pooler;
    /// <summary>
    /// Not reset between tests, so a label's number depends on what ran before. Compare with
    /// Label(...) and not with a fixed text such as HeroWindow#1.
    /// </summary>
    static int _serial;

    protected KitHostTest()
    {
        LocalizationManager.Tables = Shipped;
        // The shared tables may still hold a language chosen by an earlier test.
        Shipped.Select("ko-KR");
        CloseRecorder.Closed.Clear();
        Canvas = new Node("Lobby Canvas").Add<UiCanvas>(c => c.ReferenceResolution = null);
        var main = UiBuild.Fill(Canvas.Node, "Main").Node;
        var overlay = UiBuild.Fill(Canvas.Node, "Overlay").Node;
        Pooler = new Node("Pooler").Add<ObjectPooler>(p => p.pools =
        [
            new(PoolObject.HeroWindow, Element<UIWindowBase>("HeroWindow"), 1),
            new(PoolObject.QuestsWindow, Element<UIWindowBase>("QuestsWindow"), 1),
            new(PoolObject.ShopWindow, Element<UIWindowBase>("ShopWindow"), 1),
            new(PoolObject.PopReward, Element<UIPopupBase>("PopReward"), 2),
            new(PoolObject.PopEquipmentSell, Element<UIPopupBase>("PopEquipmentSell"), 1),
            new(PoolObject.SystemMessage, MessageTemplates.SystemMessage(), 2),
            .. KitTemplates.TooltipPools(),
        ]);
        Lobby = new Node("Lobby UI").Add<LobbyUIManager>(m => { m.mainUIRoot = main; m.overlayUIRoot = overlay; });
        Tooltips = KitTemplates.TooltipLayers(Canvas.Node);
        Host.Step(1);
    }

    /// <summary>A window or popup template whose instances are numbered as they are made.</summary>
    static ObjectTemplate Element<T>(string kind) where T : NodeComponent, new() => new(kind, root =>
    {
        root.Add<UiRect>(r => r.Stretch());
        root.Add<FadeGroup>();
        root.Add<T>();
        // The number is taken when the template builds an instance, so two popups of the same kind
        // can be told apart in Closed.
        root.Add<CloseRecorder>(c => c.Label = kind + "#" + ++_serial);
        root.Add<ReturnToPool>();
    });

    /// <summary>
    /// Works for objects built by Element; a node without a CloseRecorder makes it throw.
    /// </summary>
    protected static string Label(NodeComponent c) => c.Node.Get<CloseRecorder>()!.Label;

    protected UiRect Anchor(string name, Vector2 position, Vector2? size = null)
    {
        var rect = UiBuild.Rect(Canvas.Node, name, new Vector2(0.5f, 0.5f), size ?? new Vector2(100, 100), position);
        // One frame passes before the rect is handed out, so a test that counts frames must
        // include it.
        Host.Step(1);
        return rect;
    }

    public override void Dispose()
    {
        LocalizationManager.Tables = _previous;
        // The selected hero sits on a singleton and would otherwise still be selected in the next
        // test.
        Heroes.HeroRoster.Instance.currentUISelectUnitData = null;
        base.Dispose();
    }
}
