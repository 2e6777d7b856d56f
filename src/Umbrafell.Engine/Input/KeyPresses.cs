namespace Umbrafell.Engine.Input;

/// <summary>
/// Key presses in the order they happened, handed to the frames once per key and frame: a key tapped twice
/// between two frames is pressed in this frame and again in the next, never merged into one.
/// </summary>
public sealed class KeyPresses
{
    readonly List<Key> _waiting = new();

    public void Add(Key key) => _waiting.Add(key);

    /// <summary>Adds this frame's presses to <paramref name="into"/>; a key already there waits for the next frame.</summary>
    public void TakeFrame(List<Key> into)
    {
        int kept = 0;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var key = _waiting[i];
            if (into.Contains(key)) _waiting[kept++] = key;
            else into.Add(key);
        }
        _waiting.RemoveRange(kept, _waiting.Count - kept);
    }
}
