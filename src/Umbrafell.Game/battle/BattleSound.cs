namespace Umbrafell.Battle;

/// <summary>
/// The battle's sound groups. The app's audio facade is not part of this build yet, so the calls stay here in
/// one place and are skipped; switching them on later changes nothing else.
/// </summary>
public static class BattleSound
{
    /// <summary>Sound groups asked for, newest last; kept short so long battles stay bounded.</summary>
    public static readonly Queue<string> Recent = new();

    public static void PlaySfx(string group, float volume = 1f)
    {
        if (Recent.Count >= 32) Recent.Dequeue();
        Recent.Enqueue(group);
    }
}
