namespace Umbrafell.Data;

/// <summary>Icon recipe of a skill, drawn procedurally (our own addition beside the icon handle).</summary>
public sealed class SkillIcon
{
    public string shape = "";
    public string color = "";
    public string glyph = "";
    /// <summary>The silhouette of the icon set the skill's picture is drawn from.</summary>
    public string icon = "";
    /// <summary>The skill family (a name of the icon art file's families) that colours its ground.</summary>
    public string family = "";
}
