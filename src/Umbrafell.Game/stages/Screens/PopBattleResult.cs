/*
 * Presents the last battle's outcome and offers the ways on from it. InitializedWindow is the
 * entry point: it reads the result held by BattleResultManager and the current stage held by the
 * catalogue, fills every part of the popup, and starts two coroutines, one revealing the rewards
 * and one setting the next-step buttons again a frame later. The next-step handlers move the
 * catalogue to another stage before they start a battle or open the campaign window, so the
 * current stage is shared state that must be set first. Closing only deactivates the node, and
 * OnDeactivated then stops both coroutines.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Stages.Screens;

/// <summary>A "play" button of the result popup: label, the entry resource and its cost.</summary>
public sealed class NextStepButton : NodeComponent
{
    public UiButton? button;
    public UiImage? entryTicketImage;
    public UiText? text, energyAmount;

    public static NextStepButton Build(Node parent, string name, Vector2 position, Rgba face)
    {
        var b = ScreenParts.LabelledCostButton(parent, name, position, new Vector2(230, 70), face, "", out var icon, out var label, out var amount);
        return b.Node.Add<NextStepButton>(s => { s.button = b; s.entryTicketImage = icon; s.text = label; s.energyAmount = amount; });
    }

    /// <summary>
    /// Sets label, icon, cost and interactability in one go and shows the icon and the amount
    /// again. With showCost the given energy is printed as it is; without it the running battle
    /// multiplier is applied, so the caller must know which of the two its number needs.
    /// </summary>
    public void UpdateButtonState(bool isActive, string key, string entryTicketType, int energy, bool showCost = false)
    {
        if (button is null) return;
        button.Interactable = isActive;
        if (text is not null) text.Text = ScreenParts.Common(key);
        ScreenParts.SetItemIcon(entryTicketImage, entryTicketType);
        int multiplier = GameStartManager.Instance?.BattleMultiplier ?? 1;
        // An entry cost of 6 at multiplier 5 prints 30, while with showCost, or with a multiplier
        // below 2, it prints 6.
        if (energyAmount is not null) energyAmount.Text = $"{(showCost || multiplier < 2 ? energy : energy * multiplier)}";
        entryTicketImage?.Node.SetActive(true);
        energyAmount?.Node.SetActive(true);
    }
}

/// <summary>
/// The result of a stage battle: victory or defeat, stars, the rewards revealed one by one, each hero's level, and
/// the next steps: the next stage, the next difficulty, replay, edit the party, or close.
/// </summary>
public sealed class PopBattleResult : NodeComponent
{
    /// <summary>
    /// Game seconds: the first reward appears after 0.7, the second about 0.1 later, the third
    /// about 0.2 later.
    /// </summary>
    public const float FirstRewardDelay = 0.7f, RewardStep = 0.1f;
    public static readonly Rgba DefeatRibbon = new(0.25f, 0f, 0.07f, 1f);

    public UiText? title;
    public UiImage? ribbon;
    public UiButton? closeButton;
    public NextStepButton? replayButton, nextButton, nextEpisodeButton;
    public OneTextButton? editDeployUnitsButton;
    public StarSlot?[] starSlots = [];
    public UiRect? rewardSlotRoot;
    public HeroSlot?[] heroSlots = [];
    public ExpDoubleIcon? expDoubleIcon;
    /// <summary>
    /// Kept so that a second InitializedWindow or a deactivation can stop a run still under way.
    /// </summary>
    RoutineHandle? _spawnRewardCoroutine, _refreshNextButtonsCoroutine;
    /// <summary>
    /// Set once the message about a newly opened difficulty was shown; the button is set up twice
    /// per opening, and this keeps the message to one.
    /// </summary>
    bool _newEpisodeOpenedMsgShown;

    /// <summary>Rewards shown so far, in order (kind:name).</summary>
    public List<string> Revealed { get; } = new();

    /// <summary>The experience bars: tall enough for numbers that read, and a fill dark enough for white numbers over it.</summary>
    public const float ExpBarHeight = 26f;
    public const float RewardSlotSize = 96f;
    public static readonly Rgba ExpBarFill = new(0.12f, 0.36f, 0.7f);

    public static ObjectTemplate Template() => new("PopBattleResult", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(1000, 640), 0.7f);
        var ribbonRect = KitLook.Rect(panel, "Ribbon", new Vector2(0.5f, 1f), new Vector2(520, 86), new Vector2(0, -16), new Vector2(0.5f, 1f));
        var ribbon = ribbonRect.Node.Add<UiImage>(i => { i.Color = KitLook.ButtonGold; i.CornerRadius = 18; });
        var title = KitLook.Label(ribbonRect.Node, "Title", 48, TextAlign.MiddleCenter, KitLook.Text);
        title.Bold = true;
        var stars = KitLook.StarRow(panel, new Vector2(0.5f, 1f), new Vector2(0, -140), DungeonSaveData.MaxStars, 64);
        var rewards = ScreenParts.ScrollList(panel, "Rewards", new Vector2(60, -186), new Vector2(880, 110), 8, ListAxis.Horizontal);
        var heroes = new HeroSlot?[DungeonSaveData.SlotCount];
        for (int i = 0; i < heroes.Length; i++)
        {
            var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(110), panel, new Vector2(150 + i * 146, -314));
            var barNode = KitLook.Rect(slot.Node, "LevelBar", new Vector2(0.5f, 0f), new Vector2(136, 50), new Vector2(0, -56), new Vector2(0.5f, 0f)).Node;
            slot.levelProgressSlot = ScreenParts.Place<LevelProgressSlot>(LevelProgressSlot.Template(new Vector2(136, ExpBarHeight), ExpBarFill, 17), barNode, Vector2.Zero);
            heroes[i] = slot;
        }
        var edit = ScreenParts.Button(panel, "Edit", new Vector2(40, -540), new Vector2(180, 70), KitLook.ButtonBlue, out var editLabel);
        var replay = NextStepButton.Build(panel, "Replay", new Vector2(250, -540), KitLook.ButtonBlue);
        var next = NextStepButton.Build(panel, "Next", new Vector2(500, -540), KitLook.ButtonGold);
        var nextEpisode = NextStepButton.Build(panel, "NextEpisode", new Vector2(750, -540), new Rgba(0.6f, 0.35f, 0.75f));
        TutorialAnchor.On(next.Node, "Result.Next");
        var expDouble = ScreenParts.Place<ExpDoubleIcon>(ExpDoubleIcon.Template(), panel, new Vector2(24, -20));
        var close = ScreenParts.Button(panel, "Close", new Vector2(920, -12), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        root.Add<PopBattleResult>(p =>
        {
            p.title = title;
            p.ribbon = ribbon;
            p.closeButton = close;
            p.replayButton = replay;
            p.nextButton = next;
            p.nextEpisodeButton = nextEpisode;
            p.editDeployUnitsButton = new OneTextButton { button = edit, text = editLabel };
            // One entry per child of the star row, in child order, so index 0 is the first star; a
            // child without a StarSlot gives null, which SetStar skips.
            p.starSlots = Enumerable.Range(0, stars.Node.ChildCount).Select(i => stars.Node.GetChild(i).Get<StarSlot>()).ToArray();
            p.rewardSlotRoot = rewards;
            p.heroSlots = heroes;
            p.expDoubleIcon = expDouble;
        });
    });

    static BattleResultData? Result => BattleResultManager.Instance?.lastResult;
    static EpisodeDataManager Manager => ScreenParts.Catalogue;

    /// <summary>
    /// Worked out anew on each call from the catalogue's current stage, so it must be asked again
    /// after that stage or the multiplier changes. Without a result the battle counts as lost, and
    /// without a start manager the multiplier is 1.
    /// </summary>
    ResultButtons Buttons() =>
        StageScreenRules.ResultButtonsFor(Manager.Catalogue, Manager.Current, Result?.isVictory ?? false, GameStartManager.Instance?.BattleMultiplier ?? 1);

    public void InitializedWindow()
    {
        // Reset before the next-episode button is set up, since that set-up may show the message
        // and raise the flag for this opening.
        _newEpisodeOpenedMsgShown = false;
        Guarded(SetNextButton, nextButton);
        Guarded(SetNextEpisodeButtonSafe, nextEpisodeButton);
        expDoubleIcon?.Node.SetActive(DataManager.Instance?.saveData?.gameProgress?.IsDoubleExpActive(UfTimeService.LocalNow) ?? false);
        SetCloseButton();
        SetEditDeployUnitsButton();
        SetReplayButton();
        SetTop();
        SetStar();
        SetRewardSlots();
        SetHeroSlot();
        expDoubleIcon?.InitializeIcon();
        // A refresh left from an earlier opening is stopped first, so only one is pending at a
        // time.
        StopRoutine(_refreshNextButtonsCoroutine);
        _refreshNextButtonsCoroutine = StartRoutine(RefreshNextButtonsNextFrame());
    }

    /// <summary>
    /// Runs one button's set-up and hides just that button if it throws, so an error in the stage
    /// data cannot keep the rest of the result from being filled.
    /// </summary>
    static void Guarded(Action setUp, NextStepButton? button)
    {
        try { setUp(); }
        catch (Exception ex)
        {
            Log.Warn($"[PopBattleResult] a next-step button was hidden: {ex.Message}");
            button?.Node.SetActive(false);
        }
    }

    /// <summary>
    /// Repeats the set-up of both next-step buttons one frame later, which picks up catalogue or
    /// save changes made after InitializedWindow ran. Both set-ups must therefore be repeatable
    /// without side effects piling up.
    /// </summary>
    IEnumerator RefreshNextButtonsNextFrame()
    {
        yield return Wait.NextFrame;
        Guarded(SetNextButton, nextButton);
        Guarded(SetNextEpisodeButtonSafe, nextEpisodeButton);
    }

    /// <summary>
    /// Runs on each way of hiding the popup. Rewards not yet revealed are dropped, and the next
    /// InitializedWindow starts the reveal from the beginning.
    /// </summary>
    protected override void OnDeactivated()
    {
        StopRoutine(_spawnRewardCoroutine);
        StopRoutine(_refreshNextButtonsCoroutine);
        _spawnRewardCoroutine = _refreshNextButtonsCoroutine = null;
    }

    void SetTop()
    {
        bool victory = Result?.isVictory ?? false;
        if (title is not null) title.Text = ScreenParts.Common(victory ? "Stage_Victory" : "Stage_Defeat");
        if (ribbon is not null) ribbon.Color = victory ? Rgba.White * KitLook.ButtonGold : DefeatRibbon;
        AudioManager.PlaySfx(victory ? "Firecracker" : "StageDefeat");
        if (victory) SpawnFirecracker();
    }

    // The burst is decoration: a scene without its pool shows the result without it.
    static void SpawnFirecracker()
    {
        try { ObjectPooler.SpawnFromPool(PoolObject.Firecracker, Vector2.Zero); }
        catch (PoolException ex) { Log.Warn("[PopBattleResult] no firecracker: " + ex.Message); }
    }

    void SetStar()
    {
        // Stars count on a victory only. With starAmount 2, slots 0 and 1 light up and the others
        // stay reset; a defeat or a missing result lights none.
        int lit = Result is { isVictory: true } r ? r.starAmount : 0;
        for (int i = 0; i < starSlots.Length; i++)
        {
            // Each slot is reset before it may be lit, because the popup is reused and could still
            // show the stars of an earlier battle.
            starSlots[i]?.ResetFieldList();
            if (i < lit) starSlots[i]?.InitializedFieldListSlot(true);
        }
    }

    void SetRewardSlots()
    {
        // The old reveal must stop before the list and the rows are cleared, or it would go on
        // adding its rewards among the new ones.
        StopRoutine(_spawnRewardCoroutine);
        Revealed.Clear();
        if (rewardSlotRoot is not null) ScreenParts.HideChildren(rewardSlotRoot.Node);
        _spawnRewardCoroutine = StartRoutine(SpawnRewardSlotsCoroutine());
    }

    /// <summary>
    /// Reveals items, then equipment, then units, with a pause after each. The result is read after
    /// the first delay, not when the coroutine starts, and a missing reward or list root ends it
    /// with nothing shown; null lists count as empty.
    /// </summary>
    IEnumerator SpawnRewardSlotsCoroutine()
    {
        yield return Wait.GameSeconds(FirstRewardDelay);
        if (rewardSlotRoot is null || Result?.battleReward is not { } reward) yield break;
        // Next free row, shared by the three loops through Show: after 2 items in rows 0 and 1 the
        // first equipment piece takes row 2.
        int p = 0;
        // The slots of the reward popup, so a reward reads the same after a battle as after a claim.
        void Show(BaseRewardData line, int piece = Rewards.PopRewardResult.SetIconPiece) =>
            Rewards.PopRewardResult.ShowReward(ScreenParts.RowAt<ItemSlotBasic>(rewardSlotRoot.Node, p++, KitTemplates.ItemSlot(RewardSlotSize)), line, piece);
        foreach (var item in reward.items ?? [])
        {
            Show(new BaseRewardData(item.itemType, item.itemName ?? "", EquipmentSet.None, item.count, item.rank));
            Revealed.Add("item:" + item.itemName);
            yield return Wait.GameSeconds(RewardStep);
        }
        foreach (var gear in reward.equipments ?? [])
        {
            // Equipment goes by its set name, so the piece type is passed separately to tell apart
            // the pieces of one set.
            Show(new BaseRewardData(ItemType.Equipment, gear.equipmentSet.ToString(), gear.equipmentSet, 1, gear.rank), (int)gear.type);
            Revealed.Add("equipment:" + gear.equipmentSet);
            yield return Wait.GameSeconds(RewardStep);
        }
        foreach (var unit in reward.units ?? [])
        {
            Show(new BaseRewardData(ItemType.Unit, unit.unitName, EquipmentSet.None, 1, unit.rank));
            Revealed.Add("unit:" + unit.unitName);
            yield return Wait.GameSeconds(RewardStep);
        }
    }

    /// <summary>
    /// Fills one slot per party place. Hero and experience gain are matched by index alone, so the
    /// gains must come in party order; a place without a hero is hidden, and a hero without a gain
    /// is shown without its experience bar.
    /// </summary>
    void SetHeroSlot()
    {
        var gains = Result?.expGainResults ?? [];
        var party = EpisodeParty.GetDungeonEntryUnits(ScreenParts.Save, Manager.GetDungeonKey(), true, false);
        for (int i = 0; i < heroSlots.Length; i++)
        {
            if (heroSlots[i] is not { } slot) continue;
            var hero = i < party.Count ? party[i] : null;
            bool shown = !string.IsNullOrEmpty(hero?.uniqueId);
            slot.Node.SetActive(shown);
            if (!shown) continue;
            var gain = i < gains.Count ? gains[i] : null;
            // The result row shows no style badge, and a bar only where the server reported experience; the bar is
            // shown before it starts, since hiding it stops its animation.
            slot.style?.Node.Parent?.SetActive(false);
            (slot.levelProgressSlot as LevelProgressSlot)?.Node.SetActive(gain != null);
            slot.InitializedBattleResultSlot(hero!, gain is null ? null : new ExpGain(gain.BeforeLevel, gain.BeforeExp, gain.AfterLevel, gain.AfterExp, gain.DivideExp));
        }
    }

    void SetCloseButton() => ScreenParts.OnTap(closeButton, Hide);

    // Hiding itself takes the popup off the manager's stacks, leaving the screen beneath.
    void Hide() => Node.SetActive(false);

    void SetEditDeployUnitsButton()
    {
        if (editDeployUnitsButton?.button is not { } button) return;
        // The tower offers neither editing the party nor a replay; SetReplayButton makes the same
        // check.
        bool tower = Manager.Current.EpisodeType == EpisodeType.InfiniteTower;
        button.Node.SetActive(!tower);
        if (editDeployUnitsButton.text is { } label) label.Text = ScreenParts.Common("Battle_Edit");
        ScreenParts.OnTap(button, Hide);
    }

    void SetReplayButton()
    {
        if (replayButton is null) return;
        // Given values here because the lookup after && is skipped for the tower, and the out
        // arguments would then never be assigned.
        string? ticketTypeKey = null;
        int ticketCost = 0;
        bool shown = Manager.Current.EpisodeType != EpisodeType.InfiniteTower
            && TryGetCurrentStageEntryTicketInfo(out ticketTypeKey, out ticketCost);
        replayButton.Node.SetActive(shown);
        if (!shown) return;
        replayButton.UpdateButtonState(true, "Battle_Replay", ticketTypeKey!, ticketCost);
        ScreenParts.OnTap(replayButton.button, () =>
        {
            // Switched off before the start so that a second tap cannot begin another one; the
            // next UpdateButtonState switches it on again.
            replayButton.button!.Interactable = false;
            LobbyUIManager.BattleStartButtonClick();
        });
    }

    /// <summary>
    /// Hides the button when no next stage is offered. The resource key comes from the stage rules,
    /// but the cost comes from the button decision, which is why the rules' own cost is discarded.
    /// </summary>
    void SetNextButton()
    {
        if (nextButton is null) return;
        var b = Buttons();
        nextButton.Node.SetActive(b.Next);
        if (nextButton.button is not null) nextButton.button.Interactable = true;
        if (!b.Next) return;
        StageRules.TryGetNextStageEntryTicketInfo(Manager.Catalogue, Manager.Current, out var key, out _);
        nextButton.UpdateButtonState(true, "Battle_NextStage", key, b.NextCost, true);
        ScreenParts.OnTap(nextButton.button, OnClickNext);
    }

    /// <summary>
    /// Moves on and starts at once. The order matters: the current stage changes first, the party
    /// is then prepared for the new stage's key, the multiplier drops to 1, and only then does the
    /// start read all three.
    /// </summary>
    void OnClickNext()
    {
        nextButton!.button!.Interactable = false;
        // No stage to move to: nothing was changed, so only the button is given back.
        if (!StageRules.TryMoveToNextStage(Manager.Catalogue, Manager.Current, out var next))
        {
            nextButton.button.Interactable = true;
            return;
        }
        Manager.SetCurrent(next);
        var save = ScreenParts.Save;
        var key = Manager.GetDungeonKey();
        // A stage with saved data has its party replaced, and one without gets its data created,
        // so the start finds an entry under the new key either way.
        if (EpisodeParty.GetDungeonSaveData(save, key) != null) EpisodeParty.ReplaceDungeonEntryUnits(save, key);
        else _ = EpisodeDataManager.EnsureDungeonSaveData(key);
        SetBattleMultiplier(1);
        LobbyUIManager.BattleStartButtonClick();
    }

    void SetNextEpisodeButtonSafe()
    {
        if (nextEpisodeButton is null) return;
        var b = Buttons();
        nextEpisodeButton.Node.SetActive(b.NextDifficulty);
        // Old handlers go before the early return below, so a button that is no longer offered
        // keeps no handler from an earlier result.
        nextEpisodeButton.button?.OnClick.RemoveAllRuntime();
        if (nextEpisodeButton.button is not null) nextEpisodeButton.button.Interactable = true;
        if (!b.NextDifficulty) return;
        StageRules.TryGetNextEpisodeEntryTicketInfo(Manager.Catalogue, Manager.Current, out var key, out _);
        nextEpisodeButton.UpdateButtonState(true, "Battle_NextEpisode", key, b.NextDifficultyCost, true);
        if (!_newEpisodeOpenedMsgShown && StageRules.CanOpenNextEpisode(ScreenParts.Save, Manager.Current))
        {
            _newEpisodeOpenedMsgShown = true;
            UISystemMessageUtil.ShowSystemMessage("Dungeon_NewOpened");
        }
        ScreenParts.OnTap(nextEpisodeButton.button, () =>
        {
            nextEpisodeButton.button!.Interactable = false;
            Hide();
            SetBattleMultiplier(1);
            // The campaign window opens in either case; when there is no harder difficulty it
            // opens on the stage just played.
            if (StageRules.TryNextDifficulty(Manager.Current, out var next))
            {
                Manager.SetCurrent(next);
                _ = Manager.SetCurrentPlayEpisode();
            }
            StateChanger.Open(LobbyScreens.BattleFieldCampaignWindowState);
        });
    }

    /// <summary>The entry resource and cost of the stage just played, when the catalogue knows them.</summary>
    public static bool TryGetCurrentStageEntryTicketInfo(out string? ticketTypeKey, out int ticketCost)
    {
        ticketTypeKey = null;
        ticketCost = 0;
        if (EpisodeDataManager.Instance is not { } manager) return false;
        var at = manager.Current;
        var episode = manager.Catalogue.GetEpisode(at.DungeonType, at.Main);
        // Sub is a zero-based index into the stage list: with 10 entries 0 to 9 pass and 10 is
        // refused. The out values stay null and 0 on each refusal.
        if (episode?.stageInfomationData is not { } info || at.Sub < 0 || at.Sub >= info.Count) return false;
        if (string.IsNullOrEmpty(episode.episodeEntryResource?.key)) return false;
        ticketTypeKey = episode.episodeEntryResource.key;
        ticketCost = info[at.Sub].entryTicketRequiredCount;
        return true;
    }

    /// <summary>The stage played is the last one of the last main stage of its list; false on any doubt.</summary>
    public bool IsEpisodeLastStageStable()
    {
        try { return EpisodeDataManager.Instance is { } manager && StageScreenRules.IsLastStageOfType(manager.Catalogue, manager.Current); }
        catch (Exception) { return false; }
    }

    /// <summary>Stores the multiplier (below two counts as one) and shows it on the deploy popup's switch.</summary>
    public static void SetBattleMultiplier(int? overrideMultiplier = null)
    {
        // Null keeps the stored multiplier and only shows it again: a stored 5 stays 5, while an
        // override of 0 or 1 stores 1.
        int value = overrideMultiplier ?? GameStartManager.Instance?.BattleMultiplier ?? 1;
        if (value < 2) value = 1;
        GameStartManager.Instance?.SetBattleMultiplier(value);
        LobbyUIManager.Instance?.Popup<PopStageDeployUnit>()?.battleMultiplierSwitchGroup?.SetValue(value);
    }
}
