using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>Opens the game's community page in the browser (only an http or https address is ever opened).</summary>
public sealed class OpenDiscordButton : NodeComponent
{
    /// <summary>The community address (a build setting).</summary>
    public static string CommunityUrl { get; set; } = "https://community.umbrafell.example.org/";

    protected override void OnCreated()
    {
        if (Node.Get<UiButton>() is { } b) b.OnClick.Add(Open);
    }

    public static void Open()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (Uri.TryCreate(CommunityUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            SystemOpener.Open(CommunityUrl);
    }
}
