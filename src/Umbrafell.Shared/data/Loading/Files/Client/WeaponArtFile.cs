namespace Umbrafell.Data;

/// <summary>How a thrown or held weapon is drawn: a silhouette, three colours and its length in cells.</summary>
public sealed class WeaponRecipe
{
    public string name = "";
    public string shape = "";
    public List<string> palette = new();
    public float length;
}

public sealed class WeaponArtFile
{
    public List<WeaponRecipe> weapons = new();
}
