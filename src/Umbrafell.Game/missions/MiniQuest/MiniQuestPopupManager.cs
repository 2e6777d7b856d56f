using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Engine.Core;

namespace Umbrafell.Missions;

/// <summary>
/// The lobby's queue of mini-quest banners: played one at a time, only while the lobby scene is active. Entries
/// queued elsewhere (in a battle) wait for the lobby, and all wait while a screen they would cover is up; a mission
/// already waiting keeps its first entry.
/// </summary>
public sealed class MiniQuestPopupManager
{
    public static MiniQuestPopupManager? Instance { get; set; }

    readonly LinkedList<MiniQuestProgressEntry> _popupQueue = new();
    bool _isPlaying;

    /// <summary>Shows one banner to its end; made by the lobby, which owns the message layer it stands on.</summary>
    public Func<MiniQuestProgressEntry, IEnumerator>? ShowPopup { get; set; }

    /// <summary>Whether the lobby scene is the active one.</summary>
    public Func<bool> IsLobbyActive { get; set; } = static () => SceneLoader.IsLobbyScene();

    /// <summary>
    /// Whether the banner would cover something that matters now (the lobby says what: a result, a window's title);
    /// the queue waits for it to go, and a banner on screen when it comes up is taken down and shown again later.
    /// </summary>
    public Func<bool> IsHeld { get; set; } = static () => false;

    public IReadOnlyCollection<MiniQuestProgressEntry> Waiting => _popupQueue;

    public bool IsPlaying => _isPlaying;

    /// <summary>Banners shown since the manager was made, in order (tests).</summary>
    public List<MiniQuestProgressEntry> Shown { get; } = new();

    public void EnqueueProgress(MiniQuestProgressEntry? entry)
    {
        if (entry == null) return;
        if (_popupQueue.Any(e => string.Equals(e.missionId, entry.missionId, StringComparison.Ordinal))) return;
        _popupQueue.AddLast(entry);
        TryPlayNext();
    }

    public void TryPlayNext()
    {
        if (_isPlaying || _popupQueue.Count == 0 || !IsLobbyActive() || ShowPopup == null) return;
        _isPlaying = true;
        CoroutineRunner.Instance.StartRoutine(PlayNext());
    }

    IEnumerator PlayNext()
    {
        try
        {
            while (_popupQueue.Count > 0 && IsLobbyActive() && ShowPopup is { } show)
            {
                if (IsHeld())
                {
                    yield return null;
                    continue;
                }
                var entry = _popupQueue.First!.Value;
                _popupQueue.RemoveFirst();
                Shown.Add(entry);
                // Stepped here, so a result or a window title that comes up mid-play ends the banner at once; it
                // is shown again from the start when the screen is clear.
                var play = show(entry);
                bool cut = false;
                try
                {
                    while (true)
                    {
                        if (IsHeld()) { cut = true; break; }
                        if (!play.MoveNext()) break;
                        yield return play.Current;
                    }
                }
                finally
                {
                    (play as IDisposable)?.Dispose();
                }
                if (cut && !_popupQueue.Any(e => string.Equals(e.missionId, entry.missionId, StringComparison.Ordinal)))
                    _popupQueue.AddFirst(entry);
            }
        }
        finally
        {
            _isPlaying = false;
        }
    }
}
