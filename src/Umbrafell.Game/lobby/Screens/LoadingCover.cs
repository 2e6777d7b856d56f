using Umbrafell.App;

namespace Umbrafell.Lobby;

/// <summary>
/// The lobby's loading cover, taken while a screen waits for the server or fills a long list, so nothing else can be
/// pressed meanwhile; outside a lobby there is none and taking it does nothing.
/// </summary>
public static class LoadingCover
{
    /// <summary>Fades the cover in; none without a lobby.</summary>
    public static Loading? Take()
    {
        var cover = LobbyUIManager.Instance?.loadingCanvasGroup?.Node.Get<Loading>();
        cover?.FadeIn();
        return cover;
    }

    /// <summary>Fades out a cover that was taken.</summary>
    public static void Release(Loading? cover)
    {
        if (cover is { IsDestroyed: false }) cover.FadeOut();
    }

    /// <summary>The cover for the length of a <c>using</c> block.</summary>
    public static Held Hold() => new(Take());

    public readonly struct Held(Loading? cover) : IDisposable
    {
        public void Dispose() => Release(cover);
    }
}
