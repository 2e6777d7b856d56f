namespace Umbrafell.Battle;

/// <summary>
/// How a unit's body looks, as the rules decide it: sprite and animation set (swapped by a curse), facing, and the turn
/// colour (full colour while the unit takes part in the action, greyed out and faded otherwise). A drawn body reads it.
/// </summary>
public sealed class UnitSpriteRenderer
{
    public string? sprite;
    /// <summary>The registry name of the figure drawn for <see cref="sprite"/> (a unit name): its battle sprite.</summary>
    /// <remarks>A drawn body reads it every frame, so the name is made once per sprite, not per read.</remarks>
    public string? SpriteName
    {
        get
        {
            if (!ReferenceEquals(sprite, _namedSprite))
            {
                _namedSprite = sprite;
                _spriteName = string.IsNullOrEmpty(sprite) ? null : Umbrafell.App.ArtNames.BattleSprite(sprite);
            }
            return _spriteName;
        }
    }

    string? _namedSprite;
    string? _spriteName;
    public string? animatorController;
    public bool flipX;
    public bool isActive = true;
    public float grayAmount = 1f;
    public float alphaMul = 0.15f;
}
