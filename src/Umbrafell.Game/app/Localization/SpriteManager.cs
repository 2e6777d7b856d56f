using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;

namespace Umbrafell.App;

/// <summary>One item's artwork: its picture and frame colour.</summary>
public sealed class SpriteData
{
    public string name = "";
    public Sprite? sprite;
    public Rgba borderColor = Rgba.White;
}

/// <summary>Shared artwork of a scene, reached through <see cref="Instance"/>; the first one created wins.</summary>
public sealed class SpriteManager : NodeComponent
{
    static SpriteManager? _instance;

    /// <summary>Images indexed by attack style minus 1.</summary>
    public Sprite?[] attackStyleIcons = [];
    /// <summary>0 the active-skill look, 1 the passive-skill look (named image looks).</summary>
    public string?[] skillModeMaterials = [];
    /// <summary>Icon source of the texts' inline icons, by <see cref="SpriteIndex"/>.</summary>
    public Func<int, Sprite?> tmpSpriteAsset = InlineIconAtlas.Get;
    /// <summary>0 normal star, 1 awakened star, 2 empty star.</summary>
    public Sprite?[] starImage = [];
    /// <summary>Indexed by attribute minus 1.</summary>
    public Sprite?[] attributeImage = [];
    /// <summary>Indexed by arena rank.</summary>
    public Sprite?[] arenaRank = [];
    /// <summary>Element 1 is the account icon of the settings page.</summary>
    public Sprite?[] accountIcons = [];
    public Sprite? circleImage;
    public SpriteData[] itemSpriteDatas = [];

    readonly Dictionary<string, SpriteData> _itemSpriteDict = new(StringComparer.Ordinal);

    public static SpriteManager? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Fills the slots a scene left empty with the game's pictures; set when the game is wired.</summary>
    public static Action<SpriteManager>? DefaultArt { get; set; }

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        DefaultArt?.Invoke(this);
        foreach (var data in itemSpriteDatas)
        {
            if (data is null || string.IsNullOrEmpty(data.name)) continue;
            _itemSpriteDict.TryAdd(data.name, data);
        }
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    /// <summary>The item's artwork, or null.</summary>
    public SpriteData? GetItemSprite(string? name) =>
        name is not null && _itemSpriteDict.TryGetValue(name, out var data) ? data : null;
}
