/*
 * Builds and runs the card that stands for one row of the episode data. Template lays out the
 * nodes and hands them to the component's fields; InitializedSlot then fills them from the row at
 * a given index. From there it either gates the card by level and arms its tap, or, as a header,
 * shuts the button and takes on the current main stage's art. OnClickSlot depends on the row and
 * lock that the initialiser left behind: it unlocks the row's episodes in the save, settles which
 * list to show, records that choice, and only then changes the lobby state.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// One battlefield card: the episode's titles and, for key-priced content, the player's keys. On the battlefield its
/// tap opens the episode's stage list where the player last played; as the stage list's header it follows the
/// chosen main stage's colour and boss. A level-gated card stays shut below its level.
/// </summary>
public sealed class BattleFieldSlot : NodeComponent
{
    public Node? eventRibbon;
    public Node? goButtonRect, keyAmountRect;
    public UiImage? keyImage;
    public UiText? keyAmount, battleFieldTitle, battleFieldTitleHan;
    public Node? listOnlySlot;
    public UiImage? anim;
    public UiImage? background;
    public UiButton? slotButton;
    /// <summary>
    /// Stays null until GateByLevel finds a lock rule for this card; while it is null, a tap passes
    /// without a level check.
    /// </summary>
    public ButtonLock? _buttonLock;
    public Node? lockCover, redDot;
    public UiText? lockLevel;

    public static readonly Vector2 CardSize = new(270, 470), HeaderSize = new(380, 150);

    /// <summary>A tall card for the battlefield, or the wide header of the stage list.</summary>
    public static ObjectTemplate Template(bool header) => new(header ? "BattleFieldSlotHeader" : "BattleFieldSlot", root =>
    {
        var size = header ? HeaderSize : CardSize;
        root.Add<UiRect>().SizeDelta = size;
        var back = root.Add<UiImage>(i => { i.Color = KitLook.ButtonBlue; i.CornerRadius = 16; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 3; });
        var button = root.Add<UiButton>();
        // The shade, like the art, markers and cover images laid over the card below, is no
        // pointer target, so taps fall through to the button on the root.
        var shade = KitLook.Fill(root, "Shade", 4);
        shade.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.25f); i.CornerRadius = 13; i.PointerTarget = false; });
        UiRect artRect = header
            ? KitLook.Rect(root, "Art", new Vector2(0f, 0.5f), new Vector2(126, 126), new Vector2(12, 0), new Vector2(0f, 0.5f))
            : KitLook.Rect(root, "Art", new Vector2(0.5f, 1f), new Vector2(210, 210), new Vector2(0, -138), new Vector2(0.5f, 1f));
        // A radius of 105 is half of the tall card's 210 art rect, which turns the square into a
        // disc. The portrait inside takes 92% of the rect, about 193 on the card and 116 on the
        // header.
        artRect.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.3f); i.CornerRadius = 105; i.PointerTarget = false; });
        var art = KitLook.Rect(artRect.Node, "Portrait", new Vector2(0.5f, 0.5f), artRect.SizeDelta * 0.92f, Vector2.Zero).Node.Add<UiImage>(i => i.PointerTarget = false);
        UiText han, plain;
        if (header)
        {
            han = ScreenParts.Text(root, "TitleHan", new Vector2(150, -16), new Vector2(220, 40), 26, bold: true, color: KitLook.GoldBright);
            plain = ScreenParts.Text(root, "Title", new Vector2(150, -56), new Vector2(220, 26), 15, color: KitLook.TextDim);
        }
        else
        {
            han = ScreenParts.Text(root, "TitleHan", new Vector2(14, -18), new Vector2(size.X - 28, 70), 27, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
            // Wrapping lets a long name run onto a second line: the box is 70 high for a font size
            // of 27.
            han.Wrap = true;
            plain = ScreenParts.Text(root, "Title", new Vector2(14, -94), new Vector2(size.X - 28, 26), 15, TextAlign.MiddleCenter, KitLook.TextDim);
        }
        // Go marker and key counter share this anchor and position, so they would overlap if shown
        // together. InitializedSlot keeps them apart: a keyed row shows the counter, an unkeyed
        // one the go marker, and an unkeyed header neither.
        var bottomAnchor = header ? new Vector2(1f, 0f) : new Vector2(0.5f, 0f);
        var bottomPos = header ? new Vector2(-12, 12) : new Vector2(0, 20);
        var go = KitLook.Rect(root, "Go", bottomAnchor, new Vector2(150, 46), bottomPos, bottomAnchor);
        go.Node.Add<UiImage>(i => { i.Color = KitLook.ButtonGold; i.CornerRadius = 23; i.PointerTarget = false; });
        var goText = KitLook.Label(go.Node, "Text", 22, TextAlign.MiddleCenter, KitLook.Ink);
        goText.Bold = true;
        LocalizedLabel.On(goText, "Lobby", "BattleField_Go");
        var keys = KitLook.Rect(root, "Keys", bottomAnchor, new Vector2(170, 46), bottomPos, bottomAnchor);
        keys.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.55f); i.CornerRadius = 23; i.PointerTarget = false; });
        var keyIcon = KitLook.Rect(keys.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(36, 36), new Vector2(10, 0), new Vector2(0f, 0.5f)).Node.Add<UiImage>(i => i.PointerTarget = false);
        var keyText = ScreenParts.Text(keys.Node, "Amount", new Vector2(50, -5), new Vector2(112, 36), 22, TextAlign.MiddleCenter, KitLook.Text, bold: true);
        var ribbon = KitLook.Rect(root, "Event", new Vector2(1f, 1f), new Vector2(90, 30), new Vector2(-10, -10), new Vector2(1f, 1f));
        ribbon.Node.Add<UiImage>(i => { i.Color = KitLook.Red; i.CornerRadius = 8; i.PointerTarget = false; });
        var listOnly = KitLook.Rect(root, "ListOnly", new Vector2(0.5f, 0f), new Vector2(size.X - 24, 4), new Vector2(0, 4), new Vector2(0.5f, 0f));
        listOnly.Node.Add<UiImage>(i => { i.Color = KitLook.GoldBright; i.PointerTarget = false; });
        var dot = KitLook.Dot(root, "RedDot", new Vector2(1f, 1f), 20, new Vector2(-6, -6), KitLook.Red);
        // Below the card's level the whole card is dimmed under a padlock and the level it opens at.
        var cover = KitLook.Fill(root, "Locked", 0);
        cover.Node.Add<UiImage>(i => { i.Color = new Rgba(0.04f, 0.04f, 0.06f, 0.72f); i.CornerRadius = 16; i.PointerTarget = false; });
        var padlock = KitLook.Rect(cover.Node, "Padlock", new Vector2(0.5f, 0.5f), new Vector2(72, 72), new Vector2(0, header ? 14 : 24));
        padlock.Node.Add<UiImage>(i => { i.Sprite = KitArt.Padlock(); i.PointerTarget = false; });
        var levelRect = KitLook.Rect(cover.Node, "Level", new Vector2(0.5f, 0.5f), new Vector2(200, 34), new Vector2(0, header ? -40 : -44));
        var level = levelRect.Node.Add<UiText>(t => { t.FontSize = 24; t.Bold = true; t.Align = TextAlign.MiddleCenter; t.Color = KitLook.Text; });
        root.Add<BattleFieldSlot>(s =>
        {
            s.eventRibbon = ribbon.Node;
            s.goButtonRect = go.Node;
            s.keyAmountRect = keys.Node;
            s.keyImage = keyIcon;
            s.keyAmount = keyText;
            s.battleFieldTitle = plain;
            s.battleFieldTitleHan = han;
            s.listOnlySlot = listOnly.Node;
            s.anim = art;
            s.background = back;
            s.slotButton = button;
            s.lockCover = cover.Node;
            s.lockLevel = level;
            s.redDot = dot.Node;
        });
        // These start hidden because the recipe knows no row yet; InitializedSlot settles the
        // cover and the red dot once it has one.
        ribbon.Node.SetActive(false);
        cover.Node.SetActive(false);
        dot.Node.SetActive(false);
    });

    /// <summary>
    /// Picked by card index modulo the seven entries, so index 6 takes the last colour and index 7
    /// would start again at the first.
    /// </summary>
    static readonly Rgba[] CardColors =
    [
        new(0.26f, 0.42f, 0.24f), new(0.24f, 0.36f, 0.62f), new(0.44f, 0.3f, 0.56f), new(0.5f, 0.36f, 0.2f),
        new(0.2f, 0.44f, 0.48f), new(0.56f, 0.26f, 0.28f), new(0.36f, 0.24f, 0.5f),
    ];

    /// <summary>
    /// Remembered for OnClickSlot, which has no index of its own. An InitializedSlot call that
    /// returns early leaves the former row in place.
    /// </summary>
    EpisodeInfomationData? _row;

    public void InitializedSlot(int index, bool dungeonList)
    {
        // Without a manager or a row at this index nothing is touched: texts, art and tap handler
        // stay as they were.
        if (EpisodeDataManager.Instance is not { } manager || index < 0 || index >= manager.episodeInformationDatas.Count) return;
        var row = manager.episodeInformationDatas[index];
        _row = row;
        // A row without episode types is drawn as the earthly campaign so that the lookups below
        // have a type to work with; OnClickSlot still refuses to open such a row.
        var first = row.episodeTypes.Count > 0 ? row.episodeTypes[0] : EpisodeType.EarthlyCampaign;
        bool keyed = row.episodeKeyType != EpisodeKeyType.None;
        // As the stage list's header the card is not a way in, so it shows no go marker.
        goButtonRect?.SetActive(!keyed && !dungeonList);
        keyAmountRect?.SetActive(keyed);
        if (keyed)
        {
            // The enum member's name serves as the item name for the icon, so renaming a key type
            // changes which icon is asked for. The count is not capped: 7 keys with a maximum of 5
            // read "7 / 5".
            ScreenParts.SetItemIcon(keyImage, row.episodeKeyType.ToString());
            if (keyAmount is not null) keyAmount.Text = $"{GetKeyCount(row.episodeKeyType)} / {row.maxKeys}";
        }
        // The data's subtitle is English: it stands under the name where the game speaks English only.
        if (battleFieldTitle is not null) battleFieldTitle.Text = LocalizationManager.Tables.Selected?.Code == LocalizationManager.ToCode(GameLocale.EnUs) ? row.episodeText : "";
        if (battleFieldTitleHan is not null) battleFieldTitleHan.Text = LocalizationManager.GetLocalizedText("Episode Name", first.ToString());
        listOnlySlot?.SetActive(dungeonList && EpisodeTypeUtil.IsCampaign(first));
        // Cleared on each fill so a reused card does not keep an old dot; for the tower,
        // InfiniteTowerRedDot takes it over further down.
        redDot?.SetActive(false);
        if (!dungeonList)
        {
            if (background is not null) background.Color = CardColors[index % CardColors.Length];
            // The portrait comes from the first entry of the line's default list. Any gap on the
            // way, such as an empty list or a missing asset, gives null, and SetArt then shows no
            // portrait.
            var boss = manager.GetEpisodeListByDungeonType(EpisodeTypeUtil.GetDefaultDungeon(first)).FirstOrDefault()?.episode?.episodeAsset?.sprite;
            SetArt(boss);
            GateByLevel(first);
            // The first tutorial points at the campaign's card.
            StageListRow.BindAnchor(Node, "BattleField." + EpisodeTypeUtil.ReturnSubState(first));
            if (first == EpisodeType.InfiniteTower)
            {
                // The component is added only the first time and found again on later fills, so
                // repeated calls do not stack several of them on the node.
                var dot = Node.Get<InfiniteTowerRedDot>() ?? Node.Add<InfiniteTowerRedDot>(d => d.redDot = redDot);
                dot.UpdateRedDot();
            }
            // The tap is armed even on a card below its level, since OnClickSlot asks the lock
            // itself.
            ScreenParts.OnTap(slotButton, OnClickSlot);
            return;
        }
        lockCover?.SetActive(false);
        if (slotButton is not null) slotButton.Interactable = false;
        // The header follows the manager's current dungeon type and main stage, not the index, so
        // those must be set before this call and a later change shows only after another one.
        var list = manager.GetEpisodeListByDungeonType(manager.GetDungeonType());
        int main = manager.GetMainStageNumber();
        // A main stage outside the list, or one without an asset, keeps the art and colour already
        // shown.
        if (main < 0 || main >= list.Count || list[main]?.episode?.episodeAsset is not { } asset) return;
        SetArt(asset.sprite);
        // An unreadable hex colour falls back to the template's blue. A parsed (1, 0.8, 0.4)
        // becomes (0.55, 0.44, 0.22), always fully opaque.
        if (background is not null) background.Color = UIStyleUtil.ParseHex(asset.color) is { } c ? Darken(c) : KitLook.ButtonBlue;
    }

    // The episode colours are bright accents; the card behind white text needs them deeper.
    static Rgba Darken(Rgba c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, 1f);

    void SetArt(string? unitName)
    {
        // An image without a sprite paints a plain filled shape, as the template's fills do, so
        // the tint goes clear whenever no portrait is found.
        if (anim is null) return;
        anim.Sprite = string.IsNullOrEmpty(unitName) ? null : KitSprites.Portrait(unitName);
        anim.Color = anim.Sprite is null ? Rgba.Clear : Rgba.White;
    }

    void GateByLevel(EpisodeType first)
    {
        // Built the same way as the anchor name bound in InitializedSlot; the rule's controlKey
        // must match it exactly. The first match wins, and no match leaves the card open.
        var key = "BattleField." + EpisodeTypeUtil.ReturnSubState(first);
        var rule = UnitDataManager.Instance?.Data.featureLocks.buttonLocks.FirstOrDefault(l => l.controlKey == key);
        if (rule is null)
        {
            lockCover?.SetActive(false);
            return;
        }
        // Prefers the lock already held, then one on the node, and adds a new one last. The two
        // assignments after it are needed for the first two cases, where the lock may still hold
        // an older level or icon.
        _buttonLock ??= Node.Get<ButtonLock>() ?? Node.Add<ButtonLock>(l => { l.lockPlayerLevel = rule.lockPlayerLevel; l.lockIcon = lockCover; });
        _buttonLock.lockPlayerLevel = rule.lockPlayerLevel;
        _buttonLock.lockIcon = lockCover;
        if (lockLevel is not null) lockLevel.Text = $"Lv. {rule.lockPlayerLevel}";
        // Comes last because the lock has to know its level and icon before it refreshes the
        // cover.
        _buttonLock.UpdateLockIcon();
    }

    /// <summary>
    /// Reads the count from the save on each call and keeps nothing, so a shown number ages until
    /// the card is filled again. No data manager, no progress or a type without a counter gives 0.
    /// </summary>
    public static int GetKeyCount(EpisodeKeyType keyType)
    {
        var progress = DataManager.Instance?.saveData.gameProgress;
        if (progress is null) return 0;
        return keyType switch
        {
            EpisodeKeyType.SkillKey => progress.skillKey,
            EpisodeKeyType.ArenaKey => progress.arenaKey,
            EpisodeKeyType.TowerKey => progress.towerKey,
            _ => 0,
        };
    }

    /// <summary>Opens the episode's stage list at the difficulty and stage last played there.</summary>
    void OnClickSlot()
    {
        if (_row is not { episodeTypes.Count: > 0 } row) return;
        // Asked at the moment of the tap, not when the card was drawn.
        if (_buttonLock is not null && !_buttonLock.CanOpen()) return;
        var save = ScreenParts.Save;
        // Done before the progress lookup below, which may read a record from the same save.
        foreach (var type in row.episodeTypes) save.UnlockEpisodeIfNotExists(type);
        var first = row.episodeTypes[0];
        // The tower has a window of its own; the stage list has no rows for it.
        if (first == EpisodeType.InfiniteTower)
        {
            // Leaves before any dungeon choice is recorded, so opening the tower does not disturb
            // the stage list's current selection.
            StateChanger.Open(LobbyScreens.InfiniteTowerState);
            return;
        }
        var progress = EpisodeDataManager.GetCurrentPlayEpisode(first) ?? StageRules.ProgressRecord(save, first);
        // Accepted only if it belongs to the same content line. Campaigns are held to more: a list
        // owned by another campaign is refused even when both share a default dungeon, while other
        // types sharing one may pass.
        var dungeon = progress.lastPlayedDungeonType;
        // A last-played list of another content line (an old or edited save) falls back to the line's own.
        if (!EpisodeTypeUtil.TryGetEpisodeAndDifficulty(dungeon, out var owner, out _)
            || EpisodeTypeUtil.GetDefaultDungeon(owner) != EpisodeTypeUtil.GetDefaultDungeon(first)
            || (EpisodeTypeUtil.IsCampaign(first) && owner != first))
            dungeon = EpisodeTypeUtil.GetDefaultDungeon(first);
        // Negative stored numbers become 0, so -1 opens the first stage; there is no upper limit
        // here. The selection and the sub-state must both be set before the state change, since
        // the window that opens is filled from them.
        ScreenParts.Catalogue.UpdateCurrentDungeonInformation(first, dungeon, Math.Max(0, progress.lastPlayedMainStageNumber), Math.Max(0, progress.lastPlayedSubStageNumber));
        if (LobbyUIManager.Instance is { } ui) ui.subState = EpisodeTypeUtil.ReturnSubState(progress.episodeType);
        StateChanger.Open(LobbyScreens.BattleFieldCampaignWindowState);
    }
}
