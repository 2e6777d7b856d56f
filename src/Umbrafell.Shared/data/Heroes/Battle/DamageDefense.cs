/*
 * Pairs a percentage with an active flag: SetValue stores and switches on, Reset clears both, and
 * a value of zero set through SetValue still counts as active.
 */
namespace Umbrafell.Data;

/// <summary>One damage shield entry; the value is a percentage.</summary>
public sealed class DamageDefense
{
    public bool isActive;
    public float value;

    public DamageDefense() { }

    public DamageDefense(DamageDefense other)
    {
        isActive = other.isActive;
        value = other.value;
    }

    public void SetValue(float finalValue)
    {
        value = finalValue;
        isActive = true;
    }

    public void Reset()
    {
        isActive = false;
        value = 0f;
    }
}
