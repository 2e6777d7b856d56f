namespace Umbrafell.Data;

/// <summary>The bonus of one set once enough of its pieces are worn.</summary>
public sealed class EquipmentSetEffect
{
    public EquipmentSet setType { get; }
    public int requiredPieces { get; }
    public IReadOnlyDictionary<string, EffectValue> Bonuses { get; }

    public EquipmentSetEffect(EquipmentSet setType, int requiredPieces, IReadOnlyDictionary<string, EffectValue> bonuses)
    {
        this.setType = setType;
        this.requiredPieces = requiredPieces;
        Bonuses = bonuses;
    }

    /// <summary>How many times the bonus applies for a piece count: whole groups of the required pieces.</summary>
    public int Applications(int count) => requiredPieces > 0 && count >= requiredPieces ? count / requiredPieces : 0;
}
