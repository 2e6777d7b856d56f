using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;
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
            banners.IsHeld = IsSummonRevealUp;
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

    // The reveal fills the screen between the top bar and the dock, so a banner anywhere would cover its heroes or its button.
    static bool IsSummonRevealUp() => LobbyUIManager.Instance?.Popup<Rewards.PopReward>() != null;

    IEnumerator ShowPopup(MiniQuestProgressEntry entry)
    {
        var layer = LobbyUIManager.Instance?.systemMessageUIRoot;
        if (layer == null || !SceneLoader.IsLobbyScene()) yield break;
        if (!_banner.IsAlive()) _banner = MiniQuestPop.Create(layer);
        var banner = _banner;
        banner.Node.SetActive(true);
        var play = banner.Play(entry.missionType, entry.title, entry.previous, entry.current, entry.goal);
        while (true)
        {
            // The routine runs on the persistent host, so the banner may go with its scene between two steps.
            if (!SceneLoader.IsLobbyScene() || !layer.IsAlive() || !banner.IsAlive())
            {
                if (banner.IsAlive()) banner.HidePop();
                yield break;
            }
            if (!play.MoveNext()) yield break;
            yield return play.Current;
        }
    }

    /// <summary>The banner now on screen, if any (tests and screenshots).</summary>
    public MiniQuestPop? Banner => _banner;
}
