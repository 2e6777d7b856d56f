namespace Umbrafell.Data;

/// <summary>The closed vocabularies of the procedural art that data names refer to.</summary>
public static class ArtVocabulary
{
    public static readonly IReadOnlyList<string> Bodies = new[]
        { "Armored", "Robed", "Light", "Brute", "Beast", "Bird", "Serpent", "Insect", "Blob", "Bones", "Wisp", "Construct", "Dragon", "Plant", "Fish" };

    public static readonly IReadOnlyList<string> Motions = new[] { "Stride", "Hop", "Float", "Crawl", "Stomp" };

    public static readonly IReadOnlyList<string> MenuMotions = new[] { "Breathe", "Bob", "Pulse" };

    public static readonly IReadOnlyList<string> IconShapes = new[]
    {
        "Sword", "Shield", "Crosshair", "Eye", "Boot", "Fist", "Heart", "Drop", "Flame", "Bolt", "Skull", "Swirl", "Chain", "Moon", "Sun",
        "Snowflake", "Leaf", "Bone", "Arrow", "Axe", "Hourglass", "Crown", "Star", "Wave",
    };

    public static readonly IReadOnlyList<string> ItemShapes = new[]
        { "Coin", "Gem", "Bolt", "Key", "Orb", "Potion", "Stone", "Book", "Scroll", "Skull", "Ticket", "Hourglass", "Chest", "Crown", "Star" };

    public static readonly IReadOnlyList<string> WeaponShapes = new[]
        { "Blade", "ShortBlade", "Pole", "Forked", "Head", "Round", "Curved", "Bottle", "Spike" };

    public static readonly IReadOnlyList<string> EffectKinds = new[]
        { "Burst", "Ring", "Beam", "Bolt", "Rain", "Missile", "Slash", "Aura", "Sparkle", "Smoke" };

    public static readonly IReadOnlyList<string> ObstacleShapes = new[] { "Rock", "Tree", "Pillar", "Crystal", "Crate", "Bones" };

    /// <summary>Shapes of the shared pictures: the icon and item shapes, chess silhouettes, badges and frames.</summary>
    public static readonly IReadOnlyList<string> SpriteShapes = IconShapes.Concat(ItemShapes)
        .Concat(new[] { "Pawn", "Rook", "Knight", "Bishop", "Queen", "King", "StarOutline", "Badge", "Circle", "Frame", "Lock" })
        .Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>The skill families that colour a skill picture's ground.</summary>
    public static readonly IReadOnlyList<string> SkillFamilies = new[] { "Buff", "Debuff", "Heal", "Control", "Attack", "Summon" };

    /// <summary>A silhouette name of the icon set: lower-case letters and digits in words joined by single hyphens.</summary>
    public static bool IsIconName(string? text)
    {
        if (text is not { Length: > 0 and <= 64 } || text[0] == '-' || text[^1] == '-' || text.Contains("--", StringComparison.Ordinal)) return false;
        foreach (char c in text)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-')) return false;
        return true;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool IsColor(string? text) => text is { Length: 7 or 9 } && text[0] == '#' && text.Skip(1).All(Uri.IsHexDigit);
}
