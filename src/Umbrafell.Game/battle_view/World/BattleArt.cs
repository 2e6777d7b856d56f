using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;

namespace Umbrafell.BattleView;

/// <summary>
/// The battle's own pictures drawn from the data set's recipes (map themes, weapons, effects), made once per
/// recipe and registered in the shared sprite registry under "battle/..." names.
/// </summary>
public static class BattleArt
{
    public const float PixelsPerUnit = 64f;

    static StaticGameData? Data => UnitDataManager.Instance?.Data;

    public static Rgba Hex(string? hex, Rgba fallback)
    {
        if (string.IsNullOrEmpty(hex) || hex.Length < 7 || hex[0] != '#') return fallback;
        try
        {
            return Rgba.FromBytes(Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16));
        }
        catch (FormatException)
        {
            return fallback;
        }
    }

    static Sprite Cached(string name, Func<Sprite> make)
    {
        var registry = SpriteRegistry.Shared;
        if (registry.TryGet(name, out var sprite) && !sprite.IsPlaceholder) return sprite;
        registry.Register(name, make);
        return registry.Get(name);
    }

    public static MapThemeRecipe? Theme(string? theme) =>
        Data?.mapThemeArt.themes.FirstOrDefault(t => t.theme == theme) ?? Data?.mapThemeArt.themes.FirstOrDefault();

    /// <summary>A floor tile of a theme: a bevelled square one world unit wide; the two floor colours alternate.</summary>
    public static Sprite Floor(string? theme, int shade)
    {
        var recipe = Theme(theme);
        var colour = Hex(recipe?.floor.ElementAtOrDefault(shade % 2), new Rgba(0.45f, 0.42f, 0.38f));
        return Cached($"battle/floor/{recipe?.theme}/{shade % 2}", () =>
        {
            var img = SpriteKit.Solid(64, 64, SpriteKit.Darker(colour, 0.7f));
            SpriteKit.Paint(img, SpriteKit.RoundedBox(2, 2, 60, 60, 6), colour, SpriteKit.Darker(colour, 0.8f), 1.5f);
            return new Sprite($"battle/floor/{recipe?.theme}/{shade % 2}", img) { PixelsPerUnit = PixelsPerUnit };
        });
    }

    /// <summary>
    /// An obstacle block of a theme standing on its cell; a tall one rises only a little into the row behind, so it
    /// never hides a unit standing there.
    /// </summary>
    public static Sprite Obstacle(string? theme, bool tall)
    {
        var recipe = Theme(theme);
        var deep = Hex(recipe?.deep, new Rgba(0.15f, 0.13f, 0.12f));
        var floor = Hex(recipe?.floor.FirstOrDefault(), new Rgba(0.45f, 0.42f, 0.38f));
        string name = $"battle/obstacle/{recipe?.theme}/{(tall ? "tall" : "low")}";
        return Cached(name, () =>
        {
            int h = tall ? 72 : 60;
            var img = SpriteKit.Solid(64, h, Rgba.Clear);
            var body = SpriteKit.Lighter(deep, 0.35f);
            SpriteKit.Paint(img, SpriteKit.RoundedBox(6, 4, 52, h - 8, 8), body, SpriteKit.Darker(deep, 0.6f), 2f);
            SpriteKit.Paint(img, SpriteKit.RoundedBox(12, 8, 40, 18, 6), SpriteKit.Lighter(floor, 0.3f));
            // The pivot is the cell's centre, half a cell above the block's foot.
            return new Sprite(name, img) { PixelsPerUnit = PixelsPerUnit, Pivot = new System.Numerics.Vector2(0.5f, 32f / h) };
        });
    }

    /// <summary>The board's colour under the tiles.</summary>
    public static Rgba Deep(string? theme) => Hex(Theme(theme)?.deep, new Rgba(0.06f, 0.07f, 0.1f));

    /// <summary>The ring a cell highlight is drawn with (tinted per kind).</summary>
    public static Sprite OutlineRing() => Cached("battle/outline", () =>
    {
        var img = SpriteKit.Solid(64, 64, Rgba.Clear);
        SpriteKit.Paint(img, SpriteKit.RoundedBox(4, 4, 56, 56, 8), Rgba.Clear, Rgba.White, 3f);
        return new Sprite("battle/outline", img) { PixelsPerUnit = PixelsPerUnit };
    });

    /// <summary>The rim round a unit's token (tinted by side): a ring on the token's edge.</summary>
    public static Sprite TokenRim() => Cached("battle/token-rim", () =>
    {
        var img = SpriteKit.Solid(64, 64, Rgba.Clear);
        SpriteKit.Paint(img, SpriteKit.Subtract(SpriteKit.Circle(32, 32, 29), SpriteKit.Circle(32, 32, 26)), Rgba.White);
        return new Sprite("battle/token-rim", img) { PixelsPerUnit = PixelsPerUnit };
    });

    /// <summary>The reticle around a unit a skill being aimed reaches (tinted by side): a ring with four notches.</summary>
    public static Sprite AimRing() => Cached("battle/aim-ring", () =>
    {
        var img = SpriteKit.Solid(72, 72, Rgba.Clear);
        SpriteKit.Paint(img, SpriteKit.Subtract(SpriteKit.Circle(36, 36, 34), SpriteKit.Circle(36, 36, 29)), Rgba.White);
        SpriteKit.Paint(img, SpriteKit.Union(SpriteKit.RoundedBox(33, 0, 6, 10, 2), SpriteKit.RoundedBox(33, 62, 6, 10, 2),
            SpriteKit.RoundedBox(0, 33, 10, 6, 2), SpriteKit.RoundedBox(62, 33, 10, 6, 2)), Rgba.White);
        return new Sprite("battle/aim-ring", img) { PixelsPerUnit = PixelsPerUnit };
    });

    /// <summary>The cell a highlight fills (tinted per kind, faint).</summary>
    public static Sprite OutlineFill() => Cached("battle/outline-fill", () =>
    {
        var img = SpriteKit.Solid(64, 64, Rgba.Clear);
        SpriteKit.Paint(img, SpriteKit.RoundedBox(4, 4, 56, 56, 8), Rgba.White);
        return new Sprite("battle/outline-fill", img) { PixelsPerUnit = PixelsPerUnit };
    });

    /// <summary>How faint every highlight's fill is; its ring is the same colour, opaque.</summary>
    public const float OutlineBaseAlpha = 0.15f;

    /// <summary>The colour of an outline kind.</summary>
    /// <summary>
    /// A highlight's fill colour by kind: red strikes, gold moves, the own cell blue, a skill's range green, an
    /// inspected unit's reach grey (so it never reads as a move offer) and its strikes red.
    /// </summary>
    public static Rgba OutlineColor(MovableOutline.ColorType type) => (type switch
    {
        MovableOutline.ColorType.Attack or MovableOutline.ColorType.ManualAttack => new Rgba(1f, 0.43f, 0.35f),
        MovableOutline.ColorType.Move => new Rgba(1f, 0.84f, 0.48f),
        MovableOutline.ColorType.Hero => new Rgba(0.33f, 0.6f, 1f),
        MovableOutline.ColorType.Skill => new Rgba(0.58f, 1f, 0.46f),
        MovableOutline.ColorType.ManualMove => new Rgba(0.47f, 0.47f, 0.47f),
        _ => Rgba.White,
    }).WithAlpha(OutlineBaseAlpha);

    /// <summary>A thrown weapon by its recipe (a pole, a round stone, a fork or a headed haft), pointing right.</summary>
    public static Sprite Weapon(string? weaponName)
    {
        var recipe = Data?.weaponArt.weapons.FirstOrDefault(w => w.name == weaponName);
        string name = "battle/weapon/" + (recipe?.name ?? "Stone");
        return Cached(name, () =>
        {
            var a = Hex(recipe?.palette.ElementAtOrDefault(0), new Rgba(0.6f, 0.5f, 0.35f));
            var b = Hex(recipe?.palette.ElementAtOrDefault(1), new Rgba(0.8f, 0.8f, 0.85f));
            var img = SpriteKit.Solid(64, 64, Rgba.Clear);
            switch (recipe?.shape)
            {
                case "Round":
                    SpriteKit.Paint(img, SpriteKit.Circle(32, 32, 14), a, b, 2f);
                    break;
                case "Forked":
                    SpriteKit.Paint(img, SpriteKit.RoundedBox(4, 29, 42, 6, 2), a);
                    SpriteKit.Paint(img, SpriteKit.Union(SpriteKit.RoundedBox(44, 18, 16, 4, 1), SpriteKit.RoundedBox(44, 30, 18, 4, 1), SpriteKit.RoundedBox(44, 42, 16, 4, 1), SpriteKit.RoundedBox(42, 18, 4, 28, 1)), b);
                    break;
                case "Head":
                    SpriteKit.Paint(img, SpriteKit.RoundedBox(6, 29, 40, 6, 2), a);
                    SpriteKit.Paint(img, SpriteKit.RoundedBox(40, 18, 18, 28, 5), b, SpriteKit.Darker(b, 0.6f), 1.5f);
                    break;
                default:
                    SpriteKit.Paint(img, SpriteKit.RoundedBox(4, 29, 46, 6, 2), a);
                    SpriteKit.Paint(img, SpriteKit.Triangle(new(48, 22), new(62, 32), new(48, 42)), b);
                    break;
            }
            return new Sprite(name, img) { PixelsPerUnit = PixelsPerUnit };
        });
    }

    /// <summary>The recipe of a pooled effect kind, when the data set has one.</summary>
    public static EffectRecipe? Effect(PoolObject kind) => Data?.effectArt.effects.FirstOrDefault(e => e.poolTag == kind);

    /// <summary>A glowing orb for a magic missile, in the effect's colours.</summary>
    public static Sprite Orb(PoolObject kind)
    {
        var recipe = Effect(kind);
        var a = Hex(recipe?.colors.ElementAtOrDefault(0), new Rgba(1f, 0.4f, 0.3f));
        var b = Hex(recipe?.colors.ElementAtOrDefault(1), Rgba.White);
        string name = "battle/orb/" + kind;
        return Cached(name, () =>
        {
            var img = SpriteKit.Solid(64, 64, Rgba.Clear);
            SpriteKit.Paint(img, SpriteKit.Circle(32, 32, 26), a.WithAlpha(0.35f));
            SpriteKit.Paint(img, SpriteKit.Circle(32, 32, 16), a);
            SpriteKit.Paint(img, SpriteKit.Circle(30, 30, 8), b);
            return new Sprite(name, img) { PixelsPerUnit = PixelsPerUnit };
        });
    }

    /// <summary>A slash arc (hits and slashes).</summary>
    public static Sprite SlashArc() => Cached("battle/slash", () =>
    {
        var img = SpriteKit.Solid(64, 64, Rgba.Clear);
        SpriteKit.Paint(img, SpriteKit.Subtract(SpriteKit.Circle(32, 40, 26), SpriteKit.Circle(26, 46, 24)), Rgba.White);
        return new Sprite("battle/slash", img) { PixelsPerUnit = PixelsPerUnit };
    });

    /// <summary>One of the hazard's turn markers: a ring around a core, tinted lit or unlit.</summary>
    public static Sprite HazardMarker() => Cached("battle/hazard-marker", () =>
    {
        var img = SpriteKit.Solid(64, 64, Rgba.Clear);
        SpriteKit.Paint(img, SpriteKit.Circle(32, 32, 27), new Rgba(0f, 0f, 0f, 0.55f), Rgba.White, 4f);
        SpriteKit.Paint(img, SpriteKit.Circle(32, 32, 15), Rgba.White);
        return new Sprite("battle/hazard-marker", img) { PixelsPerUnit = PixelsPerUnit };
    });

    /// <summary>The moon the hazard strikes from.</summary>
    public static Sprite Moon() => Cached("battle/moon", () =>
    {
        var img = SpriteKit.Solid(64, 64, Rgba.Clear);
        SpriteKit.Paint(img, SpriteKit.Circle(32, 32, 30), new Rgba(0.9f, 0.2f, 0.25f, 0.25f));
        SpriteKit.Paint(img, SpriteKit.Circle(32, 32, 20), new Rgba(0.95f, 0.3f, 0.3f), new Rgba(1f, 0.6f, 0.55f), 2f);
        return new Sprite("battle/moon", img) { PixelsPerUnit = PixelsPerUnit };
    });
}
