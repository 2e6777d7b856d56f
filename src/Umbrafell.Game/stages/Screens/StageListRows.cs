/*
 * Builds and fills the rows of the stage-list window: StageListRow for main stages,
 * StageSubListRow for the stages within one. Each base lays out the common parts in Build, and its
 * sealed kinds add their own parts and override the hooks. InitializedSlot drives a fill: it
 * writes the shared parts, calls SetContent, asks IsLocked, sets colours and tap, and ends with
 * OnLockChanged. A tap on an open row stores its number in the shared catalogue; a main stage then
 * informs the campaign window, while a sub-stage opens the information popup.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The template every main-stage row follows: number, title, boss picture and border; each kind adds its own
/// content and lock. A locked row only explains itself.
/// </summary>
public abstract class StageListRow : NodeComponent, IStageList
{
    public UiText? number, title;
    public UiImage? bossImage, border;
    public UiButton? button;
    /// <summary>
    /// Set by each InitializedSlot call, so GetPoolObject has a meaningful answer only after the
    /// first fill.
    /// </summary>
    public PoolObject pool;
    public Node? lockIcon;

    public static readonly Vector2 Size = new(360, 86);

    /// <summary>The shared layout; <paramref name="extra"/> adds the kind's own parts and the component.</summary>
    protected static ObjectTemplate Build<T>(string name, Action<Node, T> extra) where T : StageListRow, new() => new(name, root =>
    {
        root.Add<UiRect>().SizeDelta = Size;
        // This one image is both the row's face and its border; InitializedSlot later recolours
        // its fill and its outline through the border field.
        var face = root.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 12; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 3; });
        var button = root.Add<UiButton>();
        var bossFrame = KitLook.Rect(root, "Boss Frame", new Vector2(0f, 0.5f), new Vector2(70, 70), new Vector2(8, 0), new Vector2(0f, 0.5f));
        // The pictures are no pointer targets, so a tap on them is left to the button on the row's
        // root.
        bossFrame.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.35f); i.CornerRadius = 10; i.PointerTarget = false; });
        var boss = KitLook.Rect(bossFrame.Node, "Boss", new Vector2(0.5f, 0.5f), new Vector2(66, 66), Vector2.Zero).Node.Add<UiImage>(i => i.PointerTarget = false);
        var number = ScreenParts.Text(root, "Number", new Vector2(88, -6), new Vector2(60, 32), 26, bold: true, color: KitLook.GoldBright);
        var title = ScreenParts.Text(root, "Title", new Vector2(88, -44), new Vector2(176, 34), 20);
        // The padlock sits over the dimmed boss, clear of the number.
        var lockRect = KitLook.Rect(bossFrame.Node, "LockIcon", new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero);
        lockRect.Node.Add<UiImage>(i => { i.Sprite = KitArt.Padlock(); i.PointerTarget = false; });
        var lockIcon = lockRect.Node;
        // The shared fields are set before extra runs, so a kind can already use them when it adds
        // its own parts.
        var row = root.Add<T>(r => { r.number = number; r.title = title; r.bossImage = boss; r.border = face; r.button = button; r.lockIcon = lockIcon; });
        extra(root, row);
    });

    /// <summary>
    /// Can be called again on a row that showed another stage, so whatever depends on the data or
    /// the lock is written anew. The lock comes last because its colours override those set for an
    /// open row.
    /// </summary>
    public void InitializedSlot(EpisodeData data, PoolObject poolObject, int index)
    {
        pool = poolObject;
        // Drops the tap of the stage shown before; otherwise one tap on a reused row would run the
        // old handler as well as the new one.
        button?.OnClick.RemoveAllRuntime();
        if (number is not null) number.Text = $"{index + 1}";
        if (title is not null) title.Text = LocalizationManager.GetLocalizedText("Dungeon Title", data.episodeName ?? "");
        if (bossImage is not null)
        {
            bossImage.Sprite = KitSprites.Portrait(data.episodeAsset?.sprite ?? "");
            // An image without a sprite would show as a plain block of its colour, so it is made
            // clear when there is no portrait.
            bossImage.Color = bossImage.Sprite is null ? Rgba.Clear : Rgba.White;
        }
        // Has to precede the lock branch, which replaces this outline colour with grey.
        SetBorderColor(data);
        SetContent(data, index);
        bool locked = IsLocked(index);
        lockIcon?.SetActive(locked);
        // Darkens the portrait that was set to white above; the next fill resets it, so an opened
        // stage regains full colour.
        if (bossImage is not null && locked) bossImage.Color = new Rgba(0.35f, 0.35f, 0.35f, 1f);
        if (title is not null) title.Color = locked ? KitLook.TextDim : KitLook.Text;
        if (locked)
        {
            if (border is not null) border.OutlineColor = ScreenParts.LockedGrey;
            if (border is not null) border.Color = ScreenParts.LockedGrey;
            // A locked main stage explains itself without the click sound.
            button?.OnClick.Add(() => UISystemMessageUtil.ShowSystemMessage("Stage_ClearPreviousToOpen"));
            OnLockChanged(index, true);
            return;
        }
        // Takes back the grey fill an earlier locked stage may have left. The outline needs no
        // reset here, as SetBorderColor has already written it.
        if (border is not null) border.Color = KitLook.SlotBack;
        button?.OnClick.Add(() => OnClick(index));
        OnLockChanged(index, false);
    }

    /// <summary>
    /// Plays the click itself because InitializedSlot adds this handler directly and not through
    /// ScreenParts.OnTap. The number is stored before the window is told, so the catalogue already
    /// holds the new selection when the window reacts.
    /// </summary>
    public void OnClick(int index)
    {
        AudioManager.PlaySfx("ButtonClick");
        ScreenParts.Catalogue.SetMainStageNumber(index);
        BattleFieldCampaignWindow.Open?.OnMainStageSelected(index);
    }

    public Node GetTransform() => Node;
    public UiButton? GetButton() => button;
    public PoolObject GetPoolObject() => pool;

    public void SetBorderColor(EpisodeData data)
    {
        // An episode without an asset, or a colour for which ParseHex gives null, gets the gold
        // outline.
        if (border is not null) border.OutlineColor = UIStyleUtil.ParseHex(data.episodeAsset?.listColor) ?? KitLook.Gold;
    }

    /// <summary>
    /// Runs before the lock is evaluated, so an override should not count on the lock's colours
    /// being in place.
    /// </summary>
    protected virtual void SetContent(EpisodeData data, int index) { }

    /// <summary>
    /// Rows are open unless a kind overrides this; of the main-stage kinds, StageListMainEpisode
    /// does.
    /// </summary>
    protected virtual bool IsLocked(int index) => false;

    /// <summary>
    /// Called at the end of both the locked and the open path, so an override can also undo what it
    /// did for the stage shown before.
    /// </summary>
    protected virtual void OnLockChanged(int index, bool locked) { }

    /// <summary>Small reward buttons across the top right of a row, each with its icon as the first child.</summary>
    protected static UiButton?[] RewardButtons(Node root, int count)
    {
        var buttons = new UiButton?[count];
        for (int k = 0; k < count; k++)
        {
            // Offsets count back from the right edge, so the last button always sits at -8 and
            // each earlier one 40 further left. With a count of 4, button 0 is at -8 - 3 * 40 =
            // -128.
            var rect = KitLook.Rect(root, $"Reward {k}", new Vector2(1f, 1f), new Vector2(36, 36), new Vector2(-8 - (count - 1 - k) * 40, -8), new Vector2(1f, 1f));
            rect.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.35f); i.CornerRadius = 6; });
            KitLook.Rect(rect.Node, "Icon", new Vector2(0.5f, 0.5f), new Vector2(32, 32), Vector2.Zero).Node.Add<UiImage>(i => i.PointerTarget = false);
            buttons[k] = rect.Node.Add<UiButton>();
        }
        return buttons;
    }

    /// <summary>
    /// Depends on RewardButtons adding the icon as child 0; another child placed before it would be
    /// taken for the icon. Without children the answer is null.
    /// </summary>
    protected static UiImage? IconOf(UiButton button) => button.Node.ChildCount > 0 ? button.Node.GetChild(0).Get<UiImage>() : null;

    public void ShowRewardTooltip(string rewardId, UiButton at, TableType table)
    {
        if (at.Node.Get<UiRect>() is { } anchor) UITooltipUtil.ShowFirstRewardTooltip(anchor, rewardId, "", true, 0.2f, table);
    }

    /// <summary>Binds, or moves, a row's tutorial anchor; an empty key takes it off.</summary>
    public static void BindAnchor(Node node, string key)
    {
        var anchor = node.Get<TutorialAnchor>();
        // A missing anchor counts as an empty key, so a node that has none and needs none is left
        // alone and not switched off and on.
        if ((anchor?.key ?? "") == key) return;
        // The registry reads the key when the anchor turns on, so the node is cycled around the change.
        bool wasActive = node.ActiveSelf;
        if (wasActive) node.SetActive(false);
        // A node keeps the anchor it first got: later keys, the empty one included, are written
        // into it, so reuse does not pile up components.
        if (anchor is null) TutorialAnchor.On(node, key);
        else anchor.key = key;
        // Only a node that was active is turned on again; a hidden row stays hidden.
        if (wasActive) node.SetActive(true);
    }
}

/// <summary>
/// The campaign's main-stage row: it shows the episode's equipment set, follows the catalogue's
/// main-stage lock and can carry a tutorial anchor.
/// </summary>
public sealed class StageListMainEpisode : StageListRow
{
    public FieldListSetSlot? setSlot;

    public const string TutorialKey = "EarthlyStage1";

    public static ObjectTemplate Template() => Build<StageListMainEpisode>("StageListMainEpisode", (root, row) =>
    {
        var set = ScreenParts.Place<FieldListSetSlot>(FieldListSetSlot.Template(44, 90), root, new Vector2(266, -8));
        row.setSlot = set;
    });

    protected override void SetContent(EpisodeData data, int index) =>
        setSlot?.InitializedSlot(data.episodeAsset?.episodeEquipmentSet ?? EquipmentSet.None, true);

    protected override bool IsLocked(int index) => ScreenParts.Catalogue.IsMainStageLock(index);

    /// <summary>
    /// Any row other than the first open stage of the earthly campaign passes an empty key, so a
    /// reused row gives up an anchor it carried before.
    /// </summary>
    protected override void OnLockChanged(int index, bool locked) =>
        BindAnchor(Node, !locked && index == 0 && ScreenParts.Catalogue.GetEpisodeType() == EpisodeType.EarthlyCampaign ? TutorialKey : "");
}

/// <summary>
/// Offers up to four reward icons, each with its own tooltip; the rewards come from the episode's
/// asset and not from the drops of a stage.
/// </summary>
public sealed class StageListPotionAndSkillStoneDungeon : StageListRow
{
    public UiButton?[] rewards = [];

    public static ObjectTemplate Template() => Build<StageListPotionAndSkillStoneDungeon>("StageListPotionAndSkillStoneDungeon",
        (root, row) => row.rewards = RewardButtons(root, 4));

    protected override void SetContent(EpisodeData data, int index)
    {
        var shown = data.episodeAsset?.displayRewards ?? [];
        for (int k = 0; k < rewards.Length; k++)
        {
            if (rewards[k] is not { } b) continue;
            // Set in both directions, because a reused row may have shown fewer or more rewards
            // last time.
            b.Node.SetActive(k < shown.Count);
            if (k >= shown.Count) continue;
            // Declared inside the loop so that each handler keeps its own reward. Capturing k
            // would not do: the handlers would share it and find the value it had when the loop
            // ended.
            var item = shown[k];
            ScreenParts.SetItemIcon(IconOf(b), item);
            b.OnClick.RemoveAllRuntime();
            b.OnClick.Add(() => ShowRewardTooltip(item, b, TableType.Item));
        }
    }
}

/// <summary>
/// Uses the shared layout and the default hooks unchanged, so it has no rewards of its own and is
/// always open.
/// </summary>
public sealed class StageListSpecialEquipmentDungeon : StageListRow
{
    public static ObjectTemplate Template() => Build<StageListSpecialEquipmentDungeon>("StageListSpecialEquipmentDungeon", (_, _) => { });
}

/// <summary>
/// Shows two pieces of one accessory set, both leading to the same set tooltip.
/// </summary>
public sealed class StageListAccessoryDungeon : StageListRow
{
    public UiButton?[] rewards = [];

    public static ObjectTemplate Template() => Build<StageListAccessoryDungeon>("StageListAccessoryDungeon",
        (root, row) => row.rewards = RewardButtons(root, 2));

    protected override void SetContent(EpisodeData data, int index)
    {
        // Takes the set of the first equipment in the reward at this row's index; a missing list,
        // entry or equipment gives None.
        var set = data.rewards is { } drops && index < drops.Count && drops[index]?.equipments is { Count: > 0 } e ? e[0].set : EquipmentSet.None;
        var setData = UIStyleUtil.EquipmentSetOf(set);
        for (int k = 0; k < rewards.Length; k++)
        {
            if (rewards[k] is not { } b) continue;
            var icon = IconOf(b);
            if (icon is not null)
            {
                // The button's position doubles as the piece number, so buttons 0 and 1 show two
                // different pieces of the set.
                icon.Sprite = KitSprites.SetPiece(setData, k);
                icon.Color = icon.Sprite is null ? Rgba.Clear : Rgba.White;
            }
            b.OnClick.RemoveAllRuntime();
            b.OnClick.Add(() => ShowRewardTooltip(set.ToString(), b, TableType.EquipmentSet));
        }
    }
}

/// <summary>
/// The template every stage row follows: number, enemies, and the entry button with the stage's base cost; each kind
/// adds its rewards and its lock rule. An open stage's tap opens its information popup.
/// </summary>
public abstract class StageSubListRow : NodeComponent, IStageSubList
{
    public UiText? number;
    public HeroSlot?[] heroSlots = [];
    public UiButton? button;
    public PoolObject pool;
    /// <summary>
    /// The entry button's colour while the stage is open; a locked stage shows grey instead, and
    /// the next open fill restores this one.
    /// </summary>
    public Rgba _buttonColor = ScreenParts.OpenBlue;
    public UiImage? buttonImage, entryIcon;
    public UiText? entryCost;
    public Node? lockIcon;

    public static readonly Vector2 Size = new(820, 96);
    /// <summary>
    /// Portrait size and step, leaving 4 between portraits. Seven from x 190 end at 190 + 6 * 74 +
    /// 70 = 704, just before the entry button at 708; five from 76 end at 442, before the rewards
    /// at 452.
    /// </summary>
    protected const float Hero = 70, HeroStep = 74;

    /// <summary>
    /// The number's width and the portraits' start are given per kind to make room for its own
    /// parts; heroes is the number of slots made and so also caps the enemies shown.
    /// </summary>
    protected static ObjectTemplate Build<T>(string name, float numberWidth, float heroesAt, int heroes, Action<Node, T> extra) where T : StageSubListRow, new() => new(name, root =>
    {
        root.Add<UiRect>().SizeDelta = Size;
        root.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 12; });
        var number = ScreenParts.Text(root, "Number", new Vector2(10, -8), new Vector2(numberWidth, 40), 24, bold: true, color: KitLook.GoldBright);
        var slots = new HeroSlot?[heroes];
        for (int k = 0; k < slots.Length; k++) slots[k] = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(Hero), root, new Vector2(heroesAt + k * HeroStep, -13));
        var button = ScreenParts.CostButton(root, "Enter", new Vector2(708, -20), new Vector2(100, 56), ScreenParts.OpenBlue, out var icon, out var cost);
        var lockIcon = KitTemplates.LockIcon(button.Node, 28);
        var row = root.Add<T>(r =>
        {
            r.number = number;
            r.heroSlots = slots;
            r.button = button;
            r.buttonImage = button.Node.Get<UiImage>();
            r.entryIcon = icon;
            r.entryCost = cost;
            r.lockIcon = lockIcon;
        });
        extra(root, row);
    });

    /// <summary>
    /// The index must lie within episode.stages, whereas the cost and reward lists may be shorter
    /// or missing. As with the main rows, each fill rewrites what the previous stage left behind.
    /// </summary>
    public void InitializedSlot(SbEpisodeData data, PoolObject poolObject, int index)
    {
        pool = poolObject;
        var episode = data.episode;
        var stage = episode.stages[index];
        if (number is not null) number.Text = NumberText(stage, index);
        SetEnemyUnitSlots(stage, episode, index);
        button?.OnClick.RemoveAllRuntime();
        ScreenParts.SetItemIcon(entryIcon, episode.episodeEntryResource?.key);
        // The base cost: the deploy popup shows what a multiplier makes of it.
        if (entryCost is not null)
            entryCost.Text = $"{(index < (episode.stageInfomationData?.Count ?? 0) ? episode.stageInfomationData![index].entryTicketRequiredCount : 0)}";
        SetContent(episode, index);
        bool locked = IsLocked(index);
        lockIcon?.SetActive(locked);
        // Written on both paths, so a reused row needs no separate reset when its lock state
        // changes.
        if (buttonImage is not null) buttonImage.Color = locked ? ScreenParts.LockedGrey : _buttonColor;
        if (entryCost is not null) entryCost.Color = locked ? KitLook.TextDim : KitLook.Text;
        if (locked)
        {
            // Goes through OnTap, so this explanation comes with the click sound, unlike that of a
            // locked main stage.
            ScreenParts.OnTap(button, () => UISystemMessageUtil.ShowSystemMessage("Stage_ClearPreviousToOpen"));
            OnLockChanged(index, true);
            return;
        }
        // Added directly, since OnClick plays the sound itself and OnTap would play it a second
        // time.
        button?.OnClick.Add(() => OnClick(index));
        OnLockChanged(index, false);
    }

    /// <summary>
    /// The sub-stage number has to be stored before the state opens, because the information popup
    /// reads its stage from the catalogue.
    /// </summary>
    public void OnClick(int selectedIndex)
    {
        AudioManager.PlaySfx("ButtonClick");
        ScreenParts.Catalogue.SetSubStageNumber(selectedIndex);
        StateChanger.Open(LobbyScreens.PopStageInformationState);
    }

    /// <summary>At most seven enemies, whatever the data holds.</summary>
    public void SetEnemyUnitSlots(StageData stageData, EpisodeData data, int index)
    {
        var names = stageData.enemyUnits ?? [];
        // The slot count can be the tighter limit: a row built with five slots shows five of six
        // enemies.
        int count = Math.Min(Math.Min(names.Count, heroSlots.Length), StageScreenRules.MaxEnemiesShown);
        for (int k = 0; k < heroSlots.Length; k++)
        {
            if (heroSlots[k] is not { } slot) continue;
            var definition = k < count ? UnitDataManager.Instance?.GetBaseDataForUnit(names[k]) : null;
            // Covers both a position past the count and a name without base data; the slot is
            // hidden, and shown again when a later stage fills it.
            slot.Node.SetActive(definition is not null);
            if (definition is not null) slot.InitializedSlot(definition, data, index, false);
        }
    }

    public Node GetTransform() => Node;
    public PoolObject GetPoolObject() => pool;

    /// <summary>
    /// Counts from 1 within the episode; a kind can put the stage's own name in its place.
    /// </summary>
    protected virtual string NumberText(StageData stage, int index) => $"{index + 1}";

    protected virtual void SetContent(EpisodeData data, int index) { }

    /// <summary>The dungeons open their stages up to the best one reached in the selected element.</summary>
    protected virtual bool IsLocked(int index) => ScreenParts.Catalogue.IsSubStageLock(index);

    /// <summary>
    /// As on the main-stage rows, called last on both paths, so an override can clear what it set
    /// for a stage shown earlier.
    /// </summary>
    protected virtual void OnLockChanged(int index, bool locked) { }

    /// <summary>
    /// The step of 70 leaves 6 between slots of 64; three from x 452 end at 452 + 2 * 70 + 64 =
    /// 656, clear of the entry button at 708.
    /// </summary>
    protected static RewardSlot?[] RewardSlots(Node root, float at, int count)
    {
        var slots = new RewardSlot?[count];
        for (int k = 0; k < count; k++) slots[k] = ScreenParts.Place<RewardSlot>(KitTemplates.RewardSlot(64), root, new Vector2(at + k * 70, -16));
        return slots;
    }
}

/// <summary>
/// The campaign's stage row, with stars, an equipment slot, a lock check of its own and a tutorial
/// anchor.
/// </summary>
public sealed class StageSubListMainEpisode : StageSubListRow
{
    public FieldListSetSlot? fieldListSetSlot;
    public StarSlotRoot? starSlots;

    public const string TutorialKey = "EarthlyStage1-1";

    public static ObjectTemplate Template() => Build<StageSubListMainEpisode>("StageSubListMainEpisode", 92, 190, StageScreenRules.MaxEnemiesShown, (root, row) =>
    {
        row.starSlots = KitLook.StarRow(root, ScreenParts.TopLeft, new Vector2(12, -58), DungeonSaveData.MaxStars, 24);
        row.fieldListSetSlot = ScreenParts.Place<FieldListSetSlot>(FieldListSetSlot.Template(52, 84), root, new Vector2(100, -8));
    });

    /// <summary>
    /// Shows the stage's own name instead of a running number; a missing name leaves the text
    /// empty.
    /// </summary>
    protected override string NumberText(StageData stage, int index) => stage.stageName ?? "";

    protected override void SetContent(EpisodeData data, int index)
    {
        // The reward list, its entry and the range may each be missing; the range is then empty
        // and the slot still gets its set.
        var range = data.rewards is { } drops && index < drops.Count ? drops[index]?.equipmentsRange ?? "" : "";
        fieldListSetSlot?.InitializedSlot(data.episodeAsset?.episodeEquipmentSet ?? EquipmentSet.None, range, index);
        SetStarSlot(index);
    }

    /// <summary>Stars lit up to the stage's best; a stage never cleared shows three dim ones.</summary>
    public void SetStarSlot(int index)
    {
        var at = ScreenParts.Catalogue;
        // Built with this row's index and not the selected sub-stage, since the list shows many
        // stages while the catalogue points at one.
        var key = new DungeonKey(at.GetDungeonType(), at.GetMainStageNumber(), index).ToString();
        int stars = EpisodeParty.GetDungeonSaveData(DataManager.Instance?.saveData, key)?.totalStarsCollected ?? 0;
        // No save, or no entry for the key, gives 0; the clamp keeps a saved total within the
        // stars the row has.
        starSlots?.InitializedFieldListSlot(Math.Clamp(stars, 0, DungeonSaveData.MaxStars));
    }

    protected override bool IsLocked(int index)
    {
        var at = ScreenParts.Catalogue;
        // Checks the row by its full position, with episode type, dungeon type and main stage,
        // where the base class passes the index alone.
        return EpisodeDataManager.IsSubStageLocked(at.GetEpisodeType(), at.GetDungeonType(), at.GetMainStageNumber(), index);
    }

    protected override void OnLockChanged(int index, bool locked)
    {
        // The anchor sits on the entry button and not on the row, and follows the same rule as the
        // main-stage row: first stage, open, earthly campaign.
        if (button is not null)
            StageListRow.BindAnchor(button.Node, !locked && index == 0 && ScreenParts.Catalogue.GetEpisodeType() == EpisodeType.EarthlyCampaign ? TutorialKey : "");
    }
}

/// <summary>
/// Adds up to three item rewards with their amounts, taken from the stage's own entry in the reward
/// list.
/// </summary>
public sealed class StageSubListPotionAndSkillStoneDungeon : StageSubListRow
{
    public RewardSlot?[] rewardItemSlots = [];

    public static ObjectTemplate Template() => Build<StageSubListPotionAndSkillStoneDungeon>("StageSubListPotionAndSkillStoneDungeon", 60, 76, 5,
        (root, row) => row.rewardItemSlots = RewardSlots(root, 452, 3));

    protected override void SetContent(EpisodeData data, int index)
    {
        var items = data.rewards is { } drops && index < drops.Count ? drops[index]?.items ?? [] : [];
        for (int k = 0; k < rewardItemSlots.Length; k++)
        {
            if (rewardItemSlots[k] is not { } slot) continue;
            slot.Node.SetActive(k < items.Count);
            // Both bounds are written even when they are equal, so 3 and 3 reads "3-3" here, while
            // the information popup shows "3".
            if (k < items.Count)
                slot.InitializedSlot(KitSprites.Item(items[k].name), $"{items[k].minAmount}-{items[k].maxAmount}", items[k].name, TableType.Item);
        }
    }
}

/// <summary>
/// Has no reward slots; a caption and the range of the special equipment take their place.
/// </summary>
public sealed class StageSubListSpecialEquipmentDungeon : StageSubListRow
{
    public UiText? rankRange;

    public static ObjectTemplate Template() => Build<StageSubListSpecialEquipmentDungeon>("StageSubListSpecialEquipmentDungeon", 60, 76, 5, (root, row) =>
    {
        var caption = ScreenParts.Text(root, "Rank Caption", new Vector2(452, -16), new Vector2(240, 26), 16, TextAlign.MiddleCenter, KitLook.TextDim);
        caption.Text = ScreenParts.Common("Stage_Reward");
        row.rankRange = ScreenParts.Text(root, "Rank Range", new Vector2(452, -44), new Vector2(240, 36), 26, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
    });

    protected override void SetContent(EpisodeData data, int index)
    {
        // Written on each fill, empty text included, so a stage without a range does not keep the
        // one shown before.
        if (rankRange is not null) rankRange.Text = data.rewards is { } drops && index < drops.Count ? drops[index]?.specialEquipmentsRange ?? "" : "";
    }
}

/// <summary>
/// Adds up to three accessory rewards, one slot per equipment in the stage's reward entry.
/// </summary>
public sealed class StageSubListAccessoryDungeon : StageSubListRow
{
    public RewardSlot?[] rewardItemSlots = [];

    public static ObjectTemplate Template() => Build<StageSubListAccessoryDungeon>("StageSubListAccessoryDungeon", 60, 76, 5,
        (root, row) => row.rewardItemSlots = RewardSlots(root, 452, 3));

    protected override void SetContent(EpisodeData data, int index)
    {
        var drop = data.rewards is { } drops && index < drops.Count ? drops[index] : null;
        var equipments = drop?.equipments ?? [];
        for (int k = 0; k < rewardItemSlots.Length; k++)
        {
            if (rewardItemSlots[k] is not { } slot) continue;
            // With no reward entry the list is empty, and so each slot is hidden.
            slot.Node.SetActive(k < equipments.Count);
            if (k >= equipments.Count) continue;
            var set = equipments[k].set;
            // The drop cannot be null here, as a k below the count means the list came from it.
            // The slot's position also picks the piece, so two drops of the same set show
            // different pictures.
            slot.InitializedSlot(KitSprites.SetPiece(UIStyleUtil.EquipmentSetOf(set), k), drop!.equipmentsRange ?? "", set.ToString(), TableType.EquipmentSet);
        }
    }
}
