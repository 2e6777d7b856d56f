using System.Text.Json;
using System.Text.Json.Serialization;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Data;

/// <summary>
/// How the title-data documents are written: the record profile (fields in declared order, floats with
/// ".0"), indented for readable diffs, absent values left out.
/// </summary>
public static class TitleDataJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    static JsonSerializerOptions Create()
    {
        var options = RecordJson.CreateOptions();
        options.WriteIndented = true;
        options.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull;
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    public static string ToJson<T>(T document) => JsonSerializer.Serialize(document, Options);

    /// <summary>The enumeration value's name; a value without a name as its number.</summary>
    public static string Name<T>(T value) where T : struct, Enum => value.ToString();
}
