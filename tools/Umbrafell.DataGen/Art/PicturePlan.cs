/*
 * Turns the data set's icon recipes into an ordered list of PictureSpec values, without drawing
 * anything. Build walks units, skills, items and equipment sets, then the shared badges, frames
 * and stars. It looks colours up by name in iconArt and adjusts some of them with Shade. A sprite
 * name enters the list once, and the first spec to claim it wins, so the order of the loops
 * decides both the output order and who owns a shared name. Both data.iconArt and
 * data.spriteManagerArt must be filled before Build runs.
 */
using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.DataGen.Art;

/// <summary>How a picture is laid out: a framed portrait, a battle token, a skill or item tile, a round badge, a bare frame.</summary>
internal enum PictureKind { Portrait, Token, SkillActive, SkillPassive, Tile, Badge, Frame, Star }

/// <summary>
/// One picture of the atlases: its sprite name, size and everything it is drawn from. <see cref="Recipe"/> writes
/// all of that as one line, so the committed index can be checked against the data without drawing anything.
/// </summary>
internal sealed record PictureSpec(string Name, int Size, PictureKind Kind, string Icon, string GroundInner, string GroundOuter,
    string Frame, string FrameLight, bool Boss = false, string? RoleIcon = null, string? RoleColor = null, string? StyleIcon = null, int Pips = 0)
{
    /// <summary>
    /// Absent optional fields are written as empty text, so each value keeps its position: a skill
    /// with two pips ends in "|||||2". Name is not part of the line, so whoever stores recipes has
    /// to keep the name beside it. Reordering or adding a field changes the line of every picture.
    /// </summary>
    public string Recipe => string.Join("|", Kind, Size, Icon, GroundInner, GroundOuter, Frame, FrameLight, Boss ? "boss" : "",
        RoleIcon ?? "", RoleColor ?? "", StyleIcon ?? "", Pips);
}

/// <summary>The list of every picture the data needs, in a fixed order, from the recipes of the data set.</summary>
internal static class PicturePlan
{
    /// <summary>
    /// Rarity frames use this size as well as portraits, so the two match when one is laid over the
    /// other.
    /// </summary>
    public const int PortraitSize = 128;
    public const int TokenSize = 96;
    public const int IconSize = 64;

    /// <summary>Sprite names the atlases add beside those of <see cref="ArtNames"/>' data names.</summary>
    public static readonly string[] StarNames = { "Normal", "Awakened", "Empty" };

