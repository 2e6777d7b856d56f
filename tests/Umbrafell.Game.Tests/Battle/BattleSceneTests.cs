/*
 * Boots the whole game on a headless host for each test, hands the scene loader a battle set-up
 * and steps frames until the battle reaches a state worth checking. OpenBattle comes first, then
 * StepUntil; only after that are the battle's singletons, such as GameManager.Instance and
 * UnitManager.Instance, read. The saved auto-play switch steers whether a battle runs by itself,
 * and tests write it straight into the save that DataManager holds. Sounds and log lines are
 * recorded from boot on and read back as evidence at the end.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>The battle scene as the program opens it: the game booted on a headless host, a pending stage, the scene loader.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class BattleSceneTests : IDisposable
{
    const double Frame = BattleHostTest.Frame;

    /// <summary>
    /// Field initialisers run before the constructor body, so the game is already booted when the
    /// constructor asks it for its audio.
    /// </summary>
    readonly BootedGame _game = new("battle-scene-tests");
    readonly BattleSounds _sounds;

    HeadlessHost _host => _game.Host;
    AppServices _app => _game.App;
    CaptureLogSink _log => _game.Log;

    public BattleSceneTests()
    {
        // xUnit builds a new instance for each test case, so a case starts from the same seed
        // however many numbers an earlier one drew.
        Rng.Shared.Reseed(BattleHostTest.Seed);
        _sounds = new BattleSounds(_host.Backend.Audio, _app.Audio);
    }

    public void Dispose() => _game.Dispose();

    void OpenBattle(BattleSetup setup) => _game.OpenBattle(setup);

    /// <summary>
    /// Returns whether the condition came true within the frame budget. Callers assert the result
    /// where running out of frames is a failure; the budget is only a ceiling, since stepping stops
    /// once the condition holds.
    /// </summary>
    bool StepUntil(Func<bool> condition, int frames) => _host.StepUntil(condition, frames, Frame, 0);

    [Fact]
    public void A_pending_stage_opened_through_the_loader_fades_in_and_auto_plays_to_an_outcome()
    {
        // A new save plays by hand; this battle is left to itself.
        DataManager.Instance!.saveData.gameSettings.autoPlay = true;
        OpenBattle(BattleHostTest.StageSetup());

        var fade = _app.Fades.fadeImage!;
        Assert.Equal(1f, fade.Color.A);
        Assert.True(StepUntil(() => UnitManager.Instance?.currentTurnUnit != null, 2_000));
        // The battle comes out of black by itself, in 0.4 s of game time, while it already runs.
        Assert.True(StepUntil(() => !fade.PointerTarget, (int)(0.5 / Frame)));
        // The fade image no longer taking the pointer marks the end of the fade, so by now it must
        // be clear and the loading screen must have let go of input.
        Assert.Equal(0f, fade.Color.A);
        Assert.False(_app.Fades.sceneLoading!.IsBlocking);
        Assert.Equal("Battle", _app.Audio.Playlists.CurrentPlaylist);

        // Toasts of the battle take the battle's pool and land on the battle screen's message layer.
        var screen = ((HeadlessPresentation)GameManager.Instance!.Presentation!).Screen;
        var layer = screen.SystemMessageLayer!;
        Assert.Same(layer, UISystemMessageUtil.GetSystemMessageParent());
        UISystemMessageUtil.ShowSystemMessageStringOnlyHold("전투 중", false);
        Assert.Contains(ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessageBattle), m => m.Node.Parent == layer && m.Node.ActiveSelf);

        Assert.True(StepUntil(() => GameManager.Instance?.Outcome != null, 200_000));
        // The living and the fallen are kept in separate collections, so they are joined for the
        // pool check; otherwise one group would go unchecked.
        var units = UnitManager.Instance!;
        var pooled = ObjectPooler.GetAllPools<Unit>(PoolObject.Unit);
        var fallen = units.GetDeadAllies().Concat(units.GetDeadEnemies()).ToList();
        // Assert.All passes on an empty list, so without this line the checks on the fallen could
        // succeed with nobody dead.
        Assert.NotEmpty(fallen);
        Assert.All(units.AllyUnits.Values.Concat(units.EnemyUnits.Values).Concat(fallen), u => Assert.Contains(u, pooled));
        // The fallen went back to the pool with their bars.
        Assert.All(fallen, u =>
        {
            Assert.True(u.Node.Get<ObjectPooler.PooledObject>()!.inPool);
            Assert.False(u.statusBarFollow!.Node.ActiveSelf);
            Assert.True(u.statusBarFollow.Node.Get<ObjectPooler.PooledObject>()!.inPool);
        });
        Assert.All(units.AliveAllies(true).Concat(units.AliveEnemies()), u => Assert.Same(screen.StatusBarLayer, u.statusBarFollow!.Node.Parent));
        Assert.Contains("Summon", _sounds.Effects);
        Assert.Contains("Damage", _sounds.Effects);
        // Opened without a start, the battle stays on its banner: nothing is delivered and the lobby is not loaded.
        StepUntil(() => false, 120);
        // The condition above is never true, so that call just lets 120 frames pass; a lobby load
        // in that time would change the active scene name.
        Assert.Equal(SceneLoader.BattleScene, _host.Scenes.ActiveSceneName);
        Assert.Null(Umbrafell.Stages.BattleResultManager.Instance?.lastResult);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_saved_auto_play_switch_decides_whether_an_allied_turn_waits_for_the_player(bool autoPlay)
    {
        DataManager.Instance!.saveData.gameSettings.autoPlay = autoPlay;
        var setup = BattleHostTest.StageSetup();
        // The set-up's own default is for battles without a save; here it says the opposite and must not count.
        setup.AutoPlay = !autoPlay;
        OpenBattle(setup);

        var game = GameManager.Instance!;
        var battle = BattleManager.Instance!;
        // Waits for whichever comes first, manual input or the battle acting by itself. Waiting
        // only for the expected one would turn a wrong choice into a timeout instead of a failed
        // comparison below.
        Assert.True(StepUntil(() => UnitManager.Instance?.currentTurnUnit?.Tag == BattleUtil.Ally
                                    && (game.IsManualInputActive || battle.IsProcessing), 20_000));
        // The three values move together: with autoPlay false, manual input is active, nothing is
        // processing and the end-turn button is enabled; with true each is reversed.
        Assert.Equal(!autoPlay, game.IsManualInputActive);
        Assert.Equal(autoPlay, battle.IsProcessing);
        Assert.Equal(!autoPlay, ((HeadlessPresentation)game.Presentation!).UnitStatus.TurnEndButtonEnabled);
    }

    [Theory]
    // the saved auto-play switch, the side on turn; whether the player is told
    [InlineData(false, BattleUtil.Ally, true)]
    [InlineData(true, BattleUtil.Ally, false)]
    [InlineData(false, BattleUtil.Enemy, false)]
    public void A_skill_that_finds_no_target_tells_the_player_only_on_a_turn_played_by_hand(bool autoPlay, string side, bool told)
    {
        var settings = DataManager.Instance!.saveData.gameSettings;
        // Auto-play is on while the battle gets going, so it does not stop for input; the value
        // under test is set only just before the call.
        settings.autoPlay = true;
        OpenBattle(BattleHostTest.StageSetup());
        Assert.True(StepUntil(() => UnitManager.Instance?.currentTurnUnit != null, 2_000));
        var units = UnitManager.Instance!;
        // The turn is handed to a unit of the wanted side by hand, whoever came first in the turn
        // order.
        units.currentTurnUnit = (side == BattleUtil.Ally ? units.AliveAllies(true) : units.AliveEnemies()).First();
        settings.autoPlay = autoPlay;

        BattleUtil.ShowSkillTargetMissingAlert();

        var text = LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "Skill_InvalidTargetOrCondition");
        var layer = ((HeadlessPresentation)GameManager.Instance!.Presentation!).Screen.SystemMessageLayer;
        // The pool also holds idle toasts, and the battle may have shown others, so only active
        // ones with this exact text count. No frame is stepped after the call: the toast must be
        // up at once.
        var shown = ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessageBattle)
            .Where(m => m.Node.ActiveSelf && m.messageText!.Text == text).ToList();
        Assert.Equal(told ? 1 : 0, shown.Count);
        Assert.All(shown, m => Assert.Same(layer, m.Node.Parent));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_stunned_unit_s_skills_tell_the_player_they_cannot_be_used_on_a_turn_played_by_hand(bool autoPlay, bool told)
    {
        var settings = DataManager.Instance!.saveData.gameSettings;
        settings.autoPlay = true;
        OpenBattle(BattleHostTest.StageSetup());
        Assert.True(StepUntil(() => UnitManager.Instance?.currentTurnUnit != null, 2_000));
        var hero = UnitManager.Instance!.AliveAllies(true).First();
        // The stun is written straight into the status effects, with no skill or turn behind it.
        hero.unitData.statusEffects.stun = true;
        settings.autoPlay = autoPlay;

        var done = false;
        var routine = ExecuteActiveSkill.ExecuteActiveSkills(hero, SkillTiming.BuffState, null, () => done = true);
        // Drives the routine to its end by hand, ignoring what it yields, so no battle frame runs
        // between its steps.
        while (routine.MoveNext()) { }

        // The callback has to come even when the skills are refused, or a caller waiting for it
        // would never go on.
        Assert.True(done);
        var text = LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "Skill_CannotUse");
        var shown = ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessageBattle).Count(m => m.Node.ActiveSelf && m.messageText!.Text == text);
        Assert.Equal(told ? 1 : 0, shown);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_players_switches_decide_the_battle_music_and_effects(bool bgm, bool sfx)
    {
        // Something must be playing beforehand, or the rows with music off would pass without the
        // battle stopping anything.
        AudioManager.PlayBgmPlaylist("Lobby");
        PlayerSettings.Source = () => new PlayerSettingsView(bgm, sfx, "ko-KR");
        // Drops what was recorded so far, so the effects checked below come from the battle alone.
        _sounds.Clear();

        OpenBattle(BattleHostTest.StageSetup());
        Assert.True(StepUntil(() => UnitManager.Instance?.currentTurnUnit != null, 2_000));

        // Music off stops what the lobby was playing instead of leaving it on.
        Assert.Equal(bgm ? "Battle" : null, _app.Audio.Playlists.CurrentPlaylist);
        Assert.Equal(bgm, _sounds.IsMusicPlaying);
        Assert.Equal(sfx, _sounds.Effects.Contains("Summon"));
        // With effects off no sound at all may be recorded, not just no summon; with them on,
        // others beside the summon are allowed.
        if (!sfx) Assert.Empty(_sounds.Effects);
    }

    [Fact]
    public void Opening_the_battle_scene_with_nothing_pending_reports_it_and_builds_no_battle()
    {
        OpenBattle(null!);
        _host.Step(5, Frame);
        Assert.Null(GameManager.Instance);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("No battle is pending"));
    }
}
