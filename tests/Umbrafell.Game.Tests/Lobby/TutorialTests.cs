using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>
/// The first lobby tutorial on a new save, with stand-in buttons for the stage screens it walks through: it plays
/// every step, reports its completion once and does not play again.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class TutorialTests : LobbyHostTest
{
    static readonly List<string> Reports = new();
    static Func<string, Action<TutorialCompletedApi.SaveRes>, IEnumerator>? _previousPost;
    static readonly List<string> Pressed = new();

    public TutorialTests() : base(save => save.unitSaveData = UnitDataInitializer.BaseUnits(), firstTutorialDone: false) { }

    protected override void BeforeLobby()
    {
        Reports.Clear();
        Pressed.Clear();
        _previousPost = TutorialCompletedApi.Post;
        TutorialCompletedApi.Post = Report;
    }

    static IEnumerator Report(string id, Action<TutorialCompletedApi.SaveRes> cb)
    {
        Reports.Add(id);
        yield return null;
        cb(new TutorialCompletedApi.SaveRes { ok = true, saveVersion = 2, total = 1, added = 1 });
    }

    public override void Dispose()
    {
        TutorialCompletedApi.Post = _previousPost!;
        base.Dispose();
    }

    void StandInButtons()
    {
        var steps = Game.Data.tutorials.sequences.Single(s => s.tutorialId == "GameStart").steps;
        int i = 0;
        foreach (var key in steps.Select(s => s.anchorKey).Where(k => k.Length > 0 && TutorialAnchor.Get(k) is null))
        {
            var rect = KitLook.Rect(Ui.canvasRoot!.Parent!, key, new Vector2(0.5f, 0.5f), new Vector2(120, 50), new Vector2(-400 + 130 * i++, -200));
            rect.Node.Add<UiImage>();
            var k = key;
            rect.Node.Add<UiButton>().OnClick.Add(() => Pressed.Add(k));
            TutorialAnchor.On(rect.Node, key);
        }
    }

    [Fact]
    public void The_first_tutorial_runs_from_a_new_save_to_its_completion_report_once()
    {
        var runner = TutorialProcessManager.Instance!;
        Assert.True(runner.IsRunning);
        Assert.Equal("GameStart", runner.CurrentTutorialId);
        for (int frame = 0; frame < 3000 && runner.IsRunning; frame++)
        {
            runner.OnBackgroundClicked();
            runner.OnHoleClicked();
            Step();
        }
        Assert.False(runner.IsRunning);
        Assert.Equal(["GameStart"], Reports);
        Assert.True(DataManager.Instance!.saveData.IsTutorialCompleted("GameStart"));
        // Every step presses the real screens: the battlefield card, the campaign's first rows, the stage's start,
        // the first hero of the roster and the deploy popup's start.
        Assert.Equal("EarthlyCampaignNormal_1_1", Umbrafell.Stages.EpisodeDataManager.Instance!.GetDungeonKey());
        Assert.Equal("PopStageDeployUnitState", Ui.mainState);
        Assert.Contains(Umbrafell.Stages.EpisodeParty.GetDungeonEntryUnits(DataManager.Instance.saveData, "EarthlyCampaignNormal_1_1"), u => !u.IsEmpty());

        runner.TutorialPlay("GameStart", Ui.canvasRoot, forceReplay: false);
        Assert.False(runner.IsRunning);
        Step(30);
        Assert.Single(Reports);
        Assert.Empty(Ui.canvasRoot!.GetAllInChildren<TutorialMask>());
    }
}
