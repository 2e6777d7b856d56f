/*
 * Static lookups that turn a team tag, attribute, rank, skill mode, summon rate or reward into a
 * colour, sprite, size or text key. The switches over tags, attributes and skill modes throw on a
 * value they do not list, while lookups in loaded data fall back to null, white or a default. The
 * reward methods branch on the reward type and share the unit and equipment set lookups near the
 * end. The state that changes at run time is the registry of property names, guarded by one lock.
 */
using System.Globalization;
using System.Numerics;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;

namespace Umbrafell.App;

/// <summary>The fixed colour tables of the game and the pictures, colours and stars shown for rewards.</summary>
public static class UIStyleUtil
{
    /// <summary>Tint of a selected tab button.</summary>
    public static readonly Rgba PurpleButtonColor = new(0.28f, 0.13f, 0.67f, 1f);
    /// <summary>Tint of a disabled or unselected button.</summary>
    public static readonly Rgba GrayButtonColor = new(0.27f, 0.25f, 0.31f, 1f);

    /// <summary>
    /// Maps a name to its number, while PropertyNames maps back, with number n at index n - 1. Both
    /// must stay above Color1: static fields are initialised in textual order, and Color1 already
    /// calls PropertyId.
    /// </summary>
    static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    static readonly List<string> PropertyNames = new();

    /// <summary>The number that stands for the look property "_Color" (map tiles and outlines are coloured through it).</summary>
    public static readonly int Color1 = PropertyId("_Color");

    /// <summary>A look property's number, handed out once per name.</summary>
    public static int PropertyId(string name)
    {
        // Lookup and insertion share one lock, so two threads asking for a new name cannot give it
        // two numbers.
        lock (PropertyIds)
        {
            if (PropertyIds.TryGetValue(name, out var id)) return id;
            PropertyNames.Add(name);
            // The count after the add is the new number, so numbering starts at 1, which goes to
            // "_Color" through Color1, and 0 is never handed out.
            return PropertyIds[name] = PropertyNames.Count;
        }
    }

    /// <summary>The look property's name for its number.</summary>
    public static string PropertyName(int id)
    {
        // Numbers outside 1 to the count give an empty string instead of throwing.
        lock (PropertyIds) return id >= 1 && id <= PropertyNames.Count ? PropertyNames[id - 1] : "";
    }

    /// <summary>
    /// Indexed by rank - 1, so rank 1 is the first entry and rank 6 the last; another entry also
    /// needs a wider range check in ReturnRarityColor.
    /// </summary>
    static readonly Rgba[] RarityColors =
    [
        new(0.47f, 0.47f, 0.47f), new(0.16f, 0.6f, 1f), new(0.67f, 0.31f, 1f),
        new(1f, 0.25f, 0.78f), new(1f, 0.61f, 0.23f), new(1f, 0.2f, 0.16f),
    ];

    public static (Rgba primary, Rgba secondary) ReturnTeamColors(Unit unit) => ReturnTeamColors(unit.Tag);

    /// <summary>
    /// The match is exact and case-sensitive, so "ally" throws just as an unknown tag does.
    /// </summary>
    public static (Rgba primary, Rgba secondary) ReturnTeamColors(string tag) => tag switch
    {
        "Ally" => (new Rgba(0.12f, 0.4f, 0.75f, 0.7f), new Rgba(0.12f, 0.13f, 0.2f, 0.6f)),
        "Enemy" => (new Rgba(0.75f, 0.17f, 0.12f, 0.7f), new Rgba(0.2f, 0.13f, 0.12f, 0.6f)),
        _ => throw new ArgumentOutOfRangeException(nameof(tag), "Invalid team tag: " + tag),
    };

    public static Rgba ReturnHealthColor(Unit unit) => ReturnHealthColor(unit.Tag);

    public static Rgba ReturnHealthColor(string tag) => tag switch
    {
        "Ally" => new Rgba(0.27f, 0.75f, 0.14f),
        "Enemy" => new Rgba(0.75f, 0.14f, 0.22f),
        _ => throw new ArgumentOutOfRangeException(nameof(tag)),
    };

    public static Rgba ReturnAttributeColor(UnitAttribute attribute) => attribute switch
    {
        UnitAttribute.Neutral => new Rgba(0f, 0f, 0f),
        UnitAttribute.Earth => new Rgba(1f, 0.61f, 0.23f),
        UnitAttribute.Water => new Rgba(0.34f, 0.4f, 1f),
        UnitAttribute.Fire => new Rgba(1f, 0.34f, 0.34f),
        _ => throw new ArgumentOutOfRangeException(nameof(attribute)),
    };

    /// <summary>Rank 1..6 is Common..Mythic.</summary>
    public static Rgba ReturnRarityColor(int rank) =>
        rank is >= 1 and <= 6 ? RarityColors[rank - 1] : throw new ArgumentOutOfRangeException(nameof(rank));

    public static Rgba ReturnBuffColor(SkillMode skillMode) => skillMode switch
    {
        SkillMode.None => new Rgba(0.59f, 0.58f, 0.58f),
        SkillMode.Active => new Rgba(0f, 1f, 0f),
        SkillMode.Passive => new Rgba(0f, 1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(skillMode)),
    };

