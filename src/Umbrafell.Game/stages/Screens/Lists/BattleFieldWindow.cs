/*
 * Shows one card per content line and leads from it to the matching window. InitializedWindow
 * fills the key counters and wires the cards; OnClickCard sends the tower to its own window, and
 * for other lines rebuilds the shared selection from the saved progress before the stage list
 * opens. Cards, cardButtons and cardKeys are matched by index, so their order must stay the same.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Stages.Screens;

/// <summary>The battlefield: one card per content line; a card opens its stage list at the place last played.</summary>
public sealed class BattleFieldWindow : NodeComponent
{
    /// <summary>
    /// The order here is the order on screen, four cards to a row.
    /// </summary>
    public static readonly EpisodeType[] Cards =
    [
        EpisodeType.EarthlyCampaign, EpisodeType.HeavenlyCampaign, EpisodeType.AwakeningPotionDungeonNeutral,
        EpisodeType.SpecialEquipmentDungeon1, EpisodeType.AccessoryDungeonEarth, EpisodeType.SkillStoneDungeonEarth, EpisodeType.InfiniteTower,
    ];

    public UiButton?[] cardButtons = [];
    public UiText?[] cardKeys = [];
    public UiButton? closeButton;

    public static ObjectTemplate Template() => new("BattleFieldWindow", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(1240, 640), 0.35f);
        ScreenParts.Text(panel, "Title", new Vector2(30, -18), new Vector2(600, 44), 32, bold: true, color: KitLook.GoldBright).Text = ScreenParts.Common("Stage_Battlefield");
        var buttons = new UiButton?[Cards.Length];
        var keys = new UiText?[Cards.Length];
        for (int i = 0; i < Cards.Length; i++)
        {
            // The tower at index 6 gets column 2 and row 1, which places it at x 626 and y -348.
            int col = i % 4, row = i / 4;
            var face = Cards[i] == EpisodeType.InfiniteTower ? new Rgba(0.45f, 0.3f, 0.6f) : EpisodeTypeUtil.IsCampaign(Cards[i]) ? KitLook.ButtonBlue : new Rgba(0.3f, 0.5f, 0.4f);
            buttons[i] = ScreenParts.Button(panel, Cards[i].ToString(), new Vector2(30 + col * 298, -86 - row * 262), new Vector2(282, 240), face, out var label);
            label.Text = LocalizationManager.GetLocalizedText("Episode Name", Cards[i].ToString());
            label.Wrap = true;
            keys[i] = KitLook.Label(buttons[i]!.Node, "Keys", 20, TextAlign.LowerCenter, KitLook.GoldBright, 14);
        }
        var close = ScreenParts.Button(panel, "Close", new Vector2(1080, -14), new Vector2(140, 50), KitLook.ButtonGold, out var closeLabel);
        closeLabel.Text = ScreenParts.Common("Back");
        root.Add<UIWindowBase>();
        root.Add<ReturnToPool>();
        root.Add<BattleFieldWindow>(w => { w.cardButtons = buttons; w.cardKeys = keys; w.closeButton = close; });
    });

    public void InitializedWindow()
    {
        var save = ScreenParts.Save;
        for (int i = 0; i < Cards.Length && i < cardButtons.Length; i++)
        {
            // Declared inside the loop so that each tap handler keeps its own card's type.
            var type = Cards[i];
            var key = KeyOf(type);
            // A line without a key shows GO; one with a key shows the amount held against the cap,
            // such as 3 / 10.
            if (cardKeys[i] is { } text) text.Text = key.Length == 0 ? "GO ▶" : $"{KeyAmount(save, key)} / {KeyCap(key)}";
            ScreenParts.OnTap(cardButtons[i], () => OnClickCard(type));
        }
        ScreenParts.OnTap(closeButton, () => LobbyLinks.ChangeLobbyState("LobbyIdleState", false, null));
    }

    /// <summary>
    /// The range pattern depends on the numeric order of EpisodeType: a value placed between the
    /// two skill stone types would also use the skill key.
    /// </summary>
    static string KeyOf(EpisodeType type) => type switch
    {
        EpisodeType.InfiniteTower => "TowerKey",
        >= EpisodeType.SkillStoneDungeonEarth and <= EpisodeType.SkillStoneDungeonFire => "SkillKey",
        _ => "",
    };

    /// <summary>
    /// Any key other than TowerKey reads the skill keys, so the caller leaves out lines whose key
    /// is empty.
    /// </summary>
    static int KeyAmount(SaveData save, string key) => key == "TowerKey" ? save.gameProgress.towerKey : save.gameProgress.skillKey;

    static int KeyCap(string key) => key == "TowerKey" ? 10 : 10;

    /// <summary>Opens the line's stage list on the difficulty and stage last played there.</summary>
    public static void OnClickCard(EpisodeType type)
    {
        // Leaves before the unlock and the selection below, because the tower window does both for
        // itself.
        if (type == EpisodeType.InfiniteTower)
        {
            LobbyLinks.ChangeLobbyState("InfiniteTowerState", false, null);
            return;
        }
        var save = ScreenParts.Save;
        save.UnlockEpisodeIfNotExists(type);
        var record = StageRules.ProgressRecord(save, type);
        var dungeon = record.lastPlayedDungeonType;
        // The saved dungeon is dropped for the line's default when it does not belong to the line:
        // one is a campaign and the other is not, or the dungeon is another campaign's. An
        // EarthlyCampaign record naming a HeavenlyCampaign dungeon therefore opens on the Earthly
        // default.
        if (EpisodeTypeUtil.IsCampaign(type) != EpisodeTypeUtil.IsCampaign(dungeon) || (EpisodeTypeUtil.IsCampaign(type) && EpisodeTypeUtil.TryGetEpisodeAndDifficulty(dungeon, out var owner, out _) && owner != type))
            dungeon = EpisodeTypeUtil.GetDefaultDungeon(type);
        // Negative saved stage numbers become 0. The selection is set before the state changes, as
        // the list window reads it on opening.
        ScreenParts.Catalogue.SetCurrent(new StageSelection(type, dungeon, Math.Max(0, record.lastPlayedMainStageNumber), Math.Max(0, record.lastPlayedSubStageNumber)));
        LobbyLinks.ChangeLobbyState("BattleFieldCampaignWindowState", false, null);
    }
}
