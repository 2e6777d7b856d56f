using Umbrafell.App;

namespace Umbrafell.Data;

// Files read by the client only: lobby locks, pool sizes and the recipes the procedural art draws from.

/// <summary>The player level at which one lobby control opens, and the unlock tutorial it starts then.</summary>
public sealed class FeatureLock
{
    /// <summary>The control's anchor key ("Screen.Control").</summary>
    public string controlKey = "";
    public int lockPlayerLevel;
    public string unlockId = "";
}

public sealed class FeatureLockFile
{
    public List<FeatureLock> buttonLocks = new();
}

/// <summary>One pool of a scene: the kind and how many instances are made at start-up.</summary>
public sealed class PoolSize
{
    public PoolObject poolTag;
    public int size;
}

public sealed class ScenePools
{
    public string sceneName = "";
    public List<PoolSize> pools = new();
}

public sealed class PoolFile
{
    public List<ScenePools> scenes = new();
}

/// <summary>How a thrown or held weapon is drawn: a silhouette, three colours and its length in cells.</summary>
public sealed class WeaponRecipe
{
    public string name = "";
    public string shape = "";
    public List<string> palette = new();
    public float length;
}

public sealed class WeaponArtFile
{
    public List<WeaponRecipe> weapons = new();
}

/// <summary>The look of one map theme: the colour under the board, the two floor colours and the obstacle shapes.</summary>
public sealed class MapThemeRecipe
{
    public string theme = "";
    public string deep = "";
    public List<string> floor = new();
    public string lowObstacle = "";
    public string tallObstacle = "";
}

public sealed class MapThemeArtFile
{
    public List<MapThemeRecipe> themes = new();
}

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

/// <summary>A small picture drawn from a shape, its colours and an optional glyph.</summary>
public sealed class SpriteRecipe
{
    public string name = "";
    public string shape = "";
    public List<string> palette = new();
    public string glyph = "";
}

/// <summary>The shared pictures of the sprite manager, each slot list in the order code indexes it.</summary>
public sealed class SpriteManagerArtFile
{
    public List<SpriteRecipe> attackStyleIcons = new();
    public List<SpriteRecipe> skillModeMaterials = new();
    public List<SpriteRecipe> tmpSpriteAsset = new();
    public List<SpriteRecipe> starImage = new();
    public List<SpriteRecipe> attributeImage = new();
    public List<SpriteRecipe> arenaRank = new();
    public List<SpriteRecipe> accountIcons = new();
    public SpriteRecipe circleImage = new();
}
