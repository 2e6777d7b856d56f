using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Audio;

/// <summary>
/// Named music playlists on the one music channel. A playlist plays its clips in order and starts over after the
/// last; a playlist of one clip loops it. Starting a playlist replaces whatever music was playing.
/// </summary>
public sealed class MusicPlaylists
{
    sealed class Playlist
    {
        public required float Volume;
        public required SoundClip[] Clips;
        public SoundHandle[]? Handles;
    }

    readonly IAudioBackend _backend;
    readonly Dictionary<string, Playlist> _playlists = new(StringComparer.Ordinal);
    readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    Playlist? _current;
    int _clipIndex;
    double _clipElapsed;

    public MusicPlaylists(IAudioBackend backend) => _backend = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>Name of the playlist playing, or null.</summary>
    public string? CurrentPlaylist { get; private set; }

    /// <summary>Name of the clip playing, or null.</summary>
    public string? CurrentClip => _current is null ? null : _current.Clips[_clipIndex].Name;

    public bool HasPlaylist(string? name) => !string.IsNullOrEmpty(name) && _playlists.ContainsKey(name);

    public void Define(string name, float volume, params SoundClip[] clips)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (clips is null || clips.Length == 0) throw new ArgumentException($"playlist \"{name}\" needs at least one clip", nameof(clips));
        if (CurrentPlaylist == name) StopAll();
        _playlists[name] = new Playlist { Volume = Math.Clamp(volume, 0f, 1f), Clips = clips };
    }

    /// <summary>
    /// Starts the playlist from its first clip, or on <paramref name="startClip"/> when it names one of its clips.
    /// An unknown playlist is logged once and changes nothing.
    /// </summary>
    public void StartPlaylist(string? name, string? startClip = null)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!_playlists.TryGetValue(name, out var list))
        {
            if (_reportedUnknown.Add(name)) Log.Warn($"[MusicPlaylists] no playlist named \"{name}\"");
            return;
        }
        var index = 0;
        if (!string.IsNullOrEmpty(startClip))
        {
            index = Array.FindIndex(list.Clips, c => string.Equals(c.Name, startClip, StringComparison.Ordinal));
            if (index < 0)
            {
                Log.Warn($"[MusicPlaylists] playlist \"{name}\" has no clip \"{startClip}\"; starting from its first");
                index = 0;
            }
        }
        _current = list;
        CurrentPlaylist = name;
        Play(index);
    }

    public void StopAll()
    {
        _current = null;
        CurrentPlaylist = null;
        _clipElapsed = 0;
        _backend.StopMusic();
    }

    void Play(int index)
    {
        var list = _current!;
        _clipIndex = index;
        _clipElapsed = 0;
        list.Handles ??= list.Clips.Select(c => _backend.CreateSound(c.Samples, c.SampleRate, 1)).ToArray();
        _backend.PlayMusic(list.Handles[index], list.Volume, loop: list.Clips.Length == 1);
    }

    /// <summary>Advances to the next clip when the current one has played to its end.</summary>
    internal void Advance(double realDelta)
    {
        if (_current is null || _current.Clips.Length == 1) return;
        _clipElapsed += realDelta;
        if (_clipElapsed >= _current.Clips[_clipIndex].Seconds) Play((_clipIndex + 1) % _current.Clips.Length);
    }
}
