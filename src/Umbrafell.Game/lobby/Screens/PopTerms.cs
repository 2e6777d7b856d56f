/*
 * Asks for consent to the terms before play goes on, and lets each document be read. Show stores
 * the two callbacks, keeps the popup invisible and starts a routine that waits for the localized
 * texts, fills the three rows, wires the buttons and then reveals it. Each row flips its own check
 * box, and agreeing reads those boxes to build the result. A details button leads to the reader,
 * or to a web address when there is no reader.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>One consent row: its check box, its text, its details button and the row's own button.</summary>
public sealed class TermsItem
{
    public CheckMarkToggleButton? toggle;
    public UiText? descriptionText;
    public LocalizedTextButton? openDetailsButton;
    public UiButton? background;

    /// <summary>
    /// A row without a toggle counts as unchecked, so a required row lacking one keeps the agree
    /// button from ever succeeding.
    /// </summary>
    public bool IsChecked => toggle?.IsChecked ?? false;

    public void Initialize(string descriptionKey, string buttonKey, Action? onClickOpenDetails)
    {
        if (descriptionText is { } text) text.Text = LocalizationManager.GetLocalizedText("Common", descriptionKey);
        if (openDetailsButton is { } details)
        {
            details.SetText(buttonKey);
            if (details.button is { } b)
            {
                // Cleared even when no details action is given, so an earlier action cannot
                // linger.
                b.OnClick.RemoveAllRuntime();
                if (onClickOpenDetails is not null) b.OnClick.Add(onClickOpenDetails);
            }
        }
        toggle?.Reset();
        if (toggle?.button is { } own)
        {
            own.OnClick.RemoveAllRuntime();
            own.OnClick.Add(Flip);
        }
        if (background is { } row)
        {
            // Rows are filled again on each showing. Without this clearing, a second showing would
            // leave two Flip handlers, and one tap would flip the box twice, back to where it was.
            row.OnClick.RemoveAllRuntime();
            row.OnClick.Add(Flip);
        }
    }

    void Flip() => toggle?.Toggle();
}

/// <summary>The consent to the terms of service and the privacy policy (both required) and to night-time notifications.</summary>
public sealed class PopTerms : NodeComponent
{
    public FadeGroup? canvasGroup;
    public LocalizedTextButton agreeButton = new(), disagreeButton = new();
    public TermsItem termsOfServiceItem = new(), privacyPolicyItem = new(), nightPushConsentItem = new();
    public string termsOfServiceUrl = "", privacyPolicyUrl = "";
    /// <summary>Where a document is read: this game keeps its terms in its own texts, so a view always shows them.</summary>
    public TermsReader? reader;
    /// <summary>
    /// _initialized turns true in OnCreated and decides whether Hide also deactivates the node.
    /// _isOnboarding turns true in Show and makes a refusal close the app.
    /// </summary>
    bool _initialized, _isOnboarding;
    Action<TermsResult>? _onAgreed;
    Action? _onDisagree;

    /// <summary>
    /// A missing group counts as alpha 1, so the node's active state alone decides. With a group,
    /// this stays false while Show waits for the texts, since alpha is 0 then.
    /// </summary>
    public bool IsShown => Node.ActiveSelf && (canvasGroup?.Alpha ?? 1) > 0;

    protected override void OnCreated()
    {
        _initialized = true;
        IntroPopup.Hide(canvasGroup, Node, deactivate: false);
    }

    public void Show(Action<TermsResult> onAgreed, Action onDisagree)
    {
        _onAgreed = onAgreed;
        _onDisagree = onDisagree;
        _isOnboarding = true;
        Node.SetActive(true);
        if (canvasGroup is { } g)
        {
            // The node is already active while the texts load, so the popup is kept unseen and
            // lets taps through until the routine reveals it.
            g.Alpha = 0;
            g.Interactable = false;
            g.BlocksPointer = false;
        }
        StartRoutine(ShowWhenTextsReady());
    }

    IEnumerator ShowWhenTextsReady()
    {
        var init = LocalizationManager.Tables.Initialization;
        while (!init.IsDone) yield return null;
        // Waits one frame even when the tables were ready at once. A failed load waits one more
        // and still goes on, so the player gets the popup either way.
        yield return null;
        if (init.Failed) yield return null;
        termsOfServiceItem.Initialize("Terms_Of_Service", "Terms_View", () => Read("Terms_Of_Service", termsOfServiceUrl));
        privacyPolicyItem.Initialize("Privacy_Policy", "Terms_View", () => Read("Privacy_Policy", privacyPolicyUrl));
        nightPushConsentItem.Initialize("Night_Push_Consent", "View", () => Read("Night_Push_Consent", ""));
        // Closes a document left open from before, so the popup comes up uncovered.
        reader?.Hide();
        Wire(agreeButton, "Terms_Agree", OnClickAgree);
        Wire(disagreeButton, "Terms_Disagree", OnClickDisagree);
        IntroPopup.Show(canvasGroup, Node);
    }

    static void Wire(LocalizedTextButton target, string key, Action onClick)
    {
        target.SetText(key);
        if (target.button is not { } b) return;
        b.OnClick.RemoveAllRuntime();
        b.OnClick.Add(onClick);
    }

    /// <summary>Shows the document's text in the game; without a reader, its address opens outside as before.</summary>
    void Read(string titleKey, string url)
    {
        AudioManager.PlaySfx("ButtonClick");
        // The reader wins over the address. With neither, as for the night-time row, whose address
        // is empty, the tap only plays its sound.
        if (reader is { } r) r.Show(titleKey);
        else if (!string.IsNullOrWhiteSpace(url)) SystemOpener.Open(url);
    }

    public void OnClickAgree()
    {
        // Only the two required rows are checked; the night-time choice may stay off and is passed
        // on as it is. A refused tap leaves the popup open with its callbacks intact.
        if (!termsOfServiceItem.IsChecked || !privacyPolicyItem.IsChecked)
        {
            UISystemMessageUtil.ShowSystemMessage("Terms_Required_All");
            return;
        }
        Hide();
        // Both required consents are literally true here because the check above has returned
        // otherwise.
        _onAgreed?.Invoke(new TermsResult(true, true, nightPushConsentItem.IsChecked));
    }

    public void OnClickDisagree()
    {
        Hide();
        // The callback comes before the quit, so the caller can react to the refusal first.
        _onDisagree?.Invoke();
        if (_isOnboarding) AppLife.Quit();
    }

    /// <summary>
    /// Once created, a popup with a group is hidden through that group and its node is not asked to
    /// deactivate. Before creation, or without a group, the node itself is switched off.
    /// </summary>
    public void Hide() => IntroPopup.Hide(canvasGroup, Node, deactivate: !_initialized || canvasGroup is null);
}

/// <summary>A document of the terms read over the terms popup: its title, its text ("{title}_Text") and a close button.</summary>
public sealed class TermsReader : NodeComponent
{
    public UiText? titleText, bodyText;
    public UiButton? closeButton;

    public bool IsShown => Node.ActiveSelf;

    protected override void OnCreated()
    {
        if (closeButton is not { } close) return;
        close.OnClick.RemoveAllRuntime();
        close.OnClick.Add(Hide);
    }

    public void Show(string titleKey)
    {
        if (titleText is { } t) t.Text = LocalizationManager.GetLocalizedText("Common", titleKey);
        // The body's key comes from the title's: "Privacy_Policy" reads "Privacy_Policy_Text".
        if (bodyText is { } b) b.Text = LocalizationManager.GetLocalizedText("Common", titleKey + "_Text");
        Node.SetActive(true);
    }

    public void Hide() => Node.SetActive(false);
}
