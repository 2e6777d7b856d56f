using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;
using Umbrafell.Arena;
using Umbrafell.Equipment;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Missions;
using Umbrafell.Quests;
using Umbrafell.Rewards;
using Umbrafell.Rewards.Mail;
using Umbrafell.SeasonPass;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Time;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// A new player's road through the game in a real window against a real local back end, by taps and keys only: the
/// steps the whole-game and first-hour tests share, each keeping its picture, and waits that fail with a picture and
/// the newest log lines.
/// </summary>
public abstract class NewPlayerRoad
{
    private protected EngineHost _host = null!;
    private protected GameWindowDriver _window = null!;
    private protected LogCapture _logs = null!;
    private protected readonly List<string> _shots = [];

    /// <summary>Where the road's pictures go.</summary>
    protected abstract string ShotFolder { get; }

    /// <summary>
    /// The server's clock, three hours behind when the road would start within an hour of midnight UTC, so that it
    /// crosses no new day and no weekly arena turnover (the arena does not open in the minutes around it).
    /// </summary>
    private protected static FakeServerClock ClockAwayFromMidnight()
    {
        var clock = FakeServerClock.FollowingSystem();
        var now = DateTime.UtcNow;
        if (now.TimeOfDay < TimeSpan.FromHours(1) || now.TimeOfDay > TimeSpan.FromHours(23)) clock.Set(now - TimeSpan.FromHours(3));
        return clock;
    }
    /// <summary>The program's start as the desktop makes it: the game on a window host, its intro against the back end.</summary>
    private protected void StartProgram(InProcessProgram program)
    {
        _host = program.Host;
        _window = program.Window;
        var game = GameBoot.Install(_host);
        _host.Start();
        program.ConnectToServer();
        game.App.OpenIntro();
    }
    /// <summary>The account choice as a guest, the language given, both required terms, and the start button.</summary>
    private protected void PlayTitle(GameLocale locale)
    {
        Expect(() => IntroManager.Instance?.firstLoginPopup is { } p && Shown(p.Node, p.canvasGroup), 1800, "the account choice shows");
        _window.Step(20);
        Take("01-title-account");
        var intro = IntroManager.Instance!;
        TapUntil(intro.firstLoginPopup!.guestButton!, () => intro.popLocalization is { } p && Shown(p.Node, p.canvasGroup), "the language choice shows");
        _window.Step(20);
        Take("02-language");
        TapUntil(intro.popLocalization!.localizationButtons.First(b => b!.localizationButton.localCode == locale)!.localizationButton.button!,
            () => intro.popTerms is { IsShown: true }, "the terms show");
        _window.Step(20);
        var terms = intro.popTerms!;
        // The terms' view shows the document over the terms; its close puts them back.
        TapUntil(terms.termsOfServiceItem.openDetailsButton!.button!, () => terms.reader is { IsShown: true }, "the terms' text shows");
        _window.Step(20);
        Take("03a-terms-view");
        TapUntil(terms.reader!.closeButton!, () => terms.reader is { IsShown: false }, "the terms' text closes");
        _window.Tap(terms.termsOfServiceItem.toggle!.button!);
        _window.Tap(terms.privacyPolicyItem.toggle!.button!);
        Take("03-terms");
        _window.Tap(terms.agreeButton.button!);
        Expect(() => GameStartManager.IsReady, 1800, "the cold start reaches game-ready");
        Assert.True(_window.StepUntil(() => intro.gameStartButton!.Interactable, 300));
        _window.Step(30);
        Take("04-start");
        TapUntil(intro.gameStartButton!, () => SceneLoader.IsSwitching || LobbyUIManager.Instance != null, "the start button starts");
        Expect(() => LobbyUIManager.Instance != null && TutorialProcessManager.Instance is { IsRunning: true }, 1800, "the lobby opens with its first tutorial");
        _window.Step(30);
        Take("05-lobby-tutorial");
    }
    /// <summary>Opens a home button's screen, playing its first-visit tutorial through if one starts.</summary>
    private protected void OpenFromHome(string state)
    {
        GoHome();
        var button = Ui.baseUIRoot!.GetAllInChildren<UIButtonStateChanger>().First(c => c.state == state);
        TapUntil(button.button!, () => Ui.mainState == state || Ui.PopupStack.Any(p => p.Node.Name.Length > 0 && Ui.mainState != nameof(LobbyScreens.LobbyIdleState))
            || TutorialProcessManager.Instance is { IsRunning: true }, state + " opens");
        _window.Step(30);
        if (TutorialProcessManager.Instance is { IsRunning: true } tutorial)
        {
            Take(state + "-tutorial");
            PlayTutorialThrough(tutorial.CurrentTutorialId, () => false);
        }
        _window.Step(30);
    }
    /// <summary>Waits for the reward popup a claim opens, keeps its picture and closes it with its get button.</summary>
    private protected void CloseReward(string shot)
    {
        Expect(() => Visible<PopRewardResult>() != null, 900, shot + ": the reward shows");
        _window.Step(90);
        Take(shot);
        TapUntil(Visible<PopRewardResult>()!.getButton!.button!, () => Visible<PopRewardResult>() == null, shot + ": the reward closes");
        _window.Step(10);
    }
    /// <summary>The quests window's claimable quests, the daily tab's first, then the progress tab's.</summary>
    private protected void ClaimQuests()
    {
        OpenFromHome(nameof(LobbyScreens.QuestsWindowState));
        Take("14-quests");
        var (gems, gold) = (Save.gameProgress.gem, Save.gameProgress.gold);
        int claims = 0;
        foreach (int tab in new[] { 0, 3 })
        {
            var window = Ui.Window<QuestsWindow>()!;
            _window.Tap(window.navigation!.bigButtons[tab].button!);
            _window.Step(20);
            for (int round = 0; round < 6; round++)
            {
                window = Ui.Window<QuestsWindow>()!;
                var next = new[] { window.topQuestSlot }.Concat(window.listQuestSlots).FirstOrDefault(q => q!.Node.ActiveInHierarchy && q.HasClaimableReward);
                if (next == null) break;
                _window.Tap(next.button.button!);
                CloseReward($"15-quest-claimed-{++claims}");
            }
        }
        Assert.True(claims > 0, "a new player has a quest to claim");
        Assert.True(Save.gameProgress.gem > gems || Save.gameProgress.gold > gold, "the quests gave their rewards");
    }
    /// <summary>A Wanderer orb from the shop (the week's free package), then a summon with it in the tavern.</summary>
    private protected void Summon()
    {
        OpenFromHome(nameof(LobbyScreens.ShopState));
        int value = Array.IndexOf(ShopWindow.PageSubStates, "ValuePack");
        TapUntil(Ui.Window<ShopWindow>()!.tabs[value]!, () => Ui.Window<ShopWindow>()!.ActivePage == value, "the value page opens");
        _window.Step(30);
        Take("16-shop");
        var package = Ui.Window<ShopWindow>()!.Slots.First(p => p.Product?.productId == "weeklyfreepackage");
        _window.Tap(package.button!);
        CloseReward("16-shop-free-package");
        Assert.Contains(Save.inventoryData!.items!, i => i.itemName == "Wanderer_Orb" && i.count > 0);
        OpenFromHome(nameof(LobbyScreens.TavernState));
        Take("16-tavern");
        int heroes = Save.unitSaveData!.Count;
        var tavern = Ui.Window<TavernWindow>()!;
        var button = tavern.oneSummonButtons.First(b => b!.Interactable && b.Node.ActiveInHierarchy)!;
        _window.Tap(button);
        Expect(() => Visible<PopReward>() is { IsRevealing: false } && Save.unitSaveData!.Count > heroes, 1200, "the summoned hero shows");
        _window.Step(60);
        Take("17-summoned");
        TapUntil(Visible<PopReward>()!.getButton!.button!, () => Visible<PopReward>() == null, "the summon's reveal closes");
    }
    private protected SaveData Save => DataManager.Instance!.saveData;
    private protected static LobbyUIManager Ui => LobbyUIManager.Instance!;
    /// <summary>
    /// Back to the home screen as a player would, by the back key: each press closes the newest popup or window. What
    /// the home screen shows on its own on the way (a level-up notice) is closed the same way, and an unlock tutorial
    /// it starts is played through.
    /// </summary>
    private protected void GoHome()
    {
        for (int press = 0; press < 16; press++)
        {
            _window.Step(30);
            if (TutorialProcessManager.Instance is { IsRunning: true } tutorial)
            {
                PlayTutorialThrough(tutorial.CurrentTutorialId, () => false);
                continue;
            }
            if (SceneLoader.IsSwitching || LobbyUIManager.Instance is null) continue;
            // A level reached in a battle shows its reward at home, one level at a time: taken at its get button.
            if (Visible<PopRewardResult>() is { getButton.button: { } get })
            {
                _window.Step(60);
                Take($"home-level-up-{press}");
                _window.Tap(get);
                continue;
            }
            if (Ui.mainState == nameof(LobbyScreens.LobbyIdleState) && Ui.PopupStack.Count == 0 && Ui.OverlayPopupStack.Count == 0)
            {
                // A notice or a tutorial may come a moment after the home screen.
                if (!_window.StepUntil(() => Ui.PopupStack.Count > 0 || Visible<PopRewardResult>() != null || TutorialProcessManager.Instance is { IsRunning: true }, 90)) return;
                continue;
            }
            FakeInput.Tap(FakeInput.Escape);
        }
        Expect(() => false, 1, "the home screen comes back");
    }
    /// <summary>
    /// The battle's auto-play switch and double speed, each pressed once the battle is ready and only when off; auto-play
    /// is taken at the next turn, so the turn in hand is ended by hand.
    /// </summary>
    private protected void AutoPlayAtDoubleSpeed()
    {
        Expect(() => GameManager.Instance is { IsBattleReady: true }, 1800, "the battle is ready");
        var driver = new Battle.BattleWindowDriver(_host, ShotFolder);
        if (!GameManager.IsAutoPlay) driver.TapButton("Auto");
        if (Battle.BattleWindowDriver.Ui.Node.GetAllInChildren<UiButton>().First(b => b.Node.Name == "Speed").Node.GetAllInChildren<UiText>().Any(t => t.Text == "x1"))
            driver.TapButton("Speed");
        for (int turn = 0; turn < 20 && !GameManager.IsAutoPlay && SceneLoader.IsBattleScene(); turn++)
        {
            if (Battle.BattleWindowDriver.IsPlayerTurn) driver.TapButton("Turn End");
            _window.StepUntil(() => GameManager.IsAutoPlay || !SceneLoader.IsBattleScene(), 240);
        }
        Expect(() => GameManager.IsAutoPlay || !SceneLoader.IsBattleScene(), 600, "auto-play comes on");
    }
    private protected PopBattleResult WaitForResult(string shot)
    {
        Expect(() => Visible<PopBattleResult>() != null, 60 * 240, shot + ": the result shows");
        _window.Step(240);
        Take(shot);
        return Visible<PopBattleResult>()!;
    }
    /// <summary>
    /// Plays the running tutorial through as a player would: a tap on the dark part for a line still typing and for a
    /// step with nothing lit, a tap in the hole once it rests on its target; <paramref name="handedOn"/> ends the wait where the tutorial goes on in another scene.
    /// </summary>
    private protected void PlayTutorialThrough(string id, Func<bool> handedOn, int pictures = 0)
    {
        string pictured = "";
        int taken = 0;
        for (int round = 0; round < 80; round++)
        {
            if (handedOn()) return;
            var tutorial = TutorialProcessManager.Instance;
            if (tutorial is not { IsRunning: true } || tutorial.CurrentTutorialId != id) return;
            var hole = tutorial.Mask?.hole;
            bool lit = hole is { } h0 && h0.ScreenRect.Width >= 4 && tutorial.Mask!.holeButton is { Interactable: true };
            // The first steps' words, each once read in full with what they point at at rest.
            if (taken < pictures && tutorial.Dialogue is { IsShown: true, IsTyping: false } said && said.text!.Text != pictured)
            {
                _window.Step(30);
                pictured = said.text.Text;
                Take($"tutorial-{id}-{++taken}");
            }
            if (tutorial.Dialogue is { IsShown: true } box && (box.IsTyping || !lit))
            {
                // A line still typing, or one with nothing lit: a tap on the dark part.
                var free = FreePoint(box.Node.Get<UiRect>()!.ScreenRect, hole?.ScreenRect);
                TapAt(free.X, free.Y);
                _window.Step(20);
                continue;
            }
            if (!lit)
            {
                // Waiting for its target, or a step that the dark part ends.
                _window.Step(20);
                if (tutorial.Dialogue is not { IsShown: true } && tutorial.Mask?.hole is { } h && h.ScreenRect.Width < 4)
                {
                    var free = FreePoint(default, null);
                    TapAt(free.X, free.Y);
                    _window.Step(20);
                }
                continue;
            }
            // The words are read with their target lit: a tap on it moves on, or does what the step asks.
            var rect = hole!.ScreenRect;
            _window.Step(10);
            if (hole.ScreenRect != rect) continue;
            TapAt(rect.X + rect.Width / 2, 720 - (rect.Y + rect.Height / 2));
            _window.Step(40);
        }
        var t = TutorialProcessManager.Instance;
        Expect(() => false, 1, $"the {id} tutorial did not end: dialogue {t?.Dialogue?.IsShown}, hole {t?.Mask?.hole?.ScreenRect}, state {LobbyUIManager.Instance?.mainState}");
    }
    /// <summary>A point on the screen, top-down, outside the dialogue box and the hole.</summary>
    private protected static (float X, float Y) FreePoint(RectF box, RectF? hole)
    {
        foreach (var (x, y) in new[] { (300f, 420f), (120f, 120f), (1160f, 120f), (120f, 600f), (1160f, 600f) })
        {
            var up = 720 - y;
            bool Inside(RectF r) => x >= r.X && x <= r.X + r.Width && up >= r.Y && up <= r.Y + r.Height;
            if (!Inside(box) && !(hole is { } h && Inside(h))) return (x, y);
        }
        return (640, 20);
    }
    private protected T? Visible<T>() where T : NodeComponent => _host.FindAny<T>() is { } c && c.Node.ActiveInHierarchy ? c : null;
    private protected static bool Shown(Node node, FadeGroup? fade) => node.ActiveInHierarchy && (fade?.Alpha ?? 1) > 0.95f;
    /// <summary>Steps until the condition holds; else keeps a picture of the screen and fails with the newest log lines.</summary>
    private protected void Expect(Func<bool> condition, int frames, string what)
    {
        if (_window.StepUntil(condition, frames)) return;
        Take("failed-" + _shots.Count);
        Assert.Fail(what + "\n" + string.Join("\n", _logs.Sink.Lines.TakeLast(40).Select(l => l.Text)));
    }
    /// <summary>A tap that must lead somewhere, tapped again while nothing came of it; fails as <see cref="Expect"/> does.</summary>
    private protected void TapUntil(UiButton button, Func<bool> condition, string what)
    {
        if (!_window.TapUntil(button, condition)) Expect(condition, 1200, what);
    }
    /// <summary>A tap at a point of the screen, measured top-down.</summary>
    private protected void TapAt(float x, float y) => _window.Press((int)x, (int)y);
    private protected void Take(string name) => _shots.Add(_window.Take(name));
}
