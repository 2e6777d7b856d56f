namespace Umbrafell.Data;

/// <summary>Art recipe of a unit kind, drawn procedurally (our own addition beside the visuals).</summary>
public sealed class UnitLook
{
    public string body = "";
    public List<string> palette = new();
    public string glyph = "";
    /// <summary>The silhouette of the icon set its portrait and battle figure are drawn from.</summary>
    public string icon = "";

    public UnitLook() { }

    public UnitLook(UnitLook other)
    {
        body = other.body;
        palette = other.palette == null ? new List<string>() : new List<string>(other.palette);
        glyph = other.glyph;
        icon = other.icon;
    }
}
