/*
 * Runs the intro's two separate flows. The start button is disabled on creation, enabled by the
 * game-ready event, and its click starts the transition to the lobby. The onboarding routine is
 * run by its caller: it waits for the localization tables, then asks for language and terms,
 * builds a save from the answers and sends it. The popups answer through callbacks that set flags,
 * which the routine polls once a frame.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Lobby;

/// <summary>
/// The intro screen's controller: the start button, usable from game-ready on, and the new player's onboarding
/// (language, terms, the first save sent once to the server).
/// </summary>
public sealed class IntroManager : NodeComponent
{
    static IntroManager? _instance;

    public static IntroManager? Instance => _instance.IsAlive() ? _instance : null;

    public UiButton? gameStartButton;
    public Node? systemMessageParent;
    public PopTerms? popTerms;
    public PopLocalization? popLocalization;
    public PopAccount? firstLoginPopup;

    protected override void OnCreated()
    {
        // A component that fails to claim the instance leaves here, without touching the button or
        // subscribing.
        if (!Singleton.Claim(ref _instance, this)) return;
        if (gameStartButton is { } start)
        {
            start.Interactable = false;
            start.OnClick.RemoveAllRuntime();
            start.OnClick.Add(OnClickStart);
        }
        GameStartManager.OnGameReady += OnReady;
        // The event may already have fired, so a late creation enables the button itself.
        if (GameStartManager.IsReady) OnReady();
    }

    protected override void OnDestroyed()
    {
        GameStartManager.OnGameReady -= OnReady;
        Singleton.Release(ref _instance, this);
    }

    void OnReady()
    {
        if (gameStartButton.IsAlive()) gameStartButton!.Interactable = true;
    }

    public void OnClickStart()
    {
        AudioManager.StopAllBgm();
        // A press during a running switch starts no second load.
        if (SceneLoader.IsSwitching) return;
        StartRoutine(SceneLoader.LoadBLobbyWithTransition());
    }

    sealed class OnboardingState
    {
        public GameLocale picked = GameLocale.KoKr;
        public bool languageDone, termsDone;
        public TermsResult terms;
        public string error = "";
    }

    /// <summary>The new player's onboarding; ends with exactly one callback, or none when the terms were refused.</summary>
    public IEnumerator Co_NewUserOnboardingThenBootstrap(Action onDone, Action<string> onErr)
    {
        var state = new OnboardingState();
        var init = LocalizationManager.Tables.Initialization;
        while (!init.IsDone) yield return null;

        state.languageDone = false;
        state.picked = GameLocale.KoKr;
        if (popLocalization is { } languages)
        {
            languages.Show(locale => { state.picked = locale; state.languageDone = true; });
            while (!state.languageDone) yield return null;
        }
        yield return null;

        state.terms = default;
        state.termsDone = false;
        if (popTerms is { } terms)
        {
            // The second callback ends the wait but leaves the terms at their default, where both
            // agreements are false, so the routine stops below.
            terms.Show(result => { state.terms = result; state.termsDone = true; }, () => state.termsDone = true);
            while (!state.termsDone) yield return null;
        }
        else
        {
            // Without a terms popup, both agreements count as given and the night push consent as
            // refused.
            state.terms = new TermsResult(true, true, false);
        }
        if (!state.terms.AgreedTerms || !state.terms.AgreedPrivacy) yield break;

        SaveData save;
        try
        {
            // Only the build sits in the try, since C# allows no yield return in a try block with
            // a catch.
            save = BootstrapNewUserData.Setup(new NewUserOnboardingResult(LocalizationManager.ToCode(state.picked), state.terms.NightPushConsent));
        }
        catch (Exception ex)
        {
            Log.Warn("[IntroManager] The first save could not be built: " + ex.Message);
            onErr("Setup failed: " + ex.Message);
            yield break;
        }
        state.error = "";
        // An empty error text means success below, so a failure without a message is stored as
        // "error".
        yield return FirestoreBootstrapSender.RunOnceWithSave(save, _ => { }, message => state.error = string.IsNullOrEmpty(message) ? "error" : message);
        if (state.error.Length == 0) onDone();
        else onErr(state.error);
    }
}
