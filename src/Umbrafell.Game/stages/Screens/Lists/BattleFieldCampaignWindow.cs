/*
 * Shows the stages of one content line in two steps, main stages first and then the stages of the
 * chosen one. InitializedWindow calls SelectMode, which stores the difficulty and then builds
 * either the full main list or, through OnMainStageSelected, the single chosen row with its stage
 * list. The rows get plain row data from StageScreenRules and report taps back: a main row calls
 * the window, a stage row stores its index and opens the information popup. All of them work on
 * the shared selection in ScreenParts.Catalogue.Current, so each step must write its part there
 * before the next one reads it.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The stage list of one content line: the difficulty (mode) buttons, the main stages, and once one is chosen its
/// stages with enemies, stars and entry cost. Campaign lists also carry the star reward of the difficulty.
/// </summary>
public sealed class BattleFieldCampaignWindow : NodeComponent
{
    public static readonly Rgba ModeLockedGrey = new(0.4f, 0.4f, 0.4f, 1f);

    public UiText? title;
    public UiButton?[] modeButtons = [];
    public UiRect? mainContent, subContent;
    public Node? subView;
    public UiButton? backButton, resetButton;
    public StarRewardSlot? starReward;
    /// <summary>
    /// Tells SelectMode what to rebuild after a change of difficulty: the chosen main stage when
    /// true, the full main list when false.
    /// </summary>
    public bool onMainStageSelected;
    /// <summary>
    /// Meaningful only while onMainStageSelected is true; going back to the main list leaves the
    /// old index in place.
    /// </summary>
    public int onMainStageSelectedIndex;

    /// <summary>
    /// The rows of the last build, replaced as a whole by BuildMainList and matched to the drawn
    /// rows by position.
    /// </summary>
    public IReadOnlyList<MainStageRow> MainRows { get; private set; } = [];
    public IReadOnlyList<SubStageRow> SubRows { get; private set; } = [];

    public static ObjectTemplate Template() => new("BattleFieldCampaignWindow", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(1260, 700), 0.35f);
        var title = ScreenParts.Text(panel, "Title", new Vector2(24, -14), new Vector2(420, 44), 30, bold: true, color: KitLook.GoldBright);
        // The button's position in the array is its ModeType value, and SelectMode relies on that
        // when it passes the index as the mode.
        var modes = new UiButton?[ModeTypeUtil.Count];
        for (int i = 0; i < modes.Length; i++)
        {
            modes[i] = ScreenParts.Button(panel, $"Mode {i}", new Vector2(450 + i * 128, -14), new Vector2(120, 44), KitLook.ButtonBlue, out var label);
            label.Text = ((ModeType)i).ToString();
        }
        var back = ScreenParts.Button(panel, "Back", new Vector2(1120, -14), new Vector2(120, 44), KitLook.ButtonGold, out var backLabel);
        backLabel.Text = ScreenParts.Common("Back");
        // Shares its place and label with the back button. ShowMainList and OnMainStageSelected
        // keep one of the two active, so the same spot leaves the window or only the chosen stage.
        var reset = ScreenParts.Button(panel, "ListReset", new Vector2(1120, -14), new Vector2(120, 44), KitLook.ButtonGold, out var resetLabel);
        resetLabel.Text = ScreenParts.Common("Back");
        var main = ScreenParts.ScrollList(panel, "Main List", new Vector2(20, -72), new Vector2(380, 546));
        var subViewRect = KitLook.Rect(panel, "Sub View", ScreenParts.TopLeft, new Vector2(840, 610), new Vector2(410, -72), ScreenParts.TopLeft);
        var sub = ScreenParts.ScrollList(subViewRect.Node, "Sub List", Vector2.Zero, new Vector2(840, 610));
        var star = ScreenParts.Place<StarRewardSlot>(StarRewardSlot.Template(), panel, new Vector2(60, -632));
        // Stays hidden until SelectMode finds a campaign line.
        star.Node.SetActive(false);
        root.Add<UIWindowBase>();
        root.Add<ReturnToPool>();
        root.Add<BattleFieldCampaignWindow>(w =>
        {
            w.title = title;
            w.modeButtons = modes;
            w.mainContent = main;
            w.subContent = sub;
            w.subView = subViewRect.Node;
            w.backButton = back;
            w.resetButton = reset;
            w.starReward = star;
        });
    });

    /// <summary>Opens on the selection's mode with the main list showing.</summary>
    public void InitializedWindow()
    {
        LobbyUIManager.Instance?.SetBattleFieldCampaignWindow(this);
        // Cleared before SelectMode, which branches on it; a reused window would otherwise open on
        // the main stage chosen last time.
        onMainStageSelected = false;
        var at = ScreenParts.Catalogue.Current;
        ScreenParts.OnTap(backButton, () => LobbyLinks.ChangeLobbyState("BattleFieldWindowState", false, null));
        // Back from a chosen main stage shows the main list again.
        ScreenParts.OnTap(resetButton, () =>
        {
            // The selection is read at the moment of the tap, because the copy taken on opening
            // misses later changes of difficulty or stage.
            var now = ScreenParts.Catalogue.Current;
            ScreenParts.Catalogue.SetCurrent(now with { Main = 0 });
            ShowMainList();
        });
        // Lines outside the campaigns have a single mode, so they start at 0.
        SelectMode(EpisodeTypeUtil.IsCampaign(at.EpisodeType) ? EpisodeTypeUtil.GetDifficultyIndex(at.DungeonType) : 0);
    }

    /// <summary>A difficulty above the one reached is grey and cannot be chosen.</summary>
    public static bool IsModeOpen(SaveData save, EpisodeType episode, int mode) =>
        !EpisodeTypeUtil.IsCampaign(episode) ? mode == 0 : mode <= StageRules.ProgressRecord(save, episode).topEpisodeTypeIndex;

    /// <summary>
    /// Stores the difficulty, repaints the mode buttons and rebuilds the list in view. It also
    /// wires the buttons' taps, so it has to run once before they respond.
    /// </summary>
    public void SelectMode(int mode)
    {
        var save = ScreenParts.Save;
        var at = ScreenParts.Catalogue.Current;
        // Only a campaign turns the mode into a dungeon type; other lines keep the one already
        // selected.
        var dungeon = EpisodeTypeUtil.IsCampaign(at.EpisodeType) ? EpisodeTypeUtil.GetDungeonTypeByEpisodeAndIndex(at.EpisodeType, mode) : at.DungeonType;
        // Written before the star reward and the lists are refreshed, since both take the dungeon
        // type from the shared selection.
        ScreenParts.Catalogue.SetCurrent(at with { DungeonType = dungeon });
        bool campaign = EpisodeTypeUtil.IsCampaign(at.EpisodeType);
        for (int i = 0; i < modeButtons.Length; i++)
        {
            if (modeButtons[i] is not { } button) continue;
            // Outside the campaigns only the first button is shown.
            button.Node.SetActive(campaign || i == 0);
            bool open = IsModeOpen(save, at.EpisodeType, i);
            button.Interactable = open;
            // Locked is tested before selected, so a closed difficulty stays grey even when it is
            // the current one.
            if (button.Node.Get<UiImage>() is { } face) face.Color = !open ? ModeLockedGrey : i == mode ? KitLook.GoldBright : Rgba.White;
            // The copy matters: closures share a for loop's variable, so without it each button
            // would pass the value i has after the loop.
            int m = i;
            ScreenParts.OnTap(button, () => SelectMode(m));
        }
        if (title is not null)
            title.Text = LocalizationManager.GetLocalizedText("Episode Name", at.EpisodeType.ToString());
        if (starReward is not null)
        {
            starReward.Node.SetActive(campaign);
            if (campaign) starReward.InitializedSlot();
        }
        // Changing the difficulty inside a chosen main stage keeps that stage open and shows its
        // stages for the new difficulty.
        if (onMainStageSelected) OnMainStageSelected(onMainStageSelectedIndex);
        else ShowMainList();
    }

    void ShowMainList()
    {
        onMainStageSelected = false;
        backButton?.Node.SetActive(true);
        resetButton?.Node.SetActive(false);
        subView?.SetActive(false);
        BuildMainList(-1);
    }

    /// <summary>
    /// A negative argument shows the full list; otherwise only the row at that index stays visible.
    /// With five rows and an argument of 2, all five are filled and only the third is active.
    /// </summary>
    void BuildMainList(int only)
    {
        if (mainContent is null) return;
        var at = ScreenParts.Catalogue.Current;
        MainRows = StageScreenRules.MainRows(ScreenParts.Save, ScreenParts.Catalogue.Catalogue, at.EpisodeType, at.DungeonType);
        // Rows are filled by position, so hiding them first keeps leftovers of a longer list out
        // of sight.
        ScreenParts.HideChildren(mainContent.Node);
        // Matched to MainRows by index, so both must follow the same order and this list may not
        // be the shorter one.
        var list = ScreenParts.Catalogue.Catalogue.GetEpisodeListByDungeonType(at.DungeonType);
        for (int i = 0; i < MainRows.Count; i++)
        {
            var row = ScreenParts.RowAt<StageListRow>(mainContent.Node, i, StageListRow.Template());
            row.Initialized(MainRows[i], list[i]?.episode, this);
            row.Node.SetActive(only < 0 || only == i);
        }
    }

    /// <summary>Reduces the main list to the chosen row and shows its stages.</summary>
    public void OnMainStageSelected(int selectedIndex)
    {
        onMainStageSelected = true;
        onMainStageSelectedIndex = selectedIndex;
        var at = ScreenParts.Catalogue.Current;
        // Stored before the lists are built, and still there when a stage row later adds its own
        // index to the selection.
        ScreenParts.Catalogue.SetCurrent(at with { Main = selectedIndex });
        backButton?.Node.SetActive(false);
        resetButton?.Node.SetActive(true);
        BuildMainList(selectedIndex);
        InitializedSubStageList(selectedIndex);
    }

    void InitializedSubStageList(int selectedIndex)
    {
        if (subContent is null) return;
        var at = ScreenParts.Catalogue.Current;
        var episode = ScreenParts.Catalogue.Catalogue.GetEpisode(at.DungeonType, selectedIndex);
        // Done before the null check below, so stages of the previous choice disappear even when
        // no episode is found.
        ScreenParts.HideChildren(subContent.Node);
        SubRows = StageScreenRules.SubRows(ScreenParts.Save, ScreenParts.Catalogue.Catalogue, at.EpisodeType, at.DungeonType, selectedIndex);
        // The whole panel is hidden when the main stage is missing or has no stages.
        subView?.SetActive(episode != null && SubRows.Count > 0);
        if (episode == null) return;
        for (int j = 0; j < SubRows.Count; j++)
            ScreenParts.RowAt<StageSubListRow>(subContent.Node, j, StageSubListRow.Template()).Initialized(SubRows[j], episode, at.DungeonType);
    }
}

/// <summary>A main-stage row: number, title, boss picture and lock.</summary>
public sealed class StageListRow : NodeComponent
{
    public UiText? number, title;
    public UiImage? border, bossImage;
    public UiButton? button;
    public static readonly Rgba OpenRow = new(0.22f, 0.27f, 0.42f, 1f);

    public static ObjectTemplate Template() => new("StageListMainEpisode", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(360, 86);
        // This image is the row's whole face; Initialized recolours its fill through the border
        // field, while the gold outline stays.
        var face = root.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 12; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 2; });
        var button = root.Add<UiButton>();
        // The picture lies over the row's button, so it is kept from taking the pointer.
        var boss = KitLook.Rect(root, "Boss", new Vector2(0f, 0.5f), new Vector2(70, 70), new Vector2(8, 0), new Vector2(0f, 0.5f)).Node.Add<UiImage>(i => i.PointerTarget = false);
        var number = ScreenParts.Text(root, "Number", new Vector2(86, -8), new Vector2(60, 30), 26, bold: true, color: KitLook.GoldBright);
        var title = ScreenParts.Text(root, "Title", new Vector2(86, -42), new Vector2(260, 34), 22);
        root.Add<StageListRow>(r => { r.number = number; r.title = title; r.border = face; r.bossImage = boss; r.button = button; });
    });

    /// <summary>
    /// Sets the colours and the tap for both the locked and the open case, because the same row
    /// object may have shown another stage before.
    /// </summary>
    public void Initialized(MainStageRow row, EpisodeData? episode, BattleFieldCampaignWindow window)
    {
        if (number is not null) number.Text = $"{row.Index + 1}";
        if (title is not null) title.Text = LocalizationManager.GetLocalizedText("Dungeon Title", row.TitleKey);
        if (bossImage is not null)
        {
            // The boss is taken to be the last enemy of the last stage: if that stage lists A, B
            // and C, the picture is C. A missing episode, stage or enemy gives null.
            var boss = episode?.stages?.LastOrDefault()?.enemyUnits?.LastOrDefault();
            bossImage.Sprite = boss is null ? null : KitSprites.Portrait(boss);
            // Made transparent without a sprite, since an image with only a colour is drawn as a
            // plain block.
            bossImage.Color = bossImage.Sprite is null ? Rgba.Clear : Rgba.White;
        }
        if (border is not null) border.Color = row.Locked ? ScreenParts.LockedGrey : OpenRow;
        if (title is not null) title.Color = row.Locked ? KitLook.TextDim : KitLook.Text;
        if (row.Locked)
        {
            // A locked row still answers a tap, to say that the previous stage must be cleared.
            ScreenParts.OnTap(button, () => UISystemMessageUtil.ShowSystemMessage("Stage_ClearPreviousToOpen"), "");
            return;
        }
        ScreenParts.OnTap(button, () => window.OnMainStageSelected(row.Index));
    }
}

/// <summary>A stage row: name, up to seven enemies, stars collected and the entry button with its base cost.</summary>
public sealed class StageSubListRow : NodeComponent
{
    public UiText? number;
    public HeroSlot?[] heroSlots = [];
    public StarSlotRoot? starSlots;
    public UiButton? button;
    public UiImage? buttonImage, entryIcon;
    public UiText? entryCost;

    public static ObjectTemplate Template() => new("StageSubListMainEpisode", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(820, 96);
        root.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 12; });
        var number = ScreenParts.Text(root, "Number", new Vector2(12, -8), new Vector2(110, 40), 24, bold: true, color: KitLook.GoldBright);
        var stars = KitLook.StarRow(root, ScreenParts.TopLeft, new Vector2(62, -66), DungeonSaveData.MaxStars, 26);
        var slots = new HeroSlot?[StageScreenRules.MaxEnemiesShown];
        // With seven slots the last starts at 620 and ends at 698, ten short of the entry button
        // at 708; a wider step or another slot would run into it.
        for (int k = 0; k < slots.Length; k++) slots[k] = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(78), root, new Vector2(128 + k * 82, -9));
        var button = ScreenParts.CostButton(root, "Enter", new Vector2(708, -20), new Vector2(100, 56), ScreenParts.OpenBlue, out var icon, out var cost);
        root.Add<StageSubListRow>(r =>
        {
            r.number = number;
            r.heroSlots = slots;
            r.starSlots = stars;
            r.button = button;
            r.buttonImage = button.Node.Get<UiImage>();
            r.entryIcon = icon;
            r.entryCost = cost;
        });
    });

    public void Initialized(SubStageRow row, EpisodeData episode, DungeonType dungeon)
    {
        // Campaign stages carry their own name; other lines show the position counted from one.
        if (number is not null) number.Text = EpisodeTypeUtil.IsCampaign(dungeon) ? row.Name : $"{row.Index + 1}";
        var info = row.Index < episode.stageInfomationData.Count ? episode.stageInfomationData[row.Index] : null;
        for (int k = 0; k < heroSlots.Length; k++)
        {
            if (heroSlots[k] is not { } slot) continue;
            // An enemy without base data is hidden rather than drawn empty. This check is also
            // what allows the null-forgiving lookups below.
            bool shown = k < row.Enemies.Count && UnitDataManager.Instance?.GetBaseDataForUnit(row.Enemies[k]) is not null;
            slot.Node.SetActive(shown);
            if (shown) slot.InitializedSlot(UnitDataManager.Instance!.GetBaseDataForUnit(row.Enemies[k])!, episode, row.Index, false);
        }
        starSlots?.InitializedFieldListSlot(row.Stars);
        // Stars are shown for campaigns only, and set again on each fill because the row may be
        // reused for another line.
        starSlots?.Node.SetActive(EpisodeTypeUtil.IsCampaign(dungeon));
        ScreenParts.SetItemIcon(entryIcon, row.CostKey);
        if (entryCost is not null) entryCost.Text = $"{row.Cost}";
        if (buttonImage is not null) buttonImage.Color = row.Locked ? ScreenParts.LockedGrey : Rgba.White;
        if (row.Locked)
        {
            ScreenParts.OnTap(button, () => UISystemMessageUtil.ShowSystemMessage("Stage_ClearPreviousToOpen"));
            return;
        }
        ScreenParts.OnTap(button, () =>
        {
            var at = ScreenParts.Catalogue.Current;
            // Only the stage index is added here; the main stage and difficulty were stored by the
            // window. It is written before the popup opens so that the selection already names
            // this stage.
            ScreenParts.Catalogue.SetCurrent(at with { Sub = row.Index });
            LobbyLinks.ChangeLobbyState("PopStageInformationState", true, null);
        });
    }
}
