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

    readonly Queue<MiniQuestProgressEntry> _popupQueue = new();
    bool _isPlaying;

    /// <summary>Shows one banner to its end; made by the lobby, which owns the message layer it stands on.</summary>
    public Func<MiniQuestProgressEntry, IEnumerator>? ShowPopup { get; set; }

    /// <summary>Whether the lobby scene is the active one.</summary>
    public Func<bool> IsLobbyActive { get; set; } = static () => SceneLoader.IsLobbyScene();

    /// <summary>Whether a screen the banner would cover is up (the lobby says which); the queue waits for it to close.</summary>
    public Func<bool> IsHeld { get; set; } = static () => false;

    public IReadOnlyCollection<MiniQuestProgressEntry> Waiting => _popupQueue;

    public bool IsPlaying => _isPlaying;

    /// <summary>Banners shown since the manager was made, in order (tests).</summary>
    public List<MiniQuestProgressEntry> Shown { get; } = new();

    public void EnqueueProgress(MiniQuestProgressEntry? entry)
    {
        if (entry == null) return;
        if (_popupQueue.Any(e => string.Equals(e.missionId, entry.missionId, StringComparison.Ordinal))) return;
        _popupQueue.Enqueue(entry);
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
                var entry = _popupQueue.Dequeue();
                Shown.Add(entry);
                yield return show(entry);
            }
        }
        finally
        {
            _isPlaying = false;
        }
    }
}
