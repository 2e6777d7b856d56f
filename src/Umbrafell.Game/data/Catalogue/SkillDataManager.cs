namespace Umbrafell.Data;

/// <summary>
/// The game's skill catalogue for the whole run. A thin holder: the first one made becomes <see cref="Instance"/>,
/// later ones are refused, and all the work is done by the engine-free <see cref="SkillCatalogue"/>.
/// </summary>
public sealed class SkillDataManager
{
    public static SkillDataManager? Instance { get; private set; }

    public SkillCatalogue Catalogue { get; }

    private SkillDataManager(SkillCatalogue catalogue) => Catalogue = catalogue;

    /// <summary>
    /// Builds the catalogue from the data and hands every skill name to the effect registry; when a manager
    /// already exists it is kept and returned, and nothing is built.
    /// </summary>
    public static SkillDataManager Create(StaticGameData data, Action<IReadOnlyList<string>>? registerEffects = null)
    {
        if (Instance != null) return Instance;
        var manager = new SkillDataManager(data.BuildSkillCatalogue());
        manager.Catalogue.InitializeSkillEffectData(registerEffects);
        Instance = manager;
        return manager;
    }

    /// <summary>Forgets the current manager (tests and a full data reload).</summary>
    public static void Clear() => Instance = null;

    public SkillBaseStatAndAssetData? GetBaseDataFromAllSkills(string skillName) => Catalogue.GetBaseDataFromAllSkills(skillName);
}