    /// <summary>
    /// Throws when an element, rarity, skill family or equipment type has no row in the icon
    /// recipes. A missing role or attack style only leaves that part of the portrait empty.
    /// </summary>
    public static List<PictureSpec> Build(StaticGameData data)
    {
        var art = data.iconArt;
        IconRecipe Find(List<IconRecipe> rows, string name) =>
            rows.FirstOrDefault(r => r.name == name) ?? throw new InvalidOperationException($"no picture recipe for '{name}'");
        var list = new List<PictureSpec>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Later specs with a known name are dropped silently. Equipment pieces and items both go
        // through ArtNames.ItemIcon, so a piece whose image repeats an item's name keeps the
        // item's picture.
        void Add(PictureSpec spec)
        {
            if (seen.Add(spec.Name)) list.Add(spec);
        }

        // ToDictionary throws if two attack style rows share a name.
        var styles = data.spriteManagerArt.attackStyleIcons.ToDictionary(s => s.name, s => s.icon, StringComparer.Ordinal);
        foreach (var (_, file) in data.UnitFiles())
        {
            foreach (var unit in file.units)
            {
                var stat = unit.unitBaseStat;
                // A unit without stats has no name or rarity to draw from, and one without a look
                // has no icon, so neither gets a picture.
                if (stat == null || unit.look == null) continue;
                var element = Find(art.elements, stat.attribute.ToString());
                // Rarity.None borrows the Common row, so the recipes need no row for None.
                var rarity = Find(art.rarities, (stat.rarity == Rarity.None ? Rarity.Common : stat.rarity).ToString());
                var role = art.roles.FirstOrDefault(r => r.name == stat.type.ToString());
                // Anything but the exact text "Ally" counts as a monster, a null team included.
                bool monster = stat.team != "Ally";
                bool boss = stat.size == Size.ExtraLarge;
                // Monsters stand on darker ground, so a side reads at a glance.
                string inner = monster ? Shade(element.colors[0], 0.62f) : element.colors[0];
                // The outer colour is darkened more than the inner one: a channel of 128 becomes
                // 70 here, against 79 at the inner factor.
                string outer = monster ? Shade(element.colors[1], 0.55f) : element.colors[1];
                styles.TryGetValue(stat.attackStyle.ToString(), out var style);
                Add(new PictureSpec(ArtNames.Portrait(stat.unitName), PortraitSize, PictureKind.Portrait, unit.look.icon, inner, outer,
                    rarity.colors[0], rarity.colors[1], boss, role?.icon, role?.colors[0], style));
                // The token shares the portrait's icon and colours but leaves out role and style,
                // so those fields stay empty in its recipe.
                Add(new PictureSpec(ArtNames.BattleSprite(stat.unitName), TokenSize, PictureKind.Token, unit.look.icon, inner, outer,
                    rarity.colors[0], rarity.colors[1], boss));
            }
        }

        foreach (var skill in data.skills.skills)
        {
            if (skill.skillBaseStat == null || skill.icon == null) continue;
            var family = Find(art.skillFamilies, skill.icon.family);
            bool active = skill.skillBaseStat.skillMode == SkillMode.Active;
            // The glyph letter becomes a pip count, so "M" gives 2; any other glyph, null
            // included, gives 0.
            int pips = skill.icon.glyph switch { "L" => 1, "M" => 2, "H" => 3, _ => 0 };
            Add(new PictureSpec(ArtNames.SkillIcon(skill.skillBaseStat.skillName), IconSize, active ? PictureKind.SkillActive : PictureKind.SkillPassive,
                skill.icon.icon, family.colors[0], family.colors[1], active ? "#E8C35A" : "#9AB0D0", active ? "#FFF0B8" : "#E0ECFF", Pips: pips));
        }

        foreach (var item in data.items.itemSpriteDatas)
        {
            // Items are ranked by their name through ItemRarity, unlike equipment pieces, which
            // use their own rarity field.
            var rarity = Find(art.rarities, ItemRarity(item.name).ToString());
            Add(new PictureSpec(ArtNames.ItemIcon(item.name), IconSize, PictureKind.Tile, item.icon, Shade(item.borderColor, 0.9f), Shade(item.borderColor, 0.3f),
                rarity.colors[0], rarity.colors[1]));
        }
        foreach (var set in data.equipmentSets.equipmentDatas)
        {
            Add(new PictureSpec(ArtNames.SetIcon(set.setName.ToString()), IconSize, PictureKind.Badge, set.icon.icon, Shade(set.setColor, 0.95f), Shade(set.setColor, 0.35f),
                "#E8C35A", "#FFF0B8"));
            foreach (var piece in set.datas)
            {
                var rarity = Find(art.rarities, (piece.rarity == Rarity.None ? Rarity.Common : piece.rarity).ToString());
                // The icon comes from the piece's type and the ground from its set, so pieces of
                // one set and type differ only in name and rarity frame.
                Add(new PictureSpec(ArtNames.ItemIcon(piece.image), IconSize, PictureKind.Tile, Find(art.equipmentTypes, piece.type.ToString()).icon,
                    Shade(set.setColor, 0.85f), Shade(set.setColor, 0.3f), rarity.colors[0], rarity.colors[1]));
            }
        }

        foreach (var style in data.spriteManagerArt.attackStyleIcons)
            Add(new PictureSpec(ArtNames.StyleIcon(style.name), IconSize, PictureKind.Badge, style.icon, "#4A5470", "#161A26", "#C8CCD8", "#FFFFFF"));
        foreach (var element in art.elements)
            Add(new PictureSpec(ArtNames.ElementBadge(element.name), IconSize, PictureKind.Badge, element.icon, element.colors[0], element.colors[1], "#E8E0D0", "#FFFFFF"));
        foreach (var role in art.roles)
            Add(new PictureSpec(ArtNames.RoleBadge(role.name), IconSize, PictureKind.Badge, role.icon, Shade(role.colors[0], 1.25f), Shade(role.colors[0], 0.5f), "#E8E0D0", "#FFFFFF"));
        // A frame has no icon or ground; the empty strings keep its recipe the same length as the
        // others.
        foreach (var rarity in art.rarities)
            Add(new PictureSpec(ArtNames.RarityFrame(rarity.name), PortraitSize, PictureKind.Frame, "", "", "", rarity.colors[0], rarity.colors[1]));
        var stars = data.spriteManagerArt.starImage;
        string[] starColors = { "#F0D04A", "#F05AD4", "#5A5A64" };
        // Stars are paired by position, not by name, so starImage must stay in the order normal,
        // awakened, empty. The loop stops at the shorter list, and starColors needs an entry for
        // each star name.
        for (int i = 0; i < StarNames.Length && i < stars.Count; i++)
            Add(new PictureSpec(ArtNames.Star(StarNames[i]), IconSize, PictureKind.Star, stars[i].icon, starColors[i], Shade(starColors[i], 0.45f), "#2A2018", "#FFFFFF"));
        return list;
    }

