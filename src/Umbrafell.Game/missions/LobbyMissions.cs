using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Missions;

/// <summary>
/// What the missions keep in the lobby scene: the badge tree with its sources and the mini-quest banners, made with
/// the scene and let go with it. The banner queue itself lives as long as the game, so what a battle queued waits
/// for the next lobby.
/// </summary>
public sealed class LobbyMissions : NodeComponent
{
    RedDotManager? _tree;
    MiniQuestPop? _banner;

    protected override void OnCreated()
    {
        if (MiniQuestPopupManager.Instance is { } banners)
        {
            banners.ShowPopup = ShowPopup;
            banners.IsHeld = IsHeld;
        }
        _tree = RedDotManager.Create(RedDotBootstrap.CreateSources());
        RedDotBootstrap.RefreshOnGameReady();
        // The free gem badge's agent also asks for the first status and refreshes the tree when one arrives.
        Node.Add<Rewards.FreeGemRedDotAgent>();
    }

    protected override void OnFirstFrame()
    {
        RedDotManager.TryRefreshAll();
        MiniQuestPopupManager.Instance?.TryPlayNext();
    }

    protected override void OnDestroyed()
    {
        if (_tree != null) RedDotManager.Release(_tree);
        if (MiniQuestPopupManager.Instance is { } banners && banners.ShowPopup?.Target == this)
        {
            banners.ShowPopup = null;
            banners.IsHeld = static () => false;
        }
    }

    /// <summary>
    /// A banner waits while a popup or an overlay is up (a result, a reward, a question: what the player must see
    /// whole), and while neither of its resting places is clear of every open window's title and close button.
    /// </summary>
    static bool IsHeld()
    {
        if (LobbyUIManager.Instance is not { } ui) return false;
        if (ui.PopupStack.Concat(ui.OverlayPopupStack).Any(p => p.IsAlive() && p.Node.ActiveInHierarchy)) return true;
        return ClearPlace(ui) == null;
    }

    /// <summary>The first resting place, top before bottom, whose way in covers no open window's title or close button.</summary>
    static BannerPlace? ClearPlace(LobbyUIManager ui)
    {
        if (ui.systemMessageUIRoot?.Get<UiRect>() is not { } layer) return BannerPlace.Top;
        var kept = KeptClear(ui).ToList();
        foreach (var place in new[] { BannerPlace.Top, BannerPlace.Bottom })
        {
            var box = MiniQuestPop.SweptBox(place, layer.ScreenRect, layer.Size);
            if (!kept.Any(k => Overlap(box, k))) return place;
        }
        return null;
    }

    static IEnumerable<RectF> KeptClear(LobbyUIManager ui)
    {
        foreach (var window in ui.WindowStack)
        {
            if (!window.IsAlive() || !window.Node.ActiveInHierarchy || window.Node.Get<LobbyWindow>() is not { } frame) continue;
            foreach (var part in new[] { frame.title?.Node, frame.closeButton?.Node })
                if (part is { ActiveInHierarchy: true } && part.Get<UiRect>() is { } r) yield return part.Get<UiText>() is { } text ? InkBox(text, r) : r.ScreenRect;
        }
    }

    /// <summary>The part of a text's box its line takes (a short title in a wide box leaves the rest of it free).</summary>
    internal static RectF InkBox(UiText text, UiRect rect)
    {
        var box = rect.ScreenRect;
        float scale = rect.Size.X > 0 ? box.Width / rect.Size.X : 1f;
        float w = MathF.Min(box.Width, text.PreferredWidth * scale);
        float x = text.Align switch
        {
            TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => box.Center.X - w / 2,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => box.Right - w,
            _ => box.X,
        };
        return new RectF(x, box.Y, w, box.Height);
    }

    static bool Overlap(RectF a, RectF b) => RectF.Intersect(a, b) is { Width: > 0, Height: > 0 };

    IEnumerator ShowPopup(MiniQuestProgressEntry entry)
    {
        var ui = LobbyUIManager.Instance;
        var layer = ui?.systemMessageUIRoot;
        if (ui == null || layer == null || !SceneLoader.IsLobbyScene()) yield break;
        if (!_banner.IsAlive()) _banner = MiniQuestPop.Create(layer);
        var banner = _banner;
        var place = ClearPlace(ui) ?? BannerPlace.Top;
        var play = Start(banner, place, entry);
        try
        {
            while (true)
            {
                // The routine runs on the persistent host, so the banner may go with its scene between two steps.
                if (!SceneLoader.IsLobbyScene() || !layer.IsAlive() || !banner.IsAlive()) yield break;
                // A window opened under it: it starts again where it covers nothing of that window.
                if (ClearPlace(ui) is { } clear && clear != place)
                {
                    banner.HidePop();
                    place = clear;
                    play = Start(banner, place, entry);
                }
                if (!play.MoveNext()) yield break;
                yield return play.Current;
            }
        }
        finally
        {
            // Ended early (its scene went, or something it would cover came up): it leaves at once.
            if (banner.IsAlive() && banner.Node.ActiveSelf) banner.HidePop();
        }
    }

    static IEnumerator Start(MiniQuestPop banner, BannerPlace place, MiniQuestProgressEntry entry)
    {
        banner.PlaceAt(place);
        banner.Node.SetActive(true);
        return banner.Play(entry.missionType, entry.title, entry.previous, entry.current, entry.goal);
    }

        /// <summary>The banner now on screen, if any (tests and screenshots).</summary>
    public MiniQuestPop? Banner => _banner;
}
