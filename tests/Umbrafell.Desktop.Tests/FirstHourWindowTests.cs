using Umbrafell.App;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Server.Hosting;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// A newcomer's first hour in Korean, in a real window against a real local back end, by taps only: the title, the
/// name the game gives, the first tutorial into the first battle and its own tutorial, three stages, the level-ups
/// they bring, the home screen, a quest claim and a summon. At each screen it checks what a player would frown at:
/// English words left, a popup running out of its frame, a toast or banner over a result. The pictures are kept
/// (first-hour-shots/).
/// </summary>
public sealed class FirstHourWindowTests : NewPlayerRoad
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "first-hour-shots");

    protected override string ShotFolder => Folder;

    readonly List<string> _frowns = [];

    [DisplayFact]
    public void A_newcomer_plays_the_first_hour_in_Korean_by_taps_and_meets_nothing_a_player_would_frown_at()
    {
        using var logs = new LogCapture();
        _logs = logs;
        Directory.CreateDirectory(Folder);
        using var program = InProcessProgram.Start("first-hour", host => new(host, name => Path.Combine(Folder, name + ".png")) { TapSettleFrames = 6, WaitPauseMs = 2 },
            new ServerOptions { RandomSeed = 7, Clock = ClockAwayFromMidnight() });
        string? language = LocalizationManager.Tables.Selected?.Code;
        try
        {
            StartProgram(program);
            PlayTitle(GameLocale.KoKr);
            Look("05-lobby-tutorial");

            // The name: a readable one of the language, never the account id.
            var nickname = DataManager.Instance!.saveData.gameProgress.playerNickname!;
            Assert.NotEqual(PlatformClient.PlayerId, nickname);
            Assert.Matches("^[가-힣]+ [가-힣]+$", nickname);
            Assert.Equal(nickname, PlayerSlot.Instance!.nickNameText!.Text);

            PlayTutorialThrough("GameStart", () => SceneLoader.IsBattleScene(), pictures: 4);
            Expect(() => SceneLoader.IsBattleScene() && TutorialProcessManager.Instance is { IsRunning: true }, 1800, "the battle's tutorial starts");
            PlayTutorialThrough("BattleStart", () => false, pictures: 2);
            AutoPlayAtDoubleSpeed();
            var result = Result("10-result-1-1");
            for (int stage = 2; stage <= 3; stage++)
            {
                TapUntil(result.nextButton!.button!, () => Visible<PopBattleResult>() == null, $"stage 1-{stage} starts");
                result = Result($"1{stage - 1}-result-1-{stage}");
            }
            TapUntil(result.closeButton!, () => Visible<PopBattleResult>() == null, "the result closes");
            Assert.True(Save.gameProgress.playerLevel >= 2, "three stages raise the account a level");

            GoHome();
            Look("20-home");
            ClaimQuests();
            Look("21-quests-claimed");
            Summon();
            GoHome();
            Look("30-home-after");
        }
        finally
        {
            LocalizationManager.Tables.Select(language);
            program.Dispose();
        }
        foreach (var shot in _shots) Console.WriteLine($"[first hour] screenshot: {shot}");
        Assert.True(_frowns.Count == 0, "what a player would frown at:\n" + string.Join("\n", _frowns));
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>Keeps a picture and notes what it shows wrong: English words, popups out of their frames.</summary>
    void Look(string shot)
    {
        _window.Step(20);
        Take(shot);
        var roots = ScreenChecks.Roots(_host);
        foreach (var english in ScreenChecks.EnglishIn(roots, [Save.gameProgress.playerNickname ?? ""])) _frowns.Add($"{shot}: English {english}");
        foreach (var popup in OpenPopups()) foreach (var outside in ScreenChecks.OutOfFrame(popup)) _frowns.Add($"{shot}: {outside}");
    }

    /// <summary>The popups on the screen now: the lobby's popup layers and the results over them.</summary>
    IEnumerable<Engine.Core.Node> OpenPopups()
    {
        if (LobbyUIManager.Instance is { } ui)
            foreach (var p in ui.PopupStack.Concat(ui.OverlayPopupStack))
                if (!p.IsDestroyed && p.Node.ActiveInHierarchy) yield return p.Node;
        if (Visible<PopBattleResult>() is { } r) yield return r.Node;
        if (Visible<Umbrafell.Rewards.PopRewardResult>() is { } reward) yield return reward.Node;
    }

    /// <summary>A stage's result, looked at, with nothing lying over it.</summary>
    PopBattleResult Result(string shot)
    {
        var result = WaitForResult(shot);
        Look(shot + "-look");
        var frame = result.Node.Descendants().FirstOrDefault(n => n.Name is "Panel" or "Frame")?.Get<UiRect>()?.ScreenRect ?? result.Node.Get<UiRect>()!.ScreenRect;
        foreach (var cover in ScreenChecks.Covering(ScreenChecks.Roots(_host), frame)) _frowns.Add($"{shot}: {cover}");
        return result;
    }
}
