using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// The frame every lobby window and popup shares: its title and its close button. Screens not built yet are this
/// frame alone; the settings window adds its pages inside it.
/// </summary>
public sealed class LobbyWindow : NodeComponent
{
    public LocalizedLabel? title;
    public UiButton? closeButton;
    public bool isPopup;
    public string openedAs = "";

    protected override void OnCreated()
    {
        if (closeButton is null) return;
        closeButton.OnClick.RemoveAllRuntime();
        closeButton.OnClick.Add(OnClickClose);
    }

    public void InitializedWindow(string stateName, string titleKey)
    {
        openedAs = stateName;
        title?.Set("Lobby", titleKey);
    }

    /// <summary>A window goes back to the home screen; a popup to the screen it was opened over.</summary>
    public void OnClickClose()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (LobbyUIManager.Instance is not { } ui) return;
        if (isPopup && ui.Screens.Beneath is { Screen.Kind: ScreenKind.Window }) StateChanger.Back(popup: false, from: LobbyScreens.Find(openedAs));
        else StateChanger.Open(LobbyScreens.LobbyIdleState);
    }
}
