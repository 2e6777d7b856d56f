using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Lobby;

/// <summary>The lobby scene's pools: every screen of the registry, and what screens spawn (the result's burst, the tutorial, tooltips); the frames of the screens whose subsystems come later.</summary>
public static class LobbyTemplates
{
    static readonly Vector2 ScreenSize = UiCanvas.DefaultReferenceResolution;

    /// <summary>The window frame: the screen less the top bar (84) and the navigation bar (92), 20 at the sides.</summary>
    public static readonly Vector2 FrameSize = ScreenSize - new Vector2(40, 176);

    public static ObjectPooler.Pool[] Pools() =>
    [
        .. LobbyScreens.Pools(),
        new(PoolObject.Firecracker, Firecracker.Template(), 1),
        new(PoolObject.PopRewardResult, Rewards.PopRewardResult.Template(), 1),
        new(PoolObject.TutorialMask, TutorialMask.Template(), 1),
        new(PoolObject.DialogueBox, DialogueBox.Template(), 1),
        new(PoolObject.PopHeroInformation, Heroes.PopHeroInformation.Template(), 1),
        .. Heroes.UpgradeBurst.Pools(),
        new(PoolObject.PopEventPoint, Events.PopEventPoint.Template(), 1),
        .. KitTemplates.TooltipPools(),
    ];

    /// <summary>A full-screen frame between the top bar and the navigation bar: title, close button, and the body.</summary>
    public static ObjectTemplate Window(string name, Action<Node, LobbyWindow>? body) => new(name, root =>
    {
        // Sized from the start, so everything placed inside has its final frame to anchor to.
        root.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), ScreenSize, Vector2.Zero);
        // The home screen stays behind a window; this veil keeps it from showing through.
        root.Add<UiImage>(i => { i.Color = new Rgba(0.03f, 0.035f, 0.06f, 0.94f); i.PointerTarget = false; });
        var frame = KitLook.Rect(root, "Frame", new Vector2(0.5f, 0.5f), FrameSize, new Vector2(0, 4));
        KitLook.Panel(frame.Node, KitLook.Gold.WithAlpha(0.85f), 18);
        var title = LobbyLook.Text(frame.Node, "Title", new Vector2(0f, 1f), new Vector2(600, 48), new Vector2(30, -24), 32, TextAlign.MiddleLeft, KitLook.GoldBright);
        title.Bold = true;
        var titleLabel = LocalizedLabel.On(title, "Lobby", "Nav_Home");
        var close = LobbyLook.Button(frame.Node, "Close", new Vector2(1f, 1f), new Vector2(140, 52), new Vector2(-20, -20), KitLook.Red.WithAlpha(1f) * new Rgba(0.8f, 0.8f, 0.8f), "Lobby", "Window_Close");
        var window = root.Add<LobbyWindow>(w => { w.title = titleLabel; w.closeButton = close; });
        root.Add<UIWindowBase>();
        body?.Invoke(frame.Node, window);
        root.Add<ReturnToPool>();
    });

    /// <summary>A centred popup over a dimmed screen: title and close button (the direct-go popup closes on the dim too).</summary>
    public static ObjectTemplate Popup(string name, bool closeOnBackground) => new(name, root =>
    {
        root.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), ScreenSize, Vector2.Zero);
        root.Add<FadeGroup>();
        var dim = KitLook.Fill(root, "Dim");
        dim.Node.Add<UiImage>(i => i.Color = LobbyLook.Dim);
        var dimButton = dim.Node.Add<UiButton>(b => b.Transition = ButtonTransition.None);
        var panel = LobbyLook.Panel(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(660, 380), Vector2.Zero);
        var title = LobbyLook.Caption(panel.Node, "Lobby", "Nav_Home");
        var close = LobbyLook.Button(panel.Node, "Close", new Vector2(0.5f, 0f), new Vector2(220, 60), new Vector2(0, 44), KitLook.ButtonBlue, "Lobby", "Window_Close");
        var window = root.Add<LobbyWindow>(w => { w.title = title.Node.Get<LocalizedLabel>(); w.closeButton = close; w.isPopup = true; });
        if (closeOnBackground) root.Add<PopDirectGo>(p => { p.closeButton = close; p.closeBgButton = dimButton; });
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
    });
}
