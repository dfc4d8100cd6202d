/*
 * Hands the content folder to GhostRecorder, then compares the files it returns with the number of
 * scripted runs to choose the exit code.
 */
using Tumbleforge.Authoring.Recording;

namespace Tumbleforge.Authoring.Tasks;

/// <summary>Records the race demo's opponents into content/GhostData by running the race headless with scripted input.</summary>
public sealed class RecordGhostsTask : IAuthoringTask
{
    public string Name => "record-ghosts";

    public string Summary => "run the race demo headless with scripted input and write its runs as content/GhostData/Track_l0_g*.bytes";

    public int Run(AuthoringContext context)
    {
        if (!context.NoArguments(this))
        {
            return AuthoringContext.UsageError;
        }

        var written = GhostRecorder.RecordAll(context.ContentFolder, context.Out);
        context.Out.WriteLine($"{written.Count} of {GhostRecorder.Runs.Count} runs recorded");
        // One run that misses the finish is enough for exit code 1, though the recordings of the
        // others stay on disk.
        return written.Count == GhostRecorder.Runs.Count ? 0 : 1;
    }
}
