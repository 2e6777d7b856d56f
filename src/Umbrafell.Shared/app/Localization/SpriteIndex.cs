namespace Umbrafell.App;

/// <summary>The inline icons of texts; the number is the icon's place in the inline icon atlas.</summary>
public enum SpriteIndex
{
    Damage = 0,
    SkillBlock = 1,
    Evasion = 2,
    Health = 3,
    Attack = 4,
    Defense = 5,
    Speed = 6,
    Strength = 7,
    Intelligence = 8,
    Endurance = 9,
    Dexterity = 10,
    Quickness = 11,
    EvasionRate = 12,
    AccuracyRate = 13,
    CritRate = 14,
    CritResistRate = 15,
    SkillRate = 16,
    SkillResistRate = 17,
    CriticalDamageRate = 18,
    Pawn = 19,
    Rook = 20,
    Knight = 21,
    Bishop = 22,
    King = 23,
    Queen = 24,
    Fire = 25,
    Water = 26,
    Earth = 27,
    Attacker = 28,
    Defender = 29,
    Supporter = 30,
    Mage = 31,
    Booster = 32,
    Healer = 33,
    Assassin = 34,
    Tanker = 35,
    Skill = 36,
    MovementCount = 37,
    PierceRate = 38,
    Lock = 39,
    KoreaCurrencyMark = 40,
    UsaCurrencyMark = 41,
    JapanCurrencyMark = 42,
    GemIcon = 43,
    MovementDistance = 44,
}

/// <summary>Turns icon tags by name ("&lt;sprite=GemIcon&gt;") into the tags by number the text renderer reads.</summary>
public static class SpriteIndexConverter
{
    static OrderedDictionary<string, string>? _cache;

    /// <summary>Tag by name → tag by number, in icon order; built once.</summary>
    public static IReadOnlyDictionary<string, string> SpriteTagCache => _cache ??= Build();

    static OrderedDictionary<string, string> Build()
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var value in Enum.GetValues<SpriteIndex>())
            map.Add("<sprite=" + value + ">", "<sprite=" + (int)value + ">");
        return map;
    }

    public static string ConvertSpriteTags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (!text.Contains("<sprite=", StringComparison.Ordinal)) return text;
        foreach (var (byName, byNumber) in (OrderedDictionary<string, string>)SpriteTagCache)
            text = text.Replace(byName, byNumber, StringComparison.Ordinal);
        return text;
    }
}