    /// <summary>The image look of a skill icon's frame.</summary>
    public static string? ReturnSkillModeMaterial(SkillMode skillMode)
    {
        // SkillMode.None has no frame and throws here, although ReturnBuffColor accepts it.
        int index = skillMode switch
        {
            SkillMode.Active => 0,
            SkillMode.Passive => 1,
            _ => throw new ArgumentOutOfRangeException(nameof(skillMode)),
        };
        var looks = SpriteManager.Instance?.skillModeMaterials;
        // Null when there is no sprite manager, no array, or an array too short for the index.
        return looks is not null && index < looks.Length ? looks[index] : null;
    }

    public static Vector2 ReturnSkillModeSizeDelta(SkillMode skillMode) => skillMode switch
    {
        SkillMode.Active => new Vector2(100, 100),
        SkillMode.Passive => new Vector2(93, 93),
        _ => throw new ArgumentOutOfRangeException(nameof(skillMode)),
    };

    /// <summary>The "Common" key naming how likely a summon rate is.</summary>
    public static string ReturnGachaRateString(float rate)
    {
        // Negative rates count as zero. The bounds below are inclusive and tested in rising order:
        // 3 is ExtraRare, 3.5 is VeryRare, 90 is Common and 90.5 is VeryCommon.
        if (rate < 0) rate = 0;
        if (rate == 0) return "GachaRate_0";
        if (rate <= 3) return "GachaRate_ExtraRare";
        if (rate <= 10) return "GachaRate_VeryRare";
        if (rate <= 30) return "GachaRate_Rare";
        if (rate <= 60) return "GachaRate_Normal";
        if (rate <= 90) return "GachaRate_Common";
        return "GachaRate_VeryCommon";
    }

    /// <summary>
    /// Equipment is looked up by its set, not by rewardId; units and everything else go by
    /// rewardId.
    /// </summary>
    public static Sprite? ReturnBaseRewardSprite(BaseRewardData reward) => reward.rewardType switch
    {
        ItemType.Unit => KitSprites.Portrait(UnitDefinition(reward.rewardId)),
        ItemType.Equipment => KitSprites.SetIcon(EquipmentSetOf(reward.equipmentSet)),
        _ => KitSprites.Item(reward.rewardId),
    };

    /// <summary>
    /// Tints only equipment, whose icon takes its set's colour; white leaves other pictures as
    /// drawn.
    /// </summary>
    public static Rgba ReturnBaseRewardSpriteColor(BaseRewardData reward) =>
        reward.rewardType == ItemType.Equipment ? SetColor(EquipmentSetOf(reward.equipmentSet)) : Rgba.White;

    /// <summary>
    /// A unit without a definition counts as rank 1, because ReturnRarityColor throws on 0. Other
    /// items take the border colour of the sprite manager's entry, or the kit's frame colour when
    /// there is none.
    /// </summary>
    public static Rgba ReturnBaseRewardColor(BaseRewardData reward) => reward.rewardType switch
    {
        ItemType.Unit => ReturnRarityColor(UnitDefinition(reward.rewardId)?.unitBaseData.unitBaseStat?.baseRank ?? 1),
        ItemType.Equipment => SetColor(EquipmentSetOf(reward.equipmentSet)),
        _ => SpriteManager.Instance?.GetItemSprite(reward.rewardId)?.borderColor ?? KitSprites.ItemFrameColor(reward.rewardId),
    };

    /// <summary>
    /// A unit's rank comes from its definition, not from the reward, and is 0 when that is missing;
    /// other types carry their own rank.
    /// </summary>
    public static int ReturnBaseRewardRank(BaseRewardData reward) =>
        reward.rewardType == ItemType.Unit ? UnitDefinition(reward.rewardId)?.unitBaseData.unitBaseStat?.baseRank ?? 0 : reward.rank;

    static BaseStatAndSkillData? UnitDefinition(string name) => UnitDataManager.Instance?.GetBaseDataForUnit(name);

    /// <summary>The equipment table's entry of a set (set 1 is the first entry), or null outside the table.</summary>
    public static SbEquipmentBaseData? EquipmentSetOf(EquipmentSet set)
    {
        var table = UnitDataManager.Instance?.Data.equipmentSets.equipmentDatas;
        // Set 3 reads index 2; a set value of 0 gives -1 and therefore null.
        int index = (int)set - 1;
        return table is not null && index >= 0 && index < table.Count ? table[index] : null;
    }

    /// <summary>A set's colour ("#RRGGBB"), white when unreadable.</summary>
    public static Rgba SetColor(SbEquipmentBaseData? set) => ParseHex(set?.setColor) ?? Rgba.White;

    /// <summary>
    /// Leading '#' signs are optional; what follows must be six or eight characters that parse as
    /// hex. Anything else gives null, which SetColor turns into white.
    /// </summary>
    public static Rgba? ParseHex(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return null;
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return null;
        // Six digits carry no alpha, so they move up one byte and get a full one: FF8000 becomes
        // FF8000FF, split below into 255, 128, 0 and 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return Rgba.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
