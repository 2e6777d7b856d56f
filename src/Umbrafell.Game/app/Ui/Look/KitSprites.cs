using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;

namespace Umbrafell.App;

/// <summary>
/// Where the kit's widgets get their pictures: the scene's shared artwork first, then the picture names of
/// <see cref="ArtNames"/> in the shared registry (a name not registered yet draws the registry's placeholder).
/// </summary>
public static class KitSprites
{
    static Sprite Named(string name) => SpriteRegistry.Shared.Get(name);

    /// <summary>A hero's picture from its definition (its unit sprite, else its name).</summary>
    public static Sprite? Portrait(BaseStatAndSkillData? definition)
    {
        if (definition is null) return null;
        var asset = definition.unitBaseData.unitAsset?.unitSprite;
        var name = string.IsNullOrEmpty(asset) ? definition.unitBaseData.unitBaseStat?.unitName : asset;
        return string.IsNullOrEmpty(name) ? null : Named(ArtNames.Portrait(name));
    }

    public static Sprite? Portrait(string unitName) => Portrait(UnitDataManager.Instance?.GetBaseDataForUnit(unitName))
        ?? (string.IsNullOrEmpty(unitName) ? null : Named(ArtNames.Portrait(unitName)));

    /// <summary>The attack-style icon: the shared artwork's slot (style − 1), else the style's picture name.</summary>
    public static Sprite? Style(AttackStyle style)
    {
        if (style == AttackStyle.None) return null;
        var icons = SpriteManager.Instance?.attackStyleIcons;
        int index = (int)style - 1;
        if (icons is not null && index < icons.Length && icons[index] is { } own) return own;
        return Named(ArtNames.StyleIcon(style.ToString()));
    }

    /// <summary>An attribute's badge (the shared artwork's slot, attribute − 1); a neutral hero's is the circle.</summary>
    public static Sprite Attribute(UnitAttribute attribute) =>
        attribute == UnitAttribute.Neutral ? Circle()
            : SpriteManager.Instance?.attributeImage.ElementAtOrDefault((int)attribute - 1) ?? Named(ArtNames.ElementBadge(attribute.ToString()));

    /// <summary>The plain circle that leads a line without an icon of its own.</summary>
    public static Sprite Circle() => SpriteManager.Instance?.circleImage ?? Named(ArtNames.ElementBadge(nameof(UnitAttribute.Neutral)));

    public static Sprite? Item(string? itemName)
    {
        if (string.IsNullOrEmpty(itemName)) return null;
        return SpriteManager.Instance?.GetItemSprite(itemName)?.sprite ?? Named(ArtNames.ItemIcon(itemName));
    }

    /// <summary>An item's frame colour from the item table, white for an unknown item.</summary>
    public static Rgba ItemFrameColor(string? itemName)
    {
        var items = UnitDataManager.Instance?.Data.items.itemSpriteDatas;
        var entry = items?.Find(i => i != null && i.name == itemName);
        return UIStyleUtil.ParseHex(entry?.borderColor) ?? Rgba.White;
    }

    public static Sprite? SetIcon(SbEquipmentBaseData? set) =>
        set is null || string.IsNullOrEmpty(set.setIcon) ? null : Named(ArtNames.SetIcon(set.setIcon));

    public static Sprite? SetPiece(SbEquipmentBaseData? set, int index) =>
        set is null || index < 0 || index >= set.datas.Length ? null : Named(ArtNames.ItemIcon(set.datas[index].image));

    public static Sprite? Skill(SkillBaseStatAndAssetData? skill)
    {
        var name = skill?.skillAssets?.skillSprite;
        if (string.IsNullOrEmpty(name)) name = skill?.skillBaseStat?.skillName;
        return string.IsNullOrEmpty(name) ? null : Named(ArtNames.SkillIcon(name));
    }

    /// <summary>A star: the shared artwork's (0 normal, 1 awakened, 2 empty), else the kit's own drawing.</summary>
    public static Sprite Star(int kind)
    {
        var stars = SpriteManager.Instance?.starImage;
        if (stars is not null && kind < stars.Length && stars[kind] is { } own) return own;
        return KitArt.Star(kind);
    }
}
