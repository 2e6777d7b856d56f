namespace Umbrafell.Data;

/// <summary>
/// The readable name a new account starts with until the player picks one: an adjective and a creature chosen by the
/// account id, in the save's language (Korean for Korean, English for every other). The server rebuilds a new save
/// with it, so the choice depends on nothing but its two inputs. Every name fits the nickname length rule.
/// </summary>
public static class StarterNickname
{
    static readonly string[] EnglishFirst = ["Quiet", "Amber", "Silver", "Swift", "Brave", "Mossy", "Ashen", "Bright"];
    static readonly string[] EnglishSecond = ["Fox", "Heron", "Lamp", "Anvil", "Hawk", "Wolf", "Stag", "Owl"];
    static readonly string[] KoreanFirst = ["고요한", "호박빛", "은빛", "날랜", "용감한", "이끼빛", "잿빛", "밝은"];
    static readonly string[] KoreanSecond = ["여우", "왜가리", "등불", "모루", "매", "늑대", "사슴", "올빼미"];

    public static string For(string accountId, string? localeCode)
    {
        ArgumentException.ThrowIfNullOrEmpty(accountId);
        bool korean = string.Equals(localeCode, "ko-KR", StringComparison.Ordinal);
        var (first, second) = korean ? (KoreanFirst, KoreanSecond) : (EnglishFirst, EnglishSecond);
        uint hash = Fnv1a(accountId);
        return first[hash % (uint)first.Length] + " " + second[hash / (uint)first.Length % (uint)second.Length];
    }

    /// <summary>Whether the name is the account's starter name in one of the languages it may have been made in.</summary>
    public static bool IsStarterOf(string? nickname, string accountId) =>
        !string.IsNullOrEmpty(accountId) && (nickname == For(accountId, "ko-KR") || nickname == For(accountId, "en-US"));

    /// <summary>A hash fixed by the text alone (string.GetHashCode changes from run to run).</summary>
    static uint Fnv1a(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return hash;
    }
}
