/*
 * Wraps the tutorial sequences StaticDataLoader reads from tutorials.json.
 */
namespace Umbrafell.Data;

public sealed class TutorialFile
{
    public List<SbTutorialSequence> sequences = new();
}
