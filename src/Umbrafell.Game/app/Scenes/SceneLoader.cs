using System.Collections;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

/// <summary>
/// Switches scenes behind a fade to black and the loading screen, whose bar follows the background load at most one
/// full bar per second of real time.
/// </summary>
public static class SceneLoader
{
    public const string IntroScene = SceneNames.Intro;
    public const string LobbyScene = SceneNames.Lobby;
    public const string BattleScene = SceneNames.Battle;

    /// <summary>Seconds of real time a fade back to the current scene takes when a switch cannot start.</summary>
    const float FadeBackSeconds = 0.5f;

    static bool _switching;

    /// <summary>Whether a switch is under way (a second one is refused meanwhile).</summary>
    public static bool IsSwitching => _switching;

    public static IEnumerator LoadBattleWithTransition() => LoadSceneRoutine(BattleScene, null);

    public static IEnumerator LoadBLobbyWithTransition() => LoadSceneRoutine(LobbyScene, null);

    static string ActiveSceneName => EngineHost.Current?.Scenes.ActiveSceneName ?? "";

    public static bool IsLobbyScene() => ActiveSceneName == LobbyScene;

    public static bool IsBattleScene() => ActiveSceneName == BattleScene;

    /// <summary>
    /// Routine: fade out and show the loading screen, load <paramref name="sceneName"/> in the background, then let it
    /// replace the current scene. Run it on a component; if that component dies with the old scene, the steps after
    /// activation do not run (the loading screen hides itself when the new scene has loaded).
    /// </summary>
    public static IEnumerator LoadSceneRoutine(string sceneName, Action? onComplete)
    {
        if (_switching)
        {
            Log.Warn($"[SceneLoader] a scene switch is already under way; the switch to \"{sceneName}\" was ignored.");
            yield break;
        }
        var host = EngineHost.Current;
        var fade = FadeManager.Instance;
        if (host is null || fade is null)
        {
            Log.Error($"[SceneLoader] no fade manager is registered; \"{sceneName}\" was not loaded.");
            yield break;
        }

        _switching = true;
        try
        {
            FrameRatePolicy.SetLobby();
            var loading = fade.sceneLoading;
            loading?.Show(0f);
            yield return fade.FadeOut(0.01f);

            var operation = host.Scenes.LoadAsync(sceneName);
            if (!operation.Started)
            {
                Log.Error($"[SceneLoader] \"{sceneName}\" could not be loaded; staying on \"{host.Scenes.ActiveSceneName}\".");
                loading?.Hide();
                yield return fade.FadeBackIn(FadeBackSeconds);
                yield break;
            }

            float elapsed = 0f, shown = 0f;
            while (true)
            {
                var delta = (float)host.Clock.RealDelta;
                elapsed += delta;
                shown = StepBar(shown, operation.Progress, elapsed, delta, out var ready);
                loading?.SetProgress(shown);
                if (ready)
                {
                    loading?.SetProgressImmediate(1f);
                    operation.AllowActivation = true;
                    yield return null;
                    break;
                }
                yield return null;
            }

            if (sceneName == BattleScene) FrameRatePolicy.SetBattle();
            else FrameRatePolicy.SetLobby();
            onComplete?.Invoke();
            loading?.Hide();
        }
        finally
        {
            _switching = false;
        }
    }

    /// <summary>
    /// One frame of the bar: it moves towards the smaller of the load's share (progress / 0.9) and the time's share
    /// (elapsed / 0.01 s) by at most the frame's real duration. Ready once both shares are full.
    /// </summary>
    internal static float StepBar(float shown, float loadProgress, float elapsed, float realDelta, out bool ready)
    {
        var p = Math.Clamp(loadProgress / 0.9f, 0f, 1f);
        var e = Math.Clamp(elapsed / 0.01f, 0f, 1f);
        var target = MathF.Min(p, e);
        var step = MathF.Max(realDelta, 0f);
        shown = target > shown ? MathF.Min(target, shown + step) : MathF.Max(target, shown - step);
        ready = p >= 1f && e >= 1f;
        return shown;
    }
}

/// <summary>Puts the game speed back to 1 once a given scene has loaded (leaving a paused battle).</summary>
public static class SceneLoadHooks
{
    public static void RestoreTimeScaleOnce(string targetScene)
    {
        var host = EngineHost.Current;
        if (host is null) return;
        var scenes = host.Scenes;
        void Handler(string loaded)
        {
            if (loaded != targetScene) return;
            host.Clock.Scale = 1;
            scenes.SceneLoaded -= Handler;
        }
        scenes.SceneLoaded += Handler;
    }
}
