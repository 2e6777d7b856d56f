namespace Umbrafell.Data;

/// <summary>A keyed news body: the key of its rewards, the text and when it stops being offered.</summary>
public sealed class NewsBody
{
    public string newsKey = "";
    public string message = "";
    public string expiresUtc = "";
}

/// <summary>One title news item. The body is plain text or a keyed body object (<see cref="NewsBody"/>).</summary>
public sealed class TitleNewsItem
{
    public string title = "";
    public System.Text.Json.Nodes.JsonNode? body;
    public string timestampUtc = "";

    /// <summary>The keyed body, when the body is an object; null for plain text.</summary>
    public NewsBody? KeyedBody() => body is System.Text.Json.Nodes.JsonObject o ? StaticDataJson.Deserialize<NewsBody>(o.ToJsonString()) : null;
}

public sealed class TitleNewsFile
{
    /// <summary>Newest first.</summary>
    public List<TitleNewsItem> news = new();
}
