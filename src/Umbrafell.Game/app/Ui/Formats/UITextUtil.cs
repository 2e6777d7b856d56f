using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Umbrafell.Data;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>How the screens write numbers, trim names and read the game's own text tags.</summary>
public static partial class UITextUtil
{
    /// <summary>Byte budget of names in battle log lines.</summary>
    public const int TrimNameByte = 20;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>number / unit with one decimal, cut (never rounded); "0" for a unit of 0 or less.</summary>
    public static string Trunc1NoRound(long number, int unit)
    {
        if (unit <= 0) return "0";
        long q = number * 10 / unit;
        return (q / 10m).ToString("0.#", Inv);
    }

    /// <summary>950, 1.2k, 3.4M, 1B: one decimal cut, invariant digits.</summary>
    public static string FormatCompact(long number)
    {
        if (number > 999_999_999) return Trunc1NoRound(number, 1_000_000_000) + "B";
        if (number > 999_999) return Trunc1NoRound(number, 1_000_000) + "M";
        if (number < 1000) return number.ToString(Inv);
        return Trunc1NoRound(number, 1000) + "k";
    }

    /// <summary>Full grouped digits below 100,000, compact above.</summary>
    public static string FormatSmartCompact(int number)
    {
        if (number > 999_999)
            return number < 1_000_000_000 ? Trunc1NoRound(number, 1_000_000) + "M" : Trunc1NoRound(number, 1_000_000_000) + "B";
        if (number < 100_000) return number.ToString("N0", Inv);
        return Trunc1NoRound(number, 1000) + "k";
    }

    public static string Trunc2(int number, int unit)
    {
        if (unit == 0) return "0";
        long q = (long)number * 100 / unit;
        return (q / 100m).ToString("0.#", Inv);
    }

    /// <summary>The number a compact text stands for (either case of suffix); 0 when unreadable.</summary>
    public static int ParseCompact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var s = text.Trim().ToUpperInvariant();
        if (s.Length == 0) return 0;
        float multiplier = s[^1] switch { 'K' => 1_000f, 'M' => 1_000_000f, 'B' => 1_000_000_000f, _ => 0f };
        if (multiplier > 0)
        {
            if (!float.TryParse(s[..^1], NumberStyles.Float, Inv, out var v)) return 0;
            float product = v * multiplier;
            if (float.IsNaN(product)) return 0;
            return product >= int.MaxValue ? int.MaxValue : product <= int.MinValue ? int.MinValue : (int)product;
        }
        return int.TryParse(s, NumberStyles.Integer, Inv, out var n) ? n : 0;
    }

    /// <summary>Counts the label from <paramref name="from"/> to <paramref name="to"/> in plain digits (game time).</summary>
    public static ValueTween<long> AnimateNumber(UiText label, long from, long to, float duration) =>
        Count(label, from, to, duration, v => v.ToString(Inv));

    /// <summary>As <see cref="AnimateNumber"/>, in compact form.</summary>
    public static ValueTween<long> AnimateNumberFormatCompact(UiText label, long from, long to, float duration) =>
        Count(label, from, to, duration, FormatCompact);

    static ValueTween<long> Count(UiText label, long from, long to, float duration, Func<long, string> format)
    {
        long current = from;
        return Tweens.To(() => current, v =>
        {
            current = v;
            if (!label.IsDestroyed) label.Text = format(v);
        }, to, duration).SetEase(Ease.OutCubic);
    }

    /// <summary>The name, or its head within <paramref name="maxBytes"/> UTF-8 bytes followed by "...".</summary>
    public static string TrimNameByByte(string? name, int maxBytes)
    {
        name ??= "";
        if (Encoding.UTF8.GetByteCount(name) <= maxBytes) return name;
        int sum = 0;
        Span<char> one = stackalloc char[1];
        for (int i = 0; i < name.Length; i++)
        {
            one[0] = name[i];
            // A lone surrogate encodes as the three-byte replacement character.
            sum += Encoding.UTF8.GetByteCount(one);
            if (sum > maxBytes) return name[..i] + "...";
        }
        return name;
    }

    public static Rarity ReturnRarity(string? value) => value switch
    {
        "Common" => Rarity.Common,
        "Uncommon" => Rarity.Uncommon,
        "Rare" => Rarity.Rare,
        "Epic" => Rarity.Epic,
        "Legendary" => Rarity.Legendary,
        "Mythic" => Rarity.Mythic,
        _ => Rarity.None,
    };

    public static string ReturnRateMark(string? title) => title is not null && title.Contains("Rate", StringComparison.Ordinal) ? "%" : "";

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();

    [GeneratedRegex("</?(Value|Mark)>")]
    private static partial Regex CustomTags();

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex AnyTag();

    /// <summary>The first run of digits, or -1.</summary>
    public static int ExtractNumber(string? text)
    {
        var m = Digits().Match(text ?? "");
        return m.Success ? int.Parse(m.Value, Inv) : -1;
    }

    /// <summary>The content of the first &lt;tag&gt;…&lt;/tag&gt; pair, or empty. Callers pass the game's own tag names.</summary>
    public static string GetTextInCustomTag(string? text, string tag)
    {
        var m = Regex.Match(text ?? "", "<" + tag + ">(.+?)</" + tag + ">");
        return m.Success ? m.Groups[1].Value : "";
    }

    public static string RemoveCustomTags(string? text) => CustomTags().Replace(text ?? "", "");

    public static string RemoveAllTags(string? richText) => AnyTag().Replace(richText ?? "", "");

    /// <summary>The label key of an attack type ("Melee", "Range", ...), for the caller to localize.</summary>
    public static string ReturnToAttackType(AttackType attackType) => (int)attackType switch
    {
        0 => "",
        1 => "Melee",
        >= 2 and <= 5 => "Range",
        >= 6 and <= 15 => "Drop Magic",
        >= 16 and <= 19 => "Hover Magic",
        >= 20 and <= 26 => "Throw Magic",
        _ => throw new ArgumentOutOfRangeException(nameof(attackType)),
    };
}
