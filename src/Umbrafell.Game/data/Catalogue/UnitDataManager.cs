namespace Umbrafell.Data;

/// <summary>
/// The game's unit catalogue, hero context and unit factory for the whole run. A thin holder like
/// <see cref="SkillDataManager"/>; the catalogue, context and factory are engine-free and can be made per player.
/// </summary>
public sealed class UnitDataManager
{
    public static UnitDataManager? Instance { get; private set; }

    /// <summary>The static data the catalogue was built from.</summary>
    public StaticGameData Data { get; }
    public UnitCatalogue Catalogue { get; }
    public HeroDataContext Context { get; }
    public UnitDataInitializer Initializer { get; }

    private UnitDataManager(StaticGameData data, UnitCatalogue catalogue, HeroDataContext context)
    {
        Data = data;
        Catalogue = catalogue;
        Context = context;
        Initializer = new UnitDataInitializer(catalogue, context);
    }

    /// <summary>
    /// Builds the catalogue (with its promotion and recommendation lookups), then runs the summoning-odds build
    /// with it; when a manager already exists it is kept and returned.
    /// </summary>
    public static UnitDataManager Create(StaticGameData data, SkillDataManager skills, IEquipmentPool? equipmentPool = null,
        Action<UnitCatalogue>? buildSummonOdds = null)
    {
        if (Instance != null) return Instance;
        var catalogue = data.BuildUnitCatalogue(skills.Catalogue);
        var context = CreateContext(data, skills.Catalogue, catalogue);
        if (equipmentPool != null) context.EquipmentPool = equipmentPool;
        buildSummonOdds?.Invoke(catalogue);
        Instance = new UnitDataManager(data, catalogue, context);
        return Instance;
    }

    /// <summary>A hero context over the data's tables, for the catalogue's heroes (the server makes one per player).</summary>
    public static HeroDataContext CreateContext(StaticGameData data, SkillCatalogue skills, UnitCatalogue catalogue) =>
        new(skills, catalogue.StatsCoefficients)
        {
            TraitData = data.traits,
            UnitExpData = catalogue.UnitExpData,
            EquipmentTables = data.BuildEquipmentTables(),
        };

    public static void Clear() => Instance = null;

    public BaseStatAndSkillData? GetBaseDataForUnit(string unitName) => Catalogue.GetBaseDataForUnit(unitName);
}
