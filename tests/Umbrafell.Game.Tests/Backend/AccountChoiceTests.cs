using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Engine.Platform;
using Umbrafell.Game.Tests.App;

namespace Umbrafell.Game.Tests.Backend;

/// <summary>The account choice at the start of a device, against the real local server: asked once, then remembered.</summary>
[Collection(AppHostCollection.Name)]
public sealed class AccountChoiceTests(LocalServer server) : IClassFixture<LocalServer>
{
    public enum Choice { Google, Guest }

    /// <summary>The intro's account choice as a player meets it: it counts how often it was put in front of them.</summary>
    sealed class ChoicePopup : IAccountChoicePopup
    {
        public int Shown;
        public void Show() => Shown++;
        public void Hide() { }
    }

    public static string NewDevice() => Path.Combine(Path.GetTempPath(), "umbrafell-backend-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// One start of the program on <paramref name="device"/> whose game service holds <paramref name="googleAccount"/>;
    /// when the account choice is asked the player answers <paramref name="choice"/>. Returns the player signed in and
    /// whether the choice was asked.
    /// </summary>
    public static (string Player, bool Asked, int Mode) Start(LocalServer server, string device, string googleAccount, Choice choice)
    {
        using var b = new BackendHost(device);
        ((FakeGameSignIn)PlatformStandIns.GameSignIn).AccountId = googleAccount;
        var popup = new ChoicePopup();
        PlayFabLogin.FirstLoginPopup = () => popup;
        ColdStart.Configure(server.BaseUrl, server.PlatformUrl);
        b.Game.App.OpenIntro();
        Assert.True(b.StepUntil(() => popup.Shown > 0 || b.Logged("game-ready") || b.Logged("Login failed")));
        if (popup.Shown > 0)
        {
            if (choice == Choice.Google) PlayFabLogin.Instance!.BeginFirstLoginWithGoogle(popup);
            else PlayFabLogin.Instance!.BeginFirstLoginAsGuest(popup);
        }
        Assert.True(b.ColdStartEnds());
        Assert.True(GameStartManager.IsReady, "the start did not reach game-ready: " + string.Join("\n", b.LogLines.Lines.Select(l => l.Text).TakeLast(25)));
        return (PlatformClient.PlayerId!, popup.Shown > 0, b.Prefs.GetInt(PlayFabEnv.LoginModePrefKey));
    }

    [Theory]
    [InlineData(Choice.Google, (int)PlayFabLogin.SavedLoginMode.Google)]
    [InlineData(Choice.Guest, (int)PlayFabLogin.SavedLoginMode.Guest)]
    public void The_first_choice_is_asked_once_and_every_later_start_signs_in_to_the_same_player(Choice choice, int mode)
    {
        var device = NewDevice();
        var google = "gchoice-" + Guid.NewGuid().ToString("N")[..8];
        var first = Start(server, device, google, choice);
        Assert.Equal((true, mode), (first.Asked, first.Mode));
        for (int restart = 0; restart < 2; restart++)
            Assert.Equal((first.Player, false, mode), Start(server, device, google, choice));
    }
}
