using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// Asks for a nickname: on the lobby's prompt panel when there is one. This desktop has no on-screen keyboard, so
/// without a panel the prompt ends unconfirmed.
/// </summary>
public static class NicknamePrompt
{
    public static string PromptTitle => LocalizationManager.GetLocalizedText("Lobby", "Nickname_Prompt");

    public static Task<(bool ok, string text)> ShowAsync(string? initial, int maxLen)
    {
        var init = (initial ?? "").Trim();
        if (LobbyUIManager.Instance?.nicknamePromptPanel?.Get<NicknamePromptPanel>() is { } panel) return panel.ShowAsync(init, maxLen);
        return Task.FromResult((false, init));
    }
}

/// <summary>The lobby's nickname prompt: a text field with confirm and cancel; hiding it cancels a pending prompt.</summary>
public sealed class NicknamePromptPanel : NodeComponent
{
    public UiText? titleText;
    /// <summary>The rule under the field with the length typed so far, so a name the limit stops is not cut unsaid.</summary>
    public UiText? ruleText;
    public UiInputField? input;
    public UiButton? confirmButton, cancelButton;
    TaskCompletionSource<(bool, string)>? _pending;
    string _initialCache = "";
    int _maxLength;
    bool _closing;
    RoutineHandle? _monitor;

    public bool IsPending => _pending is not null;

    public Task<(bool ok, string text)> ShowAsync(string? initial, int maxLen)
    {
        _pending?.TrySetResult((false, _initialCache));
        var pending = new TaskCompletionSource<(bool, string)>();
        _pending = pending;
        _initialCache = (initial ?? "").Trim();
        _closing = false;
        if (titleText is { } t) t.Text = NicknamePrompt.PromptTitle;
        _maxLength = maxLen;
        if (input is { } field)
        {
            field.CharacterLimit = maxLen;
            field.HideMobileInput = true;
            field.SetTextSilently(_initialCache);
            field.Placeholder = NicknamePrompt.PromptTitle;
            field.EndEdit -= OnEndEdit;
            field.EndEdit += OnEndEdit;
            field.ValueChanged -= ShowRule;
            field.ValueChanged += ShowRule;
        }
        ShowRule(_initialCache);
        if (confirmButton is { } ok) { ok.OnClick.Remove(OnConfirm); ok.OnClick.Add(OnConfirm); }
        if (cancelButton is { } no) { no.OnClick.Remove(OnCancel); no.OnClick.Add(OnCancel); }
        Node.SetActive(true);
        StartRoutine(FocusSoon());
        StopRoutine(_monitor);
        _monitor = StartRoutine(Monitor());
        return pending.Task;
    }

    IEnumerator FocusSoon()
    {
        yield return Wait.Frames(2);
        if (_closing || input is null) yield break;
        input.Focus();
        input.MoveCaretToEnd();
        input.SelectAll();
    }

    // Losing the field's focus (a tap elsewhere) ends the prompt unconfirmed.
    IEnumerator Monitor()
    {
        for (int i = 0; i < 10 && !_closing && _pending is not null; i++) yield return null;
        while (!_closing && _pending is not null)
        {
            if (input is not null && !input.IsFocused && !AnyButtonPressed())
            {
                Close(false, _initialCache);
                yield break;
            }
            yield return null;
        }
    }

    bool AnyButtonPressed() => false;

    public void OnConfirm()
    {
        if (_closing) return;
        Close(true, (input?.Text ?? "").Trim());
    }

    public void OnCancel()
    {
        if (!_closing) Close(false, _initialCache);
    }

    public void OnEndEdit(string _) { }

    void ShowRule(string text)
    {
        if (ruleText is not { } rule) return;
        rule.Text = string.Format(System.Globalization.CultureInfo.CurrentCulture, LocalizationManager.GetLocalizedText("Lobby", "Nickname_Rule"),
            text.Trim().Length, _maxLength);
        // At the limit the field takes no more: the rule turns to the warning colour to say why.
        rule.Color = text.Length >= _maxLength ? KitLook.Warning : KitLook.TextDim;
    }

    void Close(bool ok, string text)
    {
        if (_pending is not { } pending) return;
        _closing = true;
        StopRoutine(_monitor);
        _monitor = null;
        input?.Unfocus();
        _pending = null;
        pending.TrySetResult((ok, text));
        Node.SetActive(false);
    }

    protected override void OnDeactivated()
    {
        StopRoutine(_monitor);
        _monitor = null;
        _pending?.TrySetResult((false, _initialCache));
        _pending = null;
        _closing = false;
    }
}
