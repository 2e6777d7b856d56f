namespace Umbrafell.App;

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
