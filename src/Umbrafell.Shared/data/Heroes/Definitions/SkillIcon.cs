namespace Umbrafell.Data;

/// <summary>Icon recipe of a skill, drawn procedurally (our own addition beside the icon handle).</summary>
public sealed class SkillIcon
{
    public string shape = "";
    public string color = "";
    public string glyph = "";
}
