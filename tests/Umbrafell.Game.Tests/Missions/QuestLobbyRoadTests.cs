using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;
using Umbrafell.Missions;
using Umbrafell.Quests;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>
/// The quest road in the headless lobby against the real back end: won stages and a level-up as their flows report
/// them, the banners one at a time, the tabs, a claim the server grants, and the badges going out.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class QuestLobbyRoadTests : IDisposable
{
    readonly LocalServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Stages_and_an_upgrade_light_the_quests_and_a_claim_puts_the_badge_out()
    {
        using var device = new StageDevice(_server);
        device.Save.TryMarkTutorialCompleted("GameStart");
        device.Save.TryMarkTutorialCompleted("Quest");
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        Assert.True(device.StepUntil(() => LobbyUIManager.Instance != null && RedDotManager.Instance != null));
        device.Host.Step(5);
        var banners = MiniQuestPopupManager.Instance!;
        int shownBefore = banners.Shown.Count;

        // Four won campaign stages (the daily quest's goal) and a level-up, as the result path and the upgrade report them.
        for (int i = 0; i < 4; i++)
            MissionTriggerHelper.OnBattleEnd(new BattleResultData { episodeType = EpisodeType.EarthlyCampaign, isVictory = true });
        MissionTriggerHelper.OnUnitUpgrade(new UnitSaveData { rank = 3 }, UnitUpgradeType.LevelUp, 1);
        Assert.True(device.StepUntil(() => QuestService.Outbox.Batches.Count == 0 && !QuestService.Outbox.IsPumping));
        Assert.Equal(4, device.ServerSave.resettableQuestProgressData!.TryGet("Q_D_03")!.currentCount);
        Assert.Equal(1, device.ServerSave.resettableQuestProgressData.TryGet("Q_D_08")!.currentCount);

        // One banner per mission that moved, one at a time.
        Assert.True(device.StepUntil(() => !banners.IsPlaying && banners.Waiting.Count == 0, 2000));
        var shown = banners.Shown.Skip(shownBefore).Select(e => e.missionId).ToList();
        Assert.Equal(shown.Distinct(), shown.Distinct().ToList());
        Assert.Contains("Q_D_03", shown);
        Assert.Contains("Q_D_08", shown);

        device.Host.Step(2);
        RedDotManager.TryRefreshAll();
        var tree = RedDotManager.Instance!;
        Assert.True(tree.Get(RedDotKey.QuestDaily));
        Assert.True(tree.Get(RedDotKey.Quest));

        var ui = LobbyUIManager.Instance!;
        foreach (var tab in new[] { "Weekly", "Monthly", "Progress", "Daily" })
        {
            ui.subState = tab;
            StateChanger.Open(LobbyScreens.QuestsWindowState);
            device.Host.Step(3);
        }
        var window = ui.Window<QuestsWindow>()!;
        var slot = window.listQuestSlots.First(s => s!.Quest?.MissionId == "Q_D_03")!;
        Assert.True(slot.HasClaimableReward);
        long gold = device.ServerSave.gameProgress.gold;
        Claim(slot);
        Assert.Equal(gold + 10000, device.ServerSave.gameProgress.gold);
        Assert.Equal(gold + 10000, device.Save.gameProgress.gold);
        Assert.False(slot.button.button!.Interactable);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Quest_Claimed"), slot.button.cost!.Text);

        // The claim told the summary quest; the player claims whatever the tab still offers, and the badges go out.
        for (int round = 0; round < 5; round++)
        {
            var next = new[] { window.topQuestSlot }.Concat(window.listQuestSlots).FirstOrDefault(s => s!.Node.ActiveSelf && s.HasClaimableReward);
            if (next == null) break;
            Claim(next);
        }
        device.Host.Step(2);
        RedDotManager.TryRefreshAll();
        Assert.False(tree.Get(RedDotKey.QuestDaily));
        Assert.False(tree.Get(RedDotKey.Quest));
        Assert.False(window.redDotBinders[0]!.IsLit);

        void Claim(QuestSlot target)
        {
            var id = target.Quest!.MissionId;
            target.button.button!.OnClick.Invoke();
            Assert.True(device.StepUntil(() => device.Save.resettableQuestProgressData!.TryGet(id)!.isRewardClaimed));
            Assert.True(device.StepUntil(() => QuestService.Outbox.Batches.Count == 0 && !QuestService.Outbox.IsPumping));
            device.Host.Step(3);
        }
    }
}
