namespace Umbrafell.Data;

/// <summary>An asset wrapping one episode (one main stage with its sub stages).</summary>
public sealed class SbEpisodeData
{
    public EpisodeData episode = new();
}
