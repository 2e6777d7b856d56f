using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Arena;

/// <summary>
/// The arena's lobby window: five tabs (attack, defence, log, ranking, rewards by tier), one shown at a time. Every
/// opening starts on the attack tab; the tab buttons are wired once per pooled object.
/// </summary>
public sealed class ArenaWindow : NodeComponent
{
    public const int AttackTab = 0, DefenceTab = 1, LogTab = 2, RankingTab = 3, RewardRankTab = 4;

    public ArenaWindowAttack? attackWindow;
    public ArenaWindowDefence? defenceWindow;
    public ArenaWindowLog? logWindow;
    public ArenaWindowRanking? rankingWindow;
    public ArenaWindowRewardRank? rewardRankWindow;
    public UiButton?[] navigations = [];
    public UiButton? closeBgButton;
    Node?[] _panes = [];
    bool _navWired;
    int _currentIndex = -1;

    public int CurrentIndex => _currentIndex;

    /// <summary>The room each tab has under the tab buttons.</summary>
    public static readonly Vector2 PaneSize = new(1160, 560);

    public static ObjectTemplate Template() => new("ArenaWindow", root =>
    {
        var panel = ScreenParts.WindowFrame(root, new Vector2(1200, 680));
        ScreenParts.Text(panel, "Title", new Vector2(30, -14), new Vector2(300, 44), 30, bold: true, color: KitLook.GoldBright).Text =
            LocalizationManager.GetLocalizedText("Lobby", "Nav_Arena");
        string[] tabKeys = ["Arena_Tab_Attack", "Arena_Tab_Defence", "Arena_Tab_Log", "Arena_Tab_Ranking", "Arena_Tab_RewardRank"];
        var nav = new UiButton?[tabKeys.Length];
        for (int i = 0; i < nav.Length; i++)
        {
            nav[i] = ScreenParts.Button(panel, "Tab" + i, new Vector2(300 + i * 156, -14), new Vector2(148, 48), KitLook.ButtonBlue, out var label);
            label.Text = ScreenParts.Common(tabKeys[i]);
            TutorialAnchor.On(nav[i]!.Node, "Arena.Tab" + i);
        }
        var close = ScreenParts.Button(panel, "Close", new Vector2(1120, -14), new Vector2(64, 48), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        Node Pane(string name) => KitLook.Rect(panel, name, ScreenParts.TopLeft, PaneSize, new Vector2(20, -100), ScreenParts.TopLeft).Node;
        var attack = ArenaWindowAttack.Build(Pane("Attack"));
        var defence = ArenaWindowDefence.Build(Pane("Defence"));
        var log = ArenaWindowLog.Build(Pane("Log"));
        var ranking = ArenaWindowRanking.Build(Pane("Ranking"));
        var rewardRank = ArenaWindowRewardRank.Build(Pane("RewardRank"));
        root.Add<UIWindowBase>();
        root.Add<ReturnToPool>();
        root.Add<ArenaWindow>(w =>
        {
            w.attackWindow = attack;
            w.defenceWindow = defence;
            w.logWindow = log;
            w.rankingWindow = ranking;
            w.rewardRankWindow = rewardRank;
            w.navigations = nav;
            w.closeBgButton = close;
        });
    });

    protected override void OnCreated()
    {
        _panes = [attackWindow?.Node, defenceWindow?.Node, logWindow?.Node, rankingWindow?.Node, rewardRankWindow?.Node];
        ScreenParts.OnTap(closeBgButton, () => StateChanger.Back(popup: false, from: LobbyScreens.ArenaState));
    }

    /// <summary>Makes the arena the stage flow's current content: the deploy popup then sets up an arena fight.</summary>
    public static void UpdateCurrentDungeonInformation()
    {
        var manager = ScreenParts.Catalogue;
        manager.UpdateCurrentDungeonInformation(EpisodeType.Arena, DungeonType.Arena, 0, 0);
    }

    public void InitializedWindow()
    {
        UpdateCurrentDungeonInformation();
        var manager = ScreenParts.Catalogue;
        if (!EpisodeDataManager.HasDungeonSaveData(manager.GetDungeonKey()))
        {
            // The attacking party's record is made on the device at once; the server's copy follows.
            _ = manager.EnsureDungeonSaveData();
            manager.ReplaceDungeonEntryUnits();
        }
        if (!string.IsNullOrEmpty(PlayFabLogin.MyPlayFabIdCache)) ArenaLeaderboardBootstrap.EnsureArenaTrophyRegistered(static _ => { });
        if (!_navWired)
        {
            WireNavigation();
            _navWired = true;
        }
        ShowTab(AttackTab, forceInit: true);
    }

    public void WireNavigation()
    {
        for (int i = 0; i < navigations.Length; i++)
        {
            int index = i;
            ScreenParts.OnTap(navigations[i], () => ShowTab(index, forceInit: false));
        }
    }

    public void ShowTab(int index, bool forceInit)
    {
        if (!forceInit && index == _currentIndex) return;
        _currentIndex = index;
        for (int i = 0; i < _panes.Length; i++) _panes[i]?.SetActive(i == index);
        for (int i = 0; i < navigations.Length; i++)
            if (navigations[i] is { } button) button.Interactable = i != index;
        switch (index)
        {
            case AttackTab: attackWindow?.InitializedWindow(); break;
            case DefenceTab: defenceWindow?.InitializedWindow(); break;
            case LogTab: logWindow?.OnShown(); break;
            case RankingTab: rankingWindow?.OnShown(); break;
            case RewardRankTab: rewardRankWindow?.InitializedWindow(); break;
        }
    }

    /// <summary>The tier's name in the player's language.</summary>
    public static string TierName(ArenaRank rank) => ScreenParts.Common("Arena_Tier_" + rank);

    /// <summary>The tier's name in its colour.</summary>
    public static string TierText(ArenaRank rank) => $"<color=#{Hex(ArenaManager.GetRankColor(rank))}>{TierName(rank)}</color>";

    public static string Hex(Rgba c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    /// <summary>The tier's badge; without a picture for it the place stays empty rather than a blank square.</summary>
    public static void SetTierIcon(UiImage? icon, ArenaRank rank)
    {
        if (icon is null) return;
        var sprite = ArenaManager.GetArenaRankSprite(rank);
        icon.Sprite = sprite;
        icon.Node.SetActive(sprite is not null);
    }

    /// <summary>A hero's portrait by name; an unknown name gives none.</summary>
    public static void SetPortrait(UiImage? image, string? unitName, string? fallback = null)
    {
        if (image is null) return;
        var sprite = string.IsNullOrEmpty(unitName) ? null : KitSprites.Portrait(unitName);
        if (sprite is null && fallback is not null) sprite = KitSprites.Portrait(fallback);
        image.Sprite = sprite;
        image.Color = sprite is null ? Rgba.Clear : Rgba.White;
    }

    /// <summary>
    /// A nickname as shown: a blank one reads as the plain word for a player, a stand-in opponent's (a key of the bots'
    /// name table) in the player's language, and a player's own as they wrote it.
    /// </summary>
    public static string Nickname(string? name)
    {
        if (string.IsNullOrEmpty(name)) return ScreenParts.Common("Arena_Player");
        var tables = LocalizationManager.Tables;
        return tables.TryGet(tables.Selected?.Code, StringTableChecker.ArenaBotTable, name, out var localized) ? localized : name;
    }
}
