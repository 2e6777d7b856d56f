using System.Text.Json.Serialization;

namespace Umbrafell.Data;

/// <summary>
/// Compiled contracts for every document the static data loader reads, so that a fresh process does not build them
/// by reflection. Read through <see cref="StaticDataJson.Options"/> only: the options, converters included, come
/// from there, and the context's own <see cref="JsonSerializerContext.Options"/> lack them.
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(ManifestFile))]
[JsonSerializable(typeof(UnitFile))]
[JsonSerializable(typeof(SkillFile))]
[JsonSerializable(typeof(SbUnitStatsCoefficient))]
[JsonSerializable(typeof(SbUnitLevelData))]
[JsonSerializable(typeof(PromotionFile))]
[JsonSerializable(typeof(SbUnitTypeEquipmentRecommendations))]
[JsonSerializable(typeof(SbTraitData))]
[JsonSerializable(typeof(SbAwakenData))]
[JsonSerializable(typeof(EquipmentSetFile))]
[JsonSerializable(typeof(EquipmentStatFile))]
[JsonSerializable(typeof(SbCostData))]
[JsonSerializable(typeof(BattlefieldCardFile))]
[JsonSerializable(typeof(InfiniteTowerFile))]
[JsonSerializable(typeof(QuestFile))]
[JsonSerializable(typeof(SeasonPassFile))]
[JsonSerializable(typeof(EventFile))]
[JsonSerializable(typeof(SbEventPointData))]
[JsonSerializable(typeof(TutorialFile))]
[JsonSerializable(typeof(ItemFile))]
[JsonSerializable(typeof(YearlyFreeRewardFile))]
[JsonSerializable(typeof(ShopProductFile))]
[JsonSerializable(typeof(ArenaWeeklyRewardFile))]
[JsonSerializable(typeof(FeatureLockFile))]
[JsonSerializable(typeof(PoolFile))]
[JsonSerializable(typeof(WeaponArtFile))]
[JsonSerializable(typeof(MapThemeArtFile))]
[JsonSerializable(typeof(EffectArtFile))]
[JsonSerializable(typeof(SpriteManagerArtFile))]
[JsonSerializable(typeof(IconArtFile))]
[JsonSerializable(typeof(EpisodeFile))]
[JsonSerializable(typeof(MapFile))]
[JsonSerializable(typeof(ServerConfigFile))]
[JsonSerializable(typeof(ArenaBotFile))]
[JsonSerializable(typeof(NewsRewardTableFile))]
[JsonSerializable(typeof(TitleNewsFile))]
[JsonSerializable(typeof(NewsBody))]
[JsonSerializable(typeof(CustomMailFile))]
[JsonSerializable(typeof(PersonalMailFile))]
[JsonSerializable(typeof(TitleDataFile))]
internal sealed partial class StaticDataJsonContext : JsonSerializerContext;
