using Umbrafell.App;

namespace Umbrafell.Data;

/// <summary>How one pooled effect kind is drawn: a particle form, its colours, length in seconds, size, count, looping.</summary>
public sealed class EffectRecipe
{
    public PoolObject poolTag;
    public string kind = "";
    public List<string> colors = new();
    public float duration;
    public float size;
    public int count;
    public bool loop;
}

public sealed class EffectArtFile
{
    public List<EffectRecipe> effects = new();
}
