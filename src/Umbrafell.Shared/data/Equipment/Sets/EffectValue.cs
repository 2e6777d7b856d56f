namespace Umbrafell.Data;

/// <summary>One set bonus value: a float stat bonus, a whole-number bonus or the name of a granted skill.</summary>
public sealed class EffectValue
{
    public float? FloatValue { get; }
    public int? IntValue { get; }
    public string stringValue { get; } = "";

    public EffectValue(float value) => FloatValue = value;

    public EffectValue(int value) => IntValue = value;

    public EffectValue(string value) => stringValue = value ?? "";
}
