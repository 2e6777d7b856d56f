namespace Umbrafell.Data;

/// <summary>The look of one map theme: the colour under the board, the two floor colours and the obstacle shapes.</summary>
public sealed class MapThemeRecipe
{
    public string theme = "";
    public string deep = "";
    public List<string> floor = new();
    public string lowObstacle = "";
    public string tallObstacle = "";
}

public sealed class MapThemeArtFile
{
    public List<MapThemeRecipe> themes = new();
}
