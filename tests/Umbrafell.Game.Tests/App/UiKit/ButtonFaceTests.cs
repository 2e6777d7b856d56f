/*
 * Feeds pairs of asked and expected colours to KitLook.ButtonFace, a plain colour-to-colour call
 * that needs no host, and demands an exact match.
 */
using Umbrafell.App;
using Umbrafell.Engine.Core;

namespace Umbrafell.Game.Tests.App.UiKit;

/// <summary>Buttons of every screen take the palette's faces: a pure colour asked becomes the palette's button of its hue.</summary>
public sealed class ButtonFaceTests
{
    /// <summary>
    /// Three kinds of row: strong colours that move to a palette button, palette colours that must
    /// map to themselves so a second pass changes nothing, and greys, white and the dim tab, which
    /// come back untouched. The dim tab leans to blue (0.33 against 0.22) yet is not turned into
    /// the blue button.
    /// </summary>
    public static TheoryData<string, Rgba, Rgba> Faces => new()
    {
        { "the capacity popup's pure green", new Rgba(0.48f, 1f, 0.3f), KitLook.ButtonGreen },
        { "the capacity popup's pure blue", new Rgba(0.33f, 0.3f, 1f), KitLook.ButtonBlue },
        { "the link button's blue", new Rgba(0.27f, 0.16f, 1f), KitLook.ButtonBlue },
        { "the unlink button's red", new Rgba(1f, 0.16f, 0.44f), KitLook.ButtonRed },
        { "the sale popup's bright gold", new Rgba(1f, 0.78f, 0.35f), KitLook.ButtonGold },
        { "the palette's blue", KitLook.ButtonBlue, KitLook.ButtonBlue },
        { "the palette's gold", KitLook.ButtonGold, KitLook.ButtonGold },
        { "a grey", new Rgba(0.4f, 0.4f, 0.4f), new Rgba(0.4f, 0.4f, 0.4f) },
        { "white", Rgba.White, Rgba.White },
        { "a dim tab", new Rgba(0.22f, 0.25f, 0.33f), new Rgba(0.22f, 0.25f, 0.33f) },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void A_face_asked_becomes_the_palette_s_of_its_hue(string what, Rgba asked, Rgba face)
    {
        Assert.True(face == KitLook.ButtonFace(asked), $"{what}: {KitLook.ButtonFace(asked)} for {asked}");
    }
}
