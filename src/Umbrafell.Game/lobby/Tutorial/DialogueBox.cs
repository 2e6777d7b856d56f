using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>The tutorial's speech box: each line is typed out, a press completes the typing first.</summary>
public sealed class DialogueBox : NodeComponent
{
    public const float CharactersPerSecond = 40f;

    public UiText? text;
    public FadeGroup? canvasGroup;
    RoutineHandle? _typing;

    public bool IsTyping => _typing is { IsRunning: true };
    public bool IsShown => Node.ActiveSelf && (canvasGroup?.Alpha ?? 1) > 0;

    public void ShowImmediate(string line)
    {
        Node.SetActive(true);
        if (canvasGroup is { } g) g.Alpha = 1;
        if (text is { } t) { t.Text = line; t.MaxVisibleCharacters = int.MaxValue; }
    }

    public void ShowTyped(string key)
    {
        ShowImmediate(LocalizationManager.GetLocalizedText("Tutorial", key));
        StopRoutine(_typing);
        _typing = StartRoutine(Type());
    }

    IEnumerator Type()
    {
        if (text is null) yield break;
        int total = text.CharacterCount;
        float shown = 0;
        text.MaxVisibleCharacters = 0;
        while (shown < total)
        {
            shown += CharactersPerSecond * (float)Host.Clock.RealDelta;
            text.MaxVisibleCharacters = (int)shown;
            yield return null;
        }
        text.MaxVisibleCharacters = int.MaxValue;
        _typing = null;
    }

    public void CompleteTyping()
    {
        StopRoutine(_typing);
        _typing = null;
        if (text is { } t) t.MaxVisibleCharacters = int.MaxValue;
    }

    public void Hide(bool instant)
    {
        CompleteTyping();
        if (canvasGroup is { } g) g.Alpha = 0;
    }

    public void HideAndRelease(bool instant)
    {
        Hide(instant);
        Node.SetActive(false);
    }

    public static ObjectTemplate Template() => new("DialogueBox", root =>
    {
        var rect = root.Add<UiRect>();
        rect.Place(new Vector2(0.5f, 0f), new Vector2(900, 130), new Vector2(0, 96));
        var group = root.Add<FadeGroup>(g => g.BlocksPointer = false);
        KitLook.Panel(root, KitLook.GoldBright, 18);
        var label = KitLook.Label(root, "Text", 28, TextAlign.MiddleLeft, KitLook.Text, 28);
        label.Wrap = true;
        label.PointerTarget = false;
        root.Add<DialogueBox>(d => { d.text = label; d.canvasGroup = group; });
        root.Add<ReturnToPool>();
    });
}
