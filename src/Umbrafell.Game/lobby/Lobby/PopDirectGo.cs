/*
 * Captures the lobby's sub-state on activation and, on a click, writes it back before changing to
 * the previous main state. A null button is skipped.
 */
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>An information popup whose close buttons go back to the screen (and page) shown before it.</summary>
public sealed class PopDirectGo : NodeComponent
{
    public UiButton? closeButton, closeBgButton;
    string _prevSubState = "";

    protected override void OnCreated()
    {
        foreach (var b in new[] { closeButton, closeBgButton })
        {
            if (b is null) continue;
            b.OnClick.RemoveAllRuntime();
            b.OnClick.Add(Close);
        }
    }

    protected override void OnActivated() => InitializedPop();

    public void InitializedPop() => _prevSubState = LobbyUIManager.Instance?.subState ?? "";

    void Close()
    {
        AudioManager.PlaySfx("ButtonClick");
        // Without a lobby manager there is nowhere to return to, so the click ends after its
        // sound.
        if (LobbyUIManager.Instance is not { } ui) return;
        ui.subState = _prevSubState;
        StateChanger.ChangeState(ui.prevMainState, false, null);
    }
}
