using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Rendering.Sprites;

/// <summary>A named run of sprite frames.</summary>
public sealed record SpriteClip(string Name, IReadOnlyList<string> Frames, float FramesPerSecond = 8f, bool Loop = true);

/// <summary>Receives the end of a non-looping clip on the animated node.</summary>
public interface IClipEndHandler
{
    void OnClipEnded(string clip);
}

/// <summary>
/// Plays clips on the node's <see cref="SpriteView"/> in game time. The clip set can be swapped;
/// a non-looping clip raises <see cref="ClipEnded"/> once at its end and calls the node's end handlers.
/// </summary>
public sealed class SpriteAnimator : NodeComponent
{
    readonly Dictionary<string, SpriteClip> _clips = new(StringComparer.Ordinal);
    SpriteClip? _current;
    float _time;
    bool _ended;

    public event Action<string>? ClipEnded;

    public string? CurrentClip => _current?.Name;
    public bool IsPlaying => _current is not null && !_ended;
    public float Speed { get; set; } = 1f;

    /// <summary>Replaces the clip set; the playing clip restarts from the new set if it has one of that name.</summary>
    public void SetClips(IEnumerable<SpriteClip> clips)
    {
        _clips.Clear();
        foreach (var c in clips) _clips[c.Name] = c;
        if (_current is not null)
        {
            var name = _current.Name;
            _current = null;
            if (_clips.ContainsKey(name)) Play(name);
        }
    }

    public bool Play(string clip, bool restart = true)
    {
        if (!_clips.TryGetValue(clip, out var c))
        {
            Log.Warn($"[Sprites] no clip \"{clip}\" on \"{Node.Name}\"");
            return false;
        }
        if (!restart && _current == c && !_ended) return true;
        _current = c;
        _time = 0;
        _ended = false;
        ShowFrame(0);
        return true;
    }

    public void Stop() => _current = null;

    protected override void OnFrame() => Advance(Host.Clock.GameDeltaF);

    internal void Advance(float dt)
    {
        var c = _current;
        if (c is null || _ended || c.Frames.Count == 0) return;
        _time += dt * Speed;
        int frame = (int)(_time * c.FramesPerSecond);
        if (frame >= c.Frames.Count)
        {
            if (c.Loop) frame %= c.Frames.Count;
            else
            {
                ShowFrame(c.Frames.Count - 1);
                _ended = true;
                try { ClipEnded?.Invoke(c.Name); }
                catch (Exception ex) { Log.Exception(ex, "[Sprites] clip end handler failed"); }
                foreach (var comp in Node.ComponentsUnchecked.ToArray())
                {
                    if (comp is IClipEndHandler h && !comp.IsDestroyed)
                    {
                        try { h.OnClipEnded(c.Name); }
                        catch (Exception ex) { Log.Exception(ex, "[Sprites] clip end handler failed"); }
                    }
                }
                return;
            }
        }
        ShowFrame(frame);
    }

    void ShowFrame(int index)
    {
        if (_current is null || Node.Get<SpriteView>() is not { } view) return;
        var name = _current.Frames[Math.Clamp(index, 0, _current.Frames.Count - 1)];
        if (view.SpriteName != name) view.SpriteName = name;
    }
}
