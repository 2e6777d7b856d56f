namespace Umbrafell.App;

/// <summary>One hero's experience change in a battle result, as its row's bar plays it.</summary>
public sealed record ExpGain(int beforeLevel, int beforeExp, int afterLevel, int afterExp, int divideExp);
