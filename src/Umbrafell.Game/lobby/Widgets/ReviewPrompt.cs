using System.Collections;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Lobby;

/// <summary>
/// The store review prompt of this desktop build: a request answers after a few frames and nothing opens; it is
/// logged so tests can see it asked.
/// </summary>
public static class ReviewPrompt
{
    public static int Requests { get; private set; }

    public static IEnumerator Request(string reason)
    {
        Requests++;
        Log.Info("[ReviewPrompt] review asked: " + reason);
        for (int i = 0; i < 3; i++) yield return null;
    }
}
