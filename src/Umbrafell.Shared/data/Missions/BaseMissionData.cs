namespace Umbrafell.Data;

/// <summary>The common base of the three mission kinds.</summary>
public abstract class BaseMissionData
{
    /// <summary>The name the definition was saved under; a mission without an id falls back to it.</summary>
    public string assetName = "";
    public string missionId = "";
    public string title = "";
    public string description = "";
    public MissionType type;
    /// <summary>The name of the mission behaviour the mission factory creates for this definition.</summary>
    public string missionTypeName = "";

    /// <summary>The mission's id, or its asset name when the id is empty.</summary>
    public string EffectiveMissionId => string.IsNullOrEmpty(missionId) ? assetName : missionId;
}
