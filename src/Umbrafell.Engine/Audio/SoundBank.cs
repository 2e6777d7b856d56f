using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Audio;

/// <summary>
/// Named sound groups, each a few clip variations and a group volume. Playing a group picks its variations in turn.
/// Group names are exact (spaces included); unknown and empty names are ignored silently.
/// </summary>
public sealed class SoundBank
{
    sealed class Group
    {
        public required float Volume;
        public required SoundClip[] Clips;
        public SoundHandle[]? Handles;
        public int Next;
    }

    readonly IAudioBackend _backend;
    readonly Dictionary<string, Group> _groups = new(StringComparer.Ordinal);

    public SoundBank(IAudioBackend backend) => _backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public IReadOnlyCollection<string> GroupNames => _groups.Keys;

    /// <summary>Adds or replaces a group. <paramref name="volume"/> is the group's own level, 0..1.</summary>
    public void DefineGroup(string name, float volume, params SoundClip[] clips)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (clips is null || clips.Length == 0) throw new ArgumentException($"sound group \"{name}\" needs at least one clip", nameof(clips));
        if (_groups.TryGetValue(name, out var old)) Release(old);
        _groups[name] = new Group { Volume = Math.Clamp(volume, 0f, 1f), Clips = clips };
    }

    public bool HasGroup(string? name) => !string.IsNullOrEmpty(name) && _groups.ContainsKey(name);

    /// <summary>
    /// Plays one variation of the group at <paramref name="volume"/> × the group volume, default pitch, at once.
    /// Returns whether anything was handed to the output.
    /// </summary>
    public bool PlayOneShot(string? name, float volume = 1f)
    {
        if (string.IsNullOrEmpty(name) || !_groups.TryGetValue(name, out var group)) return false;
        if (!_backend.IsReady) return false;
        group.Handles ??= group.Clips.Select(c => _backend.CreateSound(c.Samples, c.SampleRate, 1)).ToArray();
        var handle = group.Handles[group.Next];
        group.Next = (group.Next + 1) % group.Handles.Length;
        _backend.PlaySound(handle, Math.Clamp(volume, 0f, 1f) * group.Volume);
        return true;
    }

    void Release(Group group)
    {
        if (group.Handles is null) return;
        foreach (var h in group.Handles) _backend.ReleaseSound(h);
        group.Handles = null;
    }

    internal void ReleaseAll()
    {
        foreach (var g in _groups.Values) Release(g);
    }
}
