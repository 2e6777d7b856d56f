namespace Umbrafell.Data;

/// <summary>The visuals of a unit kind: names of procedural resources, shared between copies.</summary>
public sealed class UnitAssets
{
    public string unitSprite = "";
    public string unitAnim = "";
    public string unitUIAnim = "";
    public string weaponSprite = "";

    public UnitAssets() { }

    public UnitAssets(UnitAssets other)
    {
        unitSprite = other.unitSprite;
        unitAnim = other.unitAnim;
        unitUIAnim = other.unitUIAnim;
        weaponSprite = other.weaponSprite;
    }

    public UnitAssets DeepCopy() => new(this);
}
