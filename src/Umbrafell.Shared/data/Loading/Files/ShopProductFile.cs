/*
 * Holds shop_products.json as lists of one product type, so the list an entry stands in is what
 * groups it.
 */
namespace Umbrafell.Data;

public sealed class ShopProductFile
{
    public List<SbPaidProductData> boosterProductData = new();
    /// <summary>
    /// The JSON key must match this spelling exactly, because unknown keys are refused; rename both
    /// together.
    /// </summary>
    public List<SbPaidProductData> staterProductData = new();
    public List<SbPaidProductData> gachaProductData = new();
    public List<SbPaidProductData> goldProductData = new();
    public List<SbPaidProductData> energyProductData = new();
    public List<SbPaidProductData> exDoubleProductData = new();
    public List<SbPaidProductData> valueProductData = new();
    public List<SbPaidProductData> dailyProductData = new();
}
