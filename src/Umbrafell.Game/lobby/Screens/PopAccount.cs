/*
 * Lets one account choice through at a time: a click locks the buttons and hands this popup to
 * PlayFabLogin, and Show unlocks them. OnCreated wires the buttons and leaves the popup hidden
 * until Show.
 */
using Umbrafell.Backend;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>The first-login account choice: Google or guest (Apple is not offered on this platform).</summary>
public sealed class PopAccount : NodeComponent, IAccountChoicePopup
{
    public FadeGroup? canvasGroup;
    public UiButton? appleButton, googleButton, guestButton;
    bool _isProcessing;

    /// <summary>
    /// The Apple button is wired like the others but its node is switched off.
    /// </summary>
    protected override void OnCreated()
    {
        appleButton?.Node.SetActive(false);
        googleButton?.Node.SetActive(true);
        guestButton?.Node.SetActive(true);
        Replace(appleButton, () => Choose(l => l.BeginFirstLoginWithApple(this)));
        Replace(googleButton, () => Choose(l => l.BeginFirstLoginWithGoogle(this)));
        Replace(guestButton, () => Choose(l => l.BeginFirstLoginAsGuest(this)));
        IntroPopup.Hide(canvasGroup, Node, deactivate: true);
    }

    static void Replace(UiButton? button, Action onClick)
    {
        if (button is null) return;
        // Earlier runtime handlers go first; otherwise one click could start two logins.
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(onClick);
    }

    void Choose(Action<PlayFabLogin> begin)
    {
        if (_isProcessing) return;
        // Set before begin runs, so a second click returns at once.
        _isProcessing = true;
        SetInteractable(false);
        if (PlayFabLogin.Instance is { } login) begin(login);
    }

    void SetInteractable(bool on)
    {
        foreach (var b in new[] { appleButton, googleButton, guestButton })
            if (b is not null) b.Interactable = on;
    }

    public void Show()
    {
        // Makes the popup usable again after an earlier choice.
        _isProcessing = false;
        SetInteractable(true);
        IntroPopup.Show(canvasGroup, Node);
    }

    public void Hide() => IntroPopup.Hide(canvasGroup, Node, deactivate: true);
}
