namespace Umbrafell.Data;

/// <summary>The trait system: one track per raised stat and the skill-stone cost of each trait step.</summary>
public sealed class SbTraitData
{
    public List<TraitTrack> tracks = new();
    public StepCost[] costPerStep = Array.Empty<StepCost>();

    public TraitTrack? FindTrack(TraitStat stat)
    {
        if (tracks == null) return null;
        foreach (var t in tracks)
            if (t != null && t.stat == stat) return t;
        return null;
    }

    /// <summary>The inventory name of a skill stone, such as "Fire_SkillStone_Small".</summary>
    public static string MakeStoneItemId(UnitAttribute attribute, StoneSize size) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_SkillStone_{1}", attribute, size);
}

public sealed class TraitTrack
{
    public TraitStat stat;
    public bool isPercent;
    public float[] increasePerStep = Array.Empty<float>();

    /// <summary>The bonus at a trait level: the first <paramref name="level"/> steps added up (clamped to the track).</summary>
    public float SumUpTo(int level)
    {
        if (increasePerStep == null) return 0f;
        int n = Math.Clamp(level, 0, increasePerStep.Length);
        float sum = 0f;
        for (int i = 0; i < n; i++) sum += increasePerStep[i];
        return sum;
    }
}

public sealed class StepCost
{
    public StoneSize size;
    public int count;
}
