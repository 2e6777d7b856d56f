namespace Umbrafell.Battle;

/// <summary>
/// How a unit's body looks, as the rules decide it: sprite and animation set (swapped by a curse), facing, and the turn
/// colour (full colour while the unit takes part in the action, greyed out and faded otherwise). A drawn body reads it.
/// </summary>
public sealed class UnitSpriteRenderer
{
    public string? sprite;
    public string? animatorController;
    public bool flipX;
    public bool isActive = true;
    public float grayAmount = 1f;
    public float alphaMul = 0.15f;
}
