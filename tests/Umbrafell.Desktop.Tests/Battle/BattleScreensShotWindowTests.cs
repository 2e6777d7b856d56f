using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;

namespace Umbrafell.Desktop.Tests.Battle;

/// <summary>
/// The battle as a new player meets it, in each language, driven through the pointer in a real window: the opening
/// tutorial's first step, the board with a move offer, an inspected enemy with its reach, the stat sheet, a skill
/// aimed and the move after it, a hit with its floating text, the pause window and the back key's pause. Each is kept as a picture for a person to look at
/// (battle-shots/&lt;language&gt;/), and the checks below hold what a glance at them showed.
/// </summary>
public sealed class BattleScreensShotWindowTests
{
    public static string ShotFolder(string locale) => Path.Combine(AppContext.BaseDirectory, "battle-shots", locale);

    BattleWindowDriver _d = null!;

    [DisplayTheory]
    [InlineData("ko-KR")]
    [InlineData("en-US")]
    public void The_battle_screens_read_in_the_language_the_player_chose(string locale)
    {
        Assert.True(GameBoot.LoadStaticData());
        Directory.CreateDirectory(ShotFolder(locale));
        WindowSession.Run(backend =>
        {
            string data = Path.Combine(Path.GetTempPath(), "umbrafell-battle-shots-" + Guid.NewGuid().ToString("N"));
            var host = new EngineHost(backend, new EngineSettings { Seed = 11, DataFolder = data });
            _d = new BattleWindowDriver(host, ShotFolder(locale));
            try
            {
                host.ClearColor = new Engine.Core.Rgba(0.06f, 0.07f, 0.1f);
                var game = GameBoot.Install(host);
                host.Start();
                LocalizationManager.SetLanguage(locale);
                var setup = BattleLaunch.StageSetup(game, 0, 0);
                setup.AutoPlay = false;
                if (Umbrafell.Data.DataManager.Instance?.saveData?.gameSettings is { } settings) settings.autoPlay = false;
                BattleLaunch.Open(game, setup);
                Play();
            }
            finally
            {
                host.Shutdown();
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        });
    }

    static ManualModeController Control => BattleWindowDriver.Control;
    static GameUIManager Ui => BattleWindowDriver.Ui;
    static Umbrafell.Lobby.TutorialProcessManager? Tutorial => GameUIManager.Instance?.Node.GetInChildren<Umbrafell.Lobby.TutorialProcessManager>();

    static bool IsPlayerTurn => BattleWindowDriver.IsPlayerTurn;

    static string Common(string key) => LocalizationManager.GetLocalizedText("Common", key);

    void Play()
    {
        // The opening tutorial: three lines read by a tap anywhere, then the end of the turn through its hole.
        Assert.True(_d.WaitFor(() => Tutorial is { IsRunning: true } && Ui.canvasRoot.GetAllInChildren<Umbrafell.Lobby.DialogueBox>().Any(), 3000), "the opening tutorial starts");
        _d.WaitFor(() => Tutorial!.Dialogue is { IsTyping: false }, 600);
        _d.Steps(20);
        Assert.False(string.IsNullOrEmpty(Tutorial!.Dialogue!.text!.Text));
        _d.Shoot("01-tutorial");
        string last = LocalizationManager.GetLocalizedText("Tutorial", "Tut_BattleStart_4");
        for (int i = 0; i < 12 && !(Tutorial!.Dialogue is { IsTyping: false } box && box.text!.Text == last); i++)
        {
            _d.WaitFor(() => Tutorial!.Dialogue is { IsTyping: false }, 600);
            var line = Tutorial!.Dialogue?.text?.Text;
            if (line == last) break;
            _d.Tap(new Vector2(640, 420));
            _d.WaitFor(() => Tutorial!.Dialogue?.text?.Text != line, 180);
        }
        // Read, the last line goes and the mask opens over the turn-end button; the tap goes through that hole.
        _d.Tap(new Vector2(640, 420));
        var turnEnd = Ui.gameUnitStatus.turnEndButton.Node.Get<UiRect>()!.ScreenRect;
        bool open = _d.WaitFor(() => Tutorial!.Mask?.hole is { } hole && hole.ScreenRect.Contains(turnEnd.Center), 240);
        _d.Steps(10);
        Assert.True(open, $"the hole lies over the turn-end button: hole {Tutorial!.Mask?.hole?.ScreenRect}, button {turnEnd}");
        _d.TapButton("Turn End");
        Assert.True(_d.WaitFor(() => Tutorial is not { IsRunning: true }, 600), "the tutorial ends with the turn");

        // The board on the player's turn: the unit on turn and where it can go.
        Assert.True(_d.WaitFor(() => IsPlayerTurn, 4000), "an allied turn comes to the player");
        _d.Steps(40);
        Assert.Contains(MovableOutline.Shown(), o => o.colorType == MovableOutline.ColorType.Move);
        _d.Shoot("02-move-offer");

        // An inspected enemy: its panel and its reach.
        var active = UnitManager.Instance!.currentTurnUnit!;
        var enemy = UnitManager.GetEnemyTargets(active)!.Select(p => p.Value).First(UnitManager.IsAlive);
        _d.TapWorld(enemy.Node.Placement.Position);
        Assert.True(_d.WaitFor(() => Ui.gameUnitStatus.ShownUnit == enemy, 120), "tapping an enemy shows it on the panel");
        _d.Steps(20);
        _d.Shoot("03-inspected-enemy");
        _d.TapButton("Unit Select");
        Assert.True(_d.WaitFor(() => Ui.gameUnitStatus.ShownUnit == active && Control.IsManualModeActive, 120));

        // The stat sheet of the unit on turn; a tap elsewhere closes it.
        _d.TapRect(Ui.gameUnitStatus.unitStatus.rectTransform);
        Assert.True(_d.WaitFor(() => TooltipController.Instance?.ActiveTooltipFirst is AllStatTooltip, 60), "the unit block opens the stat sheet");
        _d.Steps(20);
        var sheet = (AllStatTooltip)TooltipController.Instance!.ActiveTooltipFirst!;
        Assert.StartsWith(LocalizationManager.GetLocalizedText("Stat Name", "Health") + "<br>", sheet.titles.Text, StringComparison.Ordinal);
        _d.Shoot("04-stat-sheet");
        _d.Tap(new Vector2(1000, 400));
        Assert.True(_d.WaitFor(() => TooltipController.Instance?.ActiveTooltipFirst is null, 60), "a tap elsewhere closes the sheet");

        // A skill aimed: the units it reaches lit, its card in the column beside the board, the turn order by
        // portraits; a move is an act, and the card and the lit units go with it.
        active = UnitManager.Instance!.currentTurnUnit!;
        var aim = Ui.gameUnitStatus.availableSkills.First(s => s.slotTransform.Node.ActiveSelf && ManualModeSkillState.ReachableBy(active, s.Data?.skillBaseStat).Count > 0);
        _d.TapRect(aim.slotTransform);
        Assert.True(_d.WaitFor(() => Ui.tooltips.IsOpen && Ui.WorldView!.AimedUnits.Count > 0, 120), "a skill slot lights the units its skill reaches");
        _d.Steps(20);
        Assert.Equal(ManualModeSkillState.ReachableBy(active, aim.Data!.skillBaseStat), Ui.WorldView!.AimedUnits);
        Assert.True(Ui.tooltips.Panel.ScreenRect.Right < BattleWorldView.LeftColumnPixels, "the skill card stays left of the board");
        Assert.Same(active, Ui.turnOrder.Order[0]);
        Assert.True(Ui.turnOrder.Order.Count(u => u != null) >= 2, "the turn order lists who comes next");
        _d.Shoot("07-skill-aimed");
        Assert.True(_d.TryMove(active), "a move is ordered with the skill card open");
        Assert.True(_d.WaitFor(() => !Ui.tooltips.IsOpen && Ui.WorldView.AimedUnits.Count == 0, 120), "the card and the lit units go when the player acts");
        _d.Steps(10);
        _d.Shoot("08-after-move");

        // A hit and its floating text: move towards the enemies, attack when one is in reach.
        bool hit = false;
        for (int turn = 0; turn < 30 && !hit; turn++)
        {
            if (!_d.WaitFor(() => IsPlayerTurn, 4000)) break;
            var unit = UnitManager.Instance!.currentTurnUnit!;
            if (_d.TryAttack(unit, () => _d.Shoot("05-hit"))) { hit = true; break; }
            if (!_d.TryMove(unit))
            {
                _d.TapButton("Turn End");
                _d.WaitFor(() => !IsPlayerTurn || UnitManager.Instance!.currentTurnUnit != unit, 600);
            }
        }
        Assert.True(hit, "an attack by hand landed");

        // The pause window.
        _d.WaitFor(() => IsPlayerTurn, 4000);
        _d.TapButton("Pause");
        Assert.True(_d.WaitFor(() => Ui.pauseWindow.IsPaused, 30), "the pause button pauses");
        _d.Steps(20);
        Assert.Equal(Common("BattleScreen_Paused"), Ui.pauseWindow.Node.Find("Panel/Title")!.Get<UiText>()!.Text);
        _d.Shoot("06-pause");
        _d.TapButton("Continue");
        Assert.True(_d.WaitFor(() => !Ui.pauseWindow.IsPaused, 30));

        // The back key pauses the battle, which offers the retreat, and asks nothing about quitting; again, it plays on.
        // The start-up manager reads the key; a battle opened on its own has none from a cold start.
        if (Umbrafell.Backend.GameStartManager.Instance is null) new Engine.Core.Node("GameStartManager").Add<Umbrafell.Backend.GameStartManager>();
        _d.Steps(2);
        FakeInput.Tap(FakeInput.Escape);
        Assert.True(_d.WaitFor(() => Ui.pauseWindow.IsPaused, 60), "the back key pauses the battle");
        _d.Steps(20);
        Assert.DoesNotContain(ObjectPooler.GetAllPools<ConfirmDialog>(PoolObject.ConfirmDialog), q => q.Node.ActiveInHierarchy);
        _d.Shoot("09-back-key-pause");
        FakeInput.Tap(FakeInput.Escape);
        Assert.True(_d.WaitFor(() => !Ui.pauseWindow.IsPaused && BattleTime.TimeScale > 0, 60), "the back key again plays on");
    }
}
