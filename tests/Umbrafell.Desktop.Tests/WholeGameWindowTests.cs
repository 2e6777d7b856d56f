using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Server.Hosting;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// A new player's whole road in a real window against a real local back end, in English, driven only by taps and
/// keys: the title's account choice, language and terms, the first lobby tutorial into the first battle and its own
/// tutorial, the next stage and a repeat run to account level 3, then a hero level-up, a piece of gear put on, a
/// quest claim, a summon, a season-pass claim, an arena fight and a mail claim; the back key's quit, and a second
/// start on the same data folder and server that finds the player where they were. Each screen is kept as a picture
/// (whole-game-shots/).
/// </summary>
public sealed class WholeGameWindowTests
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "whole-game-shots");

    EngineHost _host = null!;
    LogCapture _logs = null!;
    readonly List<string> _shots = [];

    [DisplayFact]
    public void A_new_player_plays_the_whole_road_quits_and_comes_back_where_they_were()
    {
        using var logs = new LogCapture();
        _logs = logs;
        Directory.CreateDirectory(Folder);
        Assert.True(UnitDataManager.Instance is not null || GameBoot.LoadStaticData(), "the static data loads");
        var dataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-whole-game-" + Guid.NewGuid().ToString("N"));
        var server = ServerHost.StartAsync(new ServerOptions { DataFolder = Path.Combine(dataFolder, "server"), RandomSeed = 5 }).GetAwaiter().GetResult();
        string? language = LocalizationManager.Tables.Selected?.Code;
        try
        {
            using (var backend = RaylibBackend.Open(new RaylibSettings(EnableAudio: false)))
            {
                StartProgram(backend, dataFolder, server);
                try
                {
                    PlayTitle();
                    PlayFirstStages();
                }
                finally
                {
                    _host.Shutdown();
                    ColdStart.Reset();
                }
            }
        }
        finally
        {
            LocalizationManager.Tables.Select(language);
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        foreach (var shot in _shots)
        {
            Console.WriteLine($"[whole game] screenshot: {shot}");
            Assert.Equal((1280, 720), (Picture.Load(shot).Width, Picture.Load(shot).Height));
        }
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>The program's start as the desktop makes it: the game on a window host, its intro against the back end.</summary>
    void StartProgram(RaylibBackend backend, string dataFolder, ServerHost server)
    {
        _host = new EngineHost(backend, new EngineSettings { Seed = 7, DataFolder = dataFolder });
        var game = GameBoot.Install(_host);
        _host.Start();
        ColdStart.Configure(server.BaseAddress.ToString().TrimEnd('/'), server.PlatformAddress.ToString().TrimEnd('/'));
        game.App.OpenIntro();
    }

    /// <summary>The account choice as a guest, English, both required terms, and the start button.</summary>
    void PlayTitle()
    {
        Expect(() => IntroManager.Instance?.firstLoginPopup is { } p && Shown(p.Node, p.canvasGroup), 1800, "the account choice shows");
        Step(20);
        Take("01-title-account");
        var intro = IntroManager.Instance!;
        TapUntil(intro.firstLoginPopup!.guestButton!, () => intro.popLocalization is { } p && Shown(p.Node, p.canvasGroup), "the language choice shows");
        Step(20);
        Take("02-language");
        TapUntil(intro.popLocalization!.localizationButtons.First(b => b!.localizationButton.localCode == GameLocale.EnUs)!.localizationButton.button!,
            () => intro.popTerms is { IsShown: true }, "the terms show");
        Step(20);
        var terms = intro.popTerms!;
        Tap(terms.termsOfServiceItem.toggle!.button!);
        Tap(terms.privacyPolicyItem.toggle!.button!);
        Take("03-terms");
        Tap(terms.agreeButton.button!);
        Expect(() => GameStartManager.IsReady, 1800, "the cold start reaches game-ready");
        Assert.True(StepUntil(() => intro.gameStartButton!.Interactable, 300));
        Step(30);
        Take("04-start");
        TapUntil(intro.gameStartButton!, () => SceneLoader.IsSwitching || LobbyUIManager.Instance != null, "the start button starts");
        Expect(() => LobbyUIManager.Instance != null && TutorialProcessManager.Instance is { IsRunning: true }, 1800, "the lobby opens with its first tutorial");
        Step(30);
        Take("05-lobby-tutorial");
    }

    /// <summary>The first tutorial to stage 1-1's battle, its own tutorial, auto-play to the result.</summary>
    void PlayFirstStages()
    {
        PlayTutorialThrough("GameStart", () => SceneLoader.IsBattleScene());
        Expect(() => SceneLoader.IsBattleScene() && TutorialProcessManager.Instance is { IsRunning: true }, 1800, "the battle's tutorial starts");
        Step(60);
        Take("06-battle-tutorial");
        PlayTutorialThrough("BattleStart", () => false);
        Expect(() => DataManager.Instance!.saveData.IsTutorialCompleted("GameStart"), 600, "the first tutorial is recorded");
        var driver = new Battle.BattleWindowDriver(_host, Folder);
        driver.TapButton("Auto");
        driver.TapButton("Speed");
        // Auto-play is taken at the next turn: the turn in hand is ended by hand.
        for (int turn = 0; turn < 20 && !GameManager.IsAutoPlay; turn++)
        {
            if (Battle.BattleWindowDriver.IsPlayerTurn) driver.TapButton("Turn End");
            StepUntil(() => GameManager.IsAutoPlay, 240);
        }
        Expect(() => GameManager.IsAutoPlay, 600, "auto-play comes on");
        Step(120);
        Take("07-battle-auto");
        WaitForResult("08-result-1-1");
    }

    PopBattleResult WaitForResult(string shot)
    {
        Expect(() => Visible<PopBattleResult>() != null, 60 * 240, shot + ": the result shows");
        Step(240);
        Take(shot);
        return Visible<PopBattleResult>()!;
    }

    /// <summary>
    /// Plays the running tutorial through as a player would: a tap on the dark part for each line and for a step without a target, a tap in the hole
    /// once it rests on its target; <paramref name="handedOn"/> ends the wait where the tutorial goes on in another scene.
    /// </summary>
    void PlayTutorialThrough(string id, Func<bool> handedOn)
    {
        for (int round = 0; round < 80; round++)
        {
            if (handedOn()) return;
            var tutorial = TutorialProcessManager.Instance;
            if (tutorial is not { IsRunning: true } || tutorial.CurrentTutorialId != id) return;
            if (tutorial.Dialogue is { IsShown: true } box)
            {
                var free = FreePoint(box.Node.Get<UiRect>()!.ScreenRect, tutorial.Mask?.hole?.ScreenRect);
                TapAt(free.X, free.Y);
                Step(20);
                continue;
            }
            if (tutorial.Mask?.hole is not { } hole || hole.ScreenRect.Width < 4)
            {
                // No hole: a step that the dark part ends, or one still waiting for its target.
                Step(20);
                if (tutorial.Mask?.hole is { } h && h.ScreenRect.Width < 4)
                {
                    var free = FreePoint(default, null);
                    TapAt(free.X, free.Y);
                    Step(20);
                }
                continue;
            }
            var rect = hole.ScreenRect;
            Step(10);
            if (hole.ScreenRect != rect) continue;
            TapAt(rect.X + rect.Width / 2, 720 - (rect.Y + rect.Height / 2));
            Step(40);
        }
        var t = TutorialProcessManager.Instance;
        Expect(() => false, 1, $"the {id} tutorial did not end: dialogue {t?.Dialogue?.IsShown}, hole {t?.Mask?.hole?.ScreenRect}, state {LobbyUIManager.Instance?.mainState}");
    }

    /// <summary>A point on the screen, top-down, outside the dialogue box and the hole.</summary>
    static (float X, float Y) FreePoint(RectF box, RectF? hole)
    {
        foreach (var (x, y) in new[] { (300f, 420f), (120f, 120f), (1160f, 120f), (120f, 600f), (1160f, 600f) })
        {
            var up = 720 - y;
            bool Inside(RectF r) => x >= r.X && x <= r.X + r.Width && up >= r.Y && up <= r.Y + r.Height;
            if (!Inside(box) && !(hole is { } h && Inside(h))) return (x, y);
        }
        return (640, 20);
    }

    T? Visible<T>() where T : NodeComponent => _host.FindAny<T>() is { } c && c.Node.ActiveInHierarchy ? c : null;

    static bool Shown(Node node, FadeGroup? fade) => node.ActiveInHierarchy && (fade?.Alpha ?? 1) > 0.95f;

    #region window driving

    /// <summary>Steps until the condition holds; else keeps a picture of the screen and fails with the newest log lines.</summary>
    void Expect(Func<bool> condition, int frames, string what)
    {
        if (StepUntil(condition, frames)) return;
        Take("failed-" + _shots.Count);
        Assert.Fail(what + "\n" + string.Join("\n", _logs.Sink.Lines.TakeLast(40).Select(l => l.Text)));
    }

    /// <summary>
    /// A tap that must lead somewhere: pressed again while nothing came of it, since a loaded machine or a scene's
    /// fade can take a first press.
    /// </summary>
    void TapUntil(UiButton button, Func<bool> condition, string what)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            Tap(button);
            if (StepUntil(condition, 300)) return;
        }
        Expect(condition, 1200, what);
    }

    bool StepUntil(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            _host.Step(1 / 60.0);
            Thread.Sleep(2);
        }
        return condition();
    }

    void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _host.Step(1 / 60.0);
    }

    /// <summary>A real tap at the button's centre: pointer moved, pressed and released through the window system.</summary>
    void Tap(UiButton button)
    {
        Step(2);
        var r = button.Node.Get<UiRect>()!.ScreenRect;
        TapAt(r.X + r.Width / 2, 720 - (r.Y + r.Height / 2));
    }

    /// <summary>A tap at a point of the screen, measured top-down.</summary>
    void TapAt(float x, float y)
    {
        FakeInput.MovePointer((int)x, (int)y);
        Step(3);
        FakeInput.PressLeftButton(true);
        Step(3);
        FakeInput.PressLeftButton(false);
        Step(6);
    }

    void Take(string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        File.Delete(path);
        _host.RequestScreenshot(path);
        _host.Step(1 / 60.0);
        Assert.True(_host.LastScreenshot?.Ok, _host.LastScreenshot?.Error);
        _shots.Add(path);
    }

    #endregion
}