    /// <summary>The frame an item gets: its tier where its name gives one, gold-like for currencies.</summary>
    internal static Rarity ItemRarity(string name)
    {
        // The first match wins, so size suffixes beat a rank prefix: "Rank5_Small" is Uncommon.
        if (name.EndsWith("_Small", StringComparison.Ordinal)) return Rarity.Uncommon;
        if (name.EndsWith("_Medium", StringComparison.Ordinal)) return Rarity.Rare;
        if (name.EndsWith("_Large", StringComparison.Ordinal)) return Rarity.Epic;
        // Reads one digit as the numeric Rarity value and clamps it to 1 to 6: "Rank0" gives 1,
        // "Rank9" gives 6 and "Rank12" gives 1.
        if (name.StartsWith("Rank", StringComparison.Ordinal) && name.Length > 4 && char.IsDigit(name[4])) return (Rarity)Math.Clamp(name[4] - '0', 1, 6);
        if (name.EndsWith("Rare", StringComparison.Ordinal)) return Rarity.Rare;
        if (name.EndsWith("Epic", StringComparison.Ordinal)) return Rarity.Epic;
        if (name.EndsWith("Legendary", StringComparison.Ordinal)) return Rarity.Legendary;
        return name switch
        {
            "Wanderer_Orb" or "Raider_Orb" => Rarity.Uncommon,
            "Knight_Orb" or "Warlord_Orb" => Rarity.Epic,
            "Royal_Orb" or "Overlord_Orb" => Rarity.Legendary,
            "Gold" or "Gem" or "ActionEnergy" => Rarity.Legendary,
            _ => Rarity.Rare,
        };
    }

    /// <summary>A colour scaled in brightness (above 1 lightens towards white).</summary>
    internal static string Shade(string hex, float factor)
    {
        // Expects "#RRGGBB". A shorter string throws, and characters after the seventh are
        // ignored.
        int r = Convert.ToInt32(hex.Substring(1, 2), 16), g = Convert.ToInt32(hex.Substring(3, 2), 16), b = Convert.ToInt32(hex.Substring(5, 2), 16);
        // Up to 1 the channel is multiplied; above 1 it moves that share of the way to 255. A
        // channel of 100 becomes 50 at 0.5 and 139 at 1.25, and a factor of 2 reaches white.
        int S(int c) => factor <= 1 ? (int)MathF.Round(c * factor) : (int)MathF.Round(c + (255 - c) * (factor - 1));
        return $"#{Math.Clamp(S(r), 0, 255):X2}{Math.Clamp(S(g), 0, 255):X2}{Math.Clamp(S(b), 0, 255):X2}";
    }
}
