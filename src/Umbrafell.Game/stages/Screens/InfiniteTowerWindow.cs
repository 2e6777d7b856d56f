/*
 * Builds the infinite tower window and fills it with the floor the player climbs next. Template
 * lays out the node tree and hands its parts to the component; InitializedWindow then wires the
 * buttons, points the shared stage selection at the floor, draws it, and only afterwards awaits
 * the server's monthly check. When that check resets the climb, the same two refreshes run again:
 * UpdateCurrentDungeonInformation for the shared selection and SetEnemySlotsAndRewards for what is
 * on screen. The start button passes no floor itself, so the selection has to be up to date before
 * it is tapped.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The infinite tower: the next floor to climb with its enemies and rewards, the tower keys, and the start, which
/// opens the party popup for that floor. Opening also mirrors the server's monthly reset of the climb.
/// </summary>
public sealed class InfiniteTowerWindow : NodeComponent
{
    public UiText? floorNumber, towerKey;
    public HeroSlot?[] enemySlots = [];
    public ItemSlotBasic?[] rewards = [];
    public UiButton? battleStartButton, closeBgButton;
    /// <summary>
    /// Limits the all-cleared message to one per opening, since SetEnemySlotsAndRewards can run
    /// twice while the window is open.
    /// </summary>
    bool _shownCompletedMessageThisOpen;

    public static ObjectTemplate Template() => new("InfiniteTowerWindow", root =>
    {
        var panel = ScreenParts.WindowFrame(root, new Vector2(900, 660));
        ScreenParts.Text(panel, "Title", new Vector2(30, -16), new Vector2(500, 44), 30, bold: true, color: KitLook.GoldBright).Text =
            LocalizationManager.GetLocalizedText("Episode Name", "InfiniteTower");
        var floorRect = KitLook.Rect(panel, "Floor", new Vector2(0.5f, 1f), new Vector2(220, 120), new Vector2(0, -70), new Vector2(0.5f, 1f));
        floorRect.Node.Add<UiImage>(i => { i.Color = new Rgba(0.3f, 0.2f, 0.45f); i.CornerRadius = 20; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 3; });
        var floor = KitLook.Label(floorRect.Node, "Number", 64, TextAlign.MiddleCenter, KitLook.GoldBright);
        floor.Bold = true;
        var keys = ScreenParts.Text(panel, "Keys", new Vector2(604, -16), new Vector2(190, 44), 26, TextAlign.MiddleLeft);
        keys.RichText = true;
        var keyIcon = KitLook.Rect(panel, "KeyIcon", ScreenParts.TopLeft, new Vector2(40, 40), new Vector2(556, -18), ScreenParts.TopLeft).Node.Add<UiImage>();
        ScreenParts.SetItemIcon(keyIcon, "TowerKey");
        ScreenParts.Text(panel, "Enemies", new Vector2(30, -200), new Vector2(300, 30), 22, color: KitLook.Gold).Text = ScreenParts.Common("Stage_Enemy");
        var enemies = new HeroSlot?[5];
        // The x offsets step by 146, giving 95, 241, 387, 533 and 679 for the five slots of width
        // 120.
        for (int k = 0; k < enemies.Length; k++) enemies[k] = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(120), panel, new Vector2(95 + k * 146, -236));
        ScreenParts.Text(panel, "Rewards", new Vector2(30, -370), new Vector2(300, 30), 22, color: KitLook.Gold).Text = ScreenParts.Common("Stage_Reward");
        var slots = new ItemSlotBasic?[6];
        // Six slots of width 96 step by 116, so a gap of 20 stays between them and the last one
        // sits at 690.
        for (int k = 0; k < slots.Length; k++) slots[k] = ScreenParts.Place<ItemSlotBasic>(KitTemplates.ItemSlot(96), panel, new Vector2(110 + k * 116, -406));
        var start = ScreenParts.Button(panel, "Start", new Vector2(330, -540), new Vector2(240, 80), KitLook.ButtonGold, out var startLabel);
        startLabel.Text = ScreenParts.Common("Stage_Start");
        var close = ScreenParts.Button(panel, "Close", new Vector2(820, -12), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        root.Add<UIWindowBase>();
        root.Add<ReturnToPool>();
        root.Add<InfiniteTowerWindow>(w =>
        {
            w.floorNumber = floor;
            w.towerKey = keys;
            w.enemySlots = enemies;
            w.rewards = slots;
            w.battleStartButton = start;
            w.closeBgButton = close;
        });
    });

    /// <summary>The server's answer to the monthly check; replaced in tests.</summary>
    public static Func<Task<ServerEpisodeApi.InfiniteTowerMonthlyResetResponse?>> MonthlyResetCheck { get; set; } = async () =>
        await ServerEpisodeApi.InfiniteTowerMonthlyResetAsync(new ServerEpisodeApi.InfiniteTowerMonthlyResetRequest(ServerEpisodeApi.MakeOpId(), TimeZoneInfo.Local.GetUtcOffset(DateTime.Now)));

    /// <summary>
    /// Looked up again on each read; the result may be null, which SetEnemySlotsAndRewards checks
    /// before drawing.
    /// </summary>
    static EpisodeData? Tower => ScreenParts.Catalogue.Catalogue.GetEpisode(DungeonType.InfiniteTower, 0);

    /// <summary>
    /// The floor is drawn before the first await, so the window does not stand empty while the
    /// server answers. A failed monthly check is logged and leaves the drawn floor in place.
    /// </summary>
    public async Task InitializedWindow()
    {
        ScreenParts.OnTap(battleStartButton, OnClickStartButton);
        ScreenParts.OnTap(closeBgButton, () => StateChanger.Back(popup: false, from: LobbyScreens.InfiniteTowerState));
        UpdateCurrentDungeonInformation();
        // Cleared before the first draw, because a window reused from the pool would still hold
        // true from its last opening and skip the message.
        _shownCompletedMessageThisOpen = false;
        SetEnemySlotsAndRewards();
        var save = ScreenParts.Save;
        var manager = ScreenParts.Catalogue;
        if (!EpisodeDataManager.HasDungeonSaveData(manager.GetDungeonKey()))
        {
            // The record is made on the device at once; the server's copy follows without holding the window.
            _ = manager.EnsureDungeonSaveData();
            manager.ReplaceDungeonEntryUnits();
            save.UnlockEpisodeIfNotExists(EpisodeType.InfiniteTower);
        }
        try
        {
            var res = await MonthlyResetCheck();
            // A missing answer, a refusal, a pass for the same month or a version of zero or less
            // ends here with the save untouched. An answer with Ok true, SameMonthPass false and
            // SaveVersion 12 goes on, even when ResetApplied is false.
            if (res is not { Ok: true, SameMonthPass: false } || res.SaveVersion <= 0) return;
            if (res.ResetApplied)
            {
                // The record is reset first because both refreshes below read the save; in the
                // other order they would show the old floor again.
                save.GetEpisodeSaveData(EpisodeType.InfiniteTower)?.ResetData();
                UpdateCurrentDungeonInformation();
                SetEnemySlotsAndRewards();
                UISystemMessageUtil.ShowSystemMessage("InfiniteTowerReset");
            }
            // This runs with or without a reset, and the version is applied before the payload is
            // saved.
            LocalSnapshotStore.ApplySaveVersion(res.SaveVersion, "Episode.InfiniteTowerMonthlyReset");
            LocalSnapshotStore.SavePayload("Episode.InfiniteTowerMonthlyReset");
        }
        catch (Exception ex)
        {
            Log.Warn($"[InfiniteTowerWindow] monthly check failed: {ex.Message}");
        }
    }

    /// <summary>The selection becomes the floor after the highest reached.</summary>
    public static void UpdateCurrentDungeonInformation()
    {
        // The highest floor counts from one and the selection from zero, so the number passes
        // through unchanged: a top of 7 selects index 7, the eighth floor. No record selects index
        // 0, and Math.Max keeps a negative number out.
        int top = EpisodeDataManager.GetCurrentPlayEpisode(EpisodeType.InfiniteTower)?.topSubStageNumber ?? 0;
        ScreenParts.Catalogue.UpdateCurrentDungeonInformation(EpisodeType.InfiniteTower, DungeonType.InfiniteTower, 0, Math.Max(0, top));
    }

    /// <summary>
    /// Draws from the save and the catalogue as they are now, so it can be called again after
    /// either changes. With no tower, stages or stage information it returns early and leaves the
    /// window as it was.
    /// </summary>
    public void SetEnemySlotsAndRewards()
    {
        var tower = Tower;
        if (tower == null || tower.stages.Count == 0 || tower.stageInfomationData.Count == 0) return;
        var save = ScreenParts.Save;
        var floor = StageScreenRules.TowerFloor(save, tower.stages.Count);
        if (floorNumber is not null) floorNumber.Text = $"{floor.ShownNumber}";
        if (towerKey is not null) towerKey.Text = StageScreenRules.TowerKeyText(save.gameProgress.towerKey);
        int f = floor.FloorIndex;
        // The information list may be shorter than the stage list; info is then null and the gold
        // below becomes 0.
        var info = f < tower.stageInfomationData.Count ? tower.stageInfomationData[f] : null;
        // There is no bounds check here: TowerFloor is given the stage count and has to return an
        // index inside it.
        var names = tower.stages[f].enemyUnits;
        for (int k = 0; k < enemySlots.Length; k++)
        {
            if (enemySlots[k] is not { } slot) continue;
            // A slot is hidden when the floor has fewer enemies than slots, when the name is
            // empty, or when no unit is found for it.
            var unit = k < names.Count && !string.IsNullOrEmpty(names[k]) ? ScreenParts.Enemy(names[k], info) : null;
            slot.Node.SetActive(unit != null);
            if (unit != null) slot.InitializedArenaSlot(unit, false, false);
        }
        var pairs = new List<(string name, int amount)>();
        // ShownNumber counts from one, so floor 8 reads rewards[7]; a floor without a reward entry
        // shows only gold.
        int rewardIndex = floor.ShownNumber - 1;
        if (rewardIndex >= 0 && rewardIndex < tower.rewards.Count) pairs.AddRange(tower.rewards[rewardIndex].items.Select(i => (i.name, i.maxAmount)));
        // Gold is added last, even when it is 0. After three item rewards it takes the fourth slot
        // and the last two are hidden; entries past the sixth slot are not drawn.
        pairs.Add(("Gold", info?.gold ?? 0));
        for (int k = 0; k < rewards.Length; k++)
        {
            if (rewards[k] is not { } slot) continue;
            slot.Node.SetActive(k < pairs.Count);
            if (k < pairs.Count) slot.InitializedSlot(pairs[k].name, pairs[k].amount);
        }
        if (battleStartButton is not null) battleStartButton.Interactable = !floor.AllCleared;
        if (floor.AllCleared && !_shownCompletedMessageThisOpen)
        {
            _shownCompletedMessageThisOpen = true;
            UISystemMessageUtil.ShowSystemMessage("InfinityTower_ClearTopFloor");
        }
    }

    public static void OnClickStartButton() => StateChanger.Open(LobbyScreens.PopStageDeployUnitState);
}
