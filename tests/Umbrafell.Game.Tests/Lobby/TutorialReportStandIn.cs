using System.Collections;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>
/// Stands in for the server's tutorial-completion call while it lives: records each report and answers it as
/// accepted, holding the answer while <see cref="HoldReply"/> is set; the call it replaced comes back at the end.
/// </summary>
public sealed class TutorialReportStandIn : IDisposable
{
    readonly Func<string, Action<TutorialCompletedApi.SaveRes>, IEnumerator> _previous = TutorialCompletedApi.Post;

    public TutorialReportStandIn() => TutorialCompletedApi.Post = Report;

    public List<string> Reports { get; } = new();

    /// <summary>While set, the server holds its answer.</summary>
    public bool HoldReply { get; set; }

    IEnumerator Report(string id, Action<TutorialCompletedApi.SaveRes> answer)
    {
        Reports.Add(id);
        yield return null;
        while (HoldReply) yield return null;
        answer(new TutorialCompletedApi.SaveRes { ok = true, saveVersion = 2, total = 1, added = 1 });
    }

    public void Dispose() => TutorialCompletedApi.Post = _previous;
}
