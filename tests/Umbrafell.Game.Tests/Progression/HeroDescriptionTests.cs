/*
 * Checks that a known banner is found despite blanks around its name and shows its orb's item
 * text, while any other name comes back untouched.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Heroes;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>The banners' names in the hero screens' odds.</summary>
public sealed class HeroDescriptionTests
{
    [Theory]
    [InlineData("Wanderer", "Wanderer_Orb")]
    [InlineData(" Overlord ", "Overlord_Orb")]
    public void A_known_banner_reads_as_its_orb(string banner, string orb) =>
        Assert.Equal(LocalizationManager.GetLocalizedText("Item", orb), HeroDescription.GetBannerDisplayName(banner));

    /// <summary>
    /// The blanks of an unknown name are kept, and null becomes empty text.
    /// </summary>
    [Theory]
    [InlineData(" Festival ", " Festival ")]
    [InlineData(null, "")]
    public void Another_banner_reads_as_it_is(string? banner, string shown) =>
        Assert.Equal(shown, HeroDescription.GetBannerDisplayName(banner));
}
