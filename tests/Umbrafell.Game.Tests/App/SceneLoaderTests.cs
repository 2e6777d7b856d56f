/*
 * Drives scene switches frame by frame on a headless host and reads the black curtain image, the
 * loading screen and the active scene between frames. The constructor installs the app services
 * and registers three small scenes, whose builders note their name and place one script component.
 * Tests start switch routines on that component, so a routine belongs to the scene being left and
 * ends when that scene goes. Host.Step moves the frames along, while Host.Clock.Scale is the game
 * speed, set to 0 where a pause matters.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;

namespace Umbrafell.Game.Tests.App;

[Collection(AppHostCollection.Name)]
public sealed class SceneLoaderTests : AppHostTest
{
    /// <summary>
    /// An empty component that exists to own routines: one started on it ends when its scene is
    /// replaced.
    /// </summary>
    sealed class SceneScript : NodeComponent { }

    readonly AppServices _app;
    /// <summary>
    /// Filled when a scene's builder runs, not when it is registered, so a missing name proves that
    /// scene was not built.
    /// </summary>
    readonly List<string> _built = new();

    public SceneLoaderTests()
    {
        _app = AppServices.Install(Host);
        foreach (var name in new[] { SceneLoader.IntroScene, SceneLoader.LobbyScene, SceneLoader.BattleScene })
            Host.Scenes.Register(name, () => { _built.Add(name); new Node(name + " Script").Add<SceneScript>(); });
        Host.Clock.Scale = 1;
    }

    FadeManager Fades => _app.Fades;
    SceneLoading Screen => Fades.sceneLoading!;
    FadeGroup ScreenGroup => Screen.Node.Get<FadeGroup>()!;
    /// <summary>
    /// Looked up anew at each use, because a switch replaces the component; a scene must already be
    /// loaded.
    /// </summary>
    static SceneScript Script => Node.FindAny<SceneScript>()!;

    RoutineHandle StartOnScene(IEnumerator routine) => Script.StartRoutine(routine);

    [Fact]
    public void The_opening_shows_no_loading_bar_and_fades_the_intro_in_from_black()
    {
        var opening = _app.OpenIntro();
        var seen = new List<(float Screen, float Black)>();
        // The cap of 60 frames keeps an opening that does not end from hanging the test; the
        // IsRunning check after the loop then fails.
        for (var i = 0; i < 60 && opening.IsRunning; i++)
        {
            Host.Step();
            seen.Add((ScreenGroup.Alpha, Fades.fadeImage!.Color.A));
        }

        Assert.False(opening.IsRunning);
        Assert.Equal(SceneLoader.IntroScene, Host.Scenes.ActiveSceneName);
        Assert.All(seen, s => Assert.Equal(0f, s.Screen));
        Assert.Equal(1f, seen[0].Black);
        Assert.Equal(0f, Fades.fadeImage!.Color.A);
        Assert.False(Fades.fadeImage.PointerTarget);
    }

    [Fact]
    public void A_switch_fades_out_shows_the_bar_full_before_activation_and_the_new_scene_hides_the_screen()
    {
        _app.OpenIntro();
        Host.Step(30);
        Assert.Equal(SceneLoader.IntroScene, Host.Scenes.ActiveSceneName);

        var bars = new List<(float Fill, string Text)>();
        (float Fill, string Text)? atActivation = null;
        // Reads the bar inside the event, since by the time Step returns the screen is hidden and
        // back at 0%. The value stays null if the event does not fire, which fails the comparison
        // below.
        Host.Scenes.ActiveSceneChanged += (_, _) => atActivation = (Screen.progressFillImage!.FillAmount, Screen.percentText!.Text);
        var loadHandle = StartOnScene(SceneLoader.LoadBLobbyWithTransition());
        // No step has run yet: the routine's first part executes inside StartRoutine, so input is
        // blocked at once.
        Assert.True(Screen.IsBlocking);
        Assert.True(Fades.fadeImage!.PointerTarget);
        for (var i = 0; i < 8 && Host.Scenes.ActiveSceneName != SceneLoader.LobbyScene; i++)
        {
            bars.Add((Screen.progressFillImage!.FillAmount, Screen.percentText!.Text));
            Host.Step();
        }

        Assert.Equal(SceneLoader.LobbyScene, Host.Scenes.ActiveSceneName);
        Assert.All(bars, b => Assert.True(b.Fill < 1f));  // the bar jumps to full in the frame the load is ready
        Assert.Equal((1f, "100%"), atActivation);
        Assert.Equal(1f, Fades.fadeImage.Color.A); // the new scene starts black and fades itself in
        Assert.False(loadHandle.IsRunning);          // the routine died with the intro scene
        Assert.Equal(0f, ScreenGroup.Alpha);         // hidden at once when the lobby had loaded
        Assert.False(Screen.IsBlocking);
        Assert.Equal("0%", Screen.percentText!.Text);
        Assert.False(SceneLoader.IsSwitching);
    }

    /// <summary>
    /// The target is the smaller of progress / 0.9 and elapsed / 0.01, and the bar moves toward it
    /// by at most delta. Progress 0.45 gives 0.5, so a bar at 0.9 with delta 0.1 drops to 0.8.
    /// Ready tells that the target is full, not the bar: the first row is ready at 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f, 1f, 0.25f, 0.25f, true)]     // the load is ready, but the bar moves at most one bar a second
    [InlineData(0.5f, 0.45f, 1f, 0.1f, 0.5f, false)]   // half loaded: it holds at half
    [InlineData(0.9f, 0.45f, 1f, 0.1f, 0.8f, false)]   // and goes back down as slowly
    [InlineData(0f, 0.9f, 0.005f, 1f, 0.5f, false)]    // the 0.01 s minimum holds it
    [InlineData(0.99f, 0.9f, 0.02f, 1f, 1f, true)]
    public void The_bar_follows_the_smaller_of_load_and_time_at_a_bounded_speed(
        float shown, float progress, float elapsed, float delta, float expected, bool ready)
    {
        Assert.Equal(expected, SceneLoader.StepBar(shown, progress, elapsed, delta, out var isReady), 4);
        Assert.Equal(ready, isReady);
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so 12.5 and 37.5 are true halves and go to the even 12
    /// and 38. Values outside 0 to 1 are clamped.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1.5f, "100%")]
    [InlineData(-1f, "0%")]
    public void The_percentage_rounds_halves_to_even(float value, string text)
    {
        Screen.SetProgress(value);
        Assert.Equal(text, Screen.percentText!.Text);
    }

    [Fact]
    public void A_hide_completes_by_its_fallback_even_after_a_new_show()
    {
        Screen.Show(0.3f);
        Host.Step(10);
        Screen.Hide();
        Host.Step(3);
        Screen.Show(0.3f);   // cuts the fade-out short
        Host.Step(40);       // 0.62 s after the hide: its fallback fired
        Assert.False(Screen.IsBlocking);
        Assert.Equal(0f, ScreenGroup.Alpha);
        Assert.False(ScreenGroup.Interactable);
    }

    [Fact]
    public void A_fade_in_with_a_delay_waits_on_game_time()
    {
        var runner = new Node("Runner").Add<SceneScript>();
        // With the scale at 0 the delay does not run out, so 64 frames leave the image black and
        // the routine running.
        Host.Clock.Scale = 0;
        var handle = runner.StartRoutine(Fades.FadeIn(0.4f, 0.2f));
        Host.Step(64);
        Assert.True(handle.IsRunning);
        Assert.Equal(1f, Fades.fadeImage!.Color.A);

        Host.Clock.Scale = 1;
        Host.Step(48);
        Assert.False(handle.IsRunning);
        Assert.Equal(0f, Fades.fadeImage.Color.A);
        Assert.False(Fades.fadeImage.PointerTarget);
    }

    [Fact]
    public void A_second_switch_while_one_runs_is_ignored_with_a_warning()
    {
        _app.OpenIntro();
        Host.Step(30);
        var first = StartOnScene(SceneLoader.LoadBattleWithTransition());
        var second = StartOnScene(SceneLoader.LoadBLobbyWithTransition());

        // The refused routine ends before its first yield, so its handle is finished without a
        // step.
        Assert.False(second.IsRunning);
        Assert.True(LogLines.Contains("already under way"));
        Host.Step(10);
        Assert.Equal(SceneLoader.BattleScene, Host.Scenes.ActiveSceneName);
        Assert.DoesNotContain(SceneLoader.LobbyScene, _built);
        Assert.False(first.IsRunning);
    }

    [Fact]
    public void A_switch_that_cannot_start_is_reported_and_fades_back_into_the_current_scene()
    {
        _app.OpenIntro();
        Host.Step(60);
        Host.Clock.Scale = 0; // a paused game must still come back
        // No builder is registered under this name, so the load cannot start. The switch has to
        // release its own blocking and IsSwitching, or the player would stay behind the curtain
        // and later switches would be refused.
        var handle = StartOnScene(SceneLoader.LoadSceneRoutine("No Such Scene", null));
        Host.Step(64);

        Assert.False(handle.IsRunning);
        Assert.True(LogLines.Contains("\"No Such Scene\" could not be loaded"));
        Assert.Equal(SceneLoader.IntroScene, Host.Scenes.ActiveSceneName);
        Assert.Equal(0f, Fades.fadeImage!.Color.A);
        Assert.False(Fades.fadeImage.PointerTarget);
        Assert.False(Screen.IsBlocking);
        Assert.False(SceneLoader.IsSwitching);
    }

    [Fact]
    public void The_game_speed_comes_back_once_the_named_scene_has_loaded()
    {
        _app.OpenIntro();
        Host.Step(30);
        Host.Clock.Scale = 0;
        SceneLoadHooks.RestoreTimeScaleOnce(SceneLoader.LobbyScene);

        StartOnScene(SceneLoader.LoadBattleWithTransition());
        Host.Step(10);
        // The battle is not the named scene, so the speed stays 0 and the hook waits on for the
        // lobby.
        Assert.Equal(0, Host.Clock.Scale);

        StartOnScene(SceneLoader.LoadBLobbyWithTransition());
        Host.Step(10);
        Assert.Equal(1, Host.Clock.Scale);
        Host.Clock.Scale = 0;
        StartOnScene(SceneLoader.LoadBattleWithTransition());
        Host.Step(10);
        StartOnScene(SceneLoader.LoadBLobbyWithTransition());
        Host.Step(10);
        Assert.Equal(0, Host.Clock.Scale); // once only
    }

    [Fact]
    public void The_server_wait_overlay_fades_in_blocks_and_a_fade_in_cancels_a_pending_fade_out()
    {
        var node = new Node("Overlay");
        var group = node.Add<FadeGroup>();
        var overlay = node.Add<Loading>();
        Assert.False(node.ActiveSelf);

        overlay.FadeIn();
        Assert.True(node.ActiveSelf);
        Assert.True(group.BlocksPointer);
        Host.Step(20);
        Assert.Equal(1f, group.Alpha);

        overlay.FadeOut();
        // Five frames leave the fade-out unfinished, so switching the node off is still pending
        // when FadeIn comes.
        Host.Step(5);
        overlay.FadeIn(0.1f);
        Host.Step(30);
        Assert.True(node.ActiveSelf);
        Assert.Equal(1f, group.Alpha);

        overlay.FadeOut(0.1f);
        Host.Step(10);
        Assert.False(node.ActiveSelf);
        Assert.False(group.BlocksPointer);
    }
}
