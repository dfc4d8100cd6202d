/*
 * Checks for exactly one argument, lets SplinePopulatorAuthoring do the work on that file, and
 * prints what it describes.
 */
using Tumbleforge.Gameplay;

namespace Tumbleforge.Authoring.Tasks;

/// <summary>Applies the spline populators of one template and writes their copies into its JSON file.</summary>
public sealed class PopulateTask : IAuthoringTask
{
    public string Name => "populate";

    public string Summary => "populate TEMPLATE: place the copies of a template's spline populators into its JSON file";

    public int Run(AuthoringContext context)
    {
        if (context.Arguments.Count != 1)
        {
            context.Error.WriteLine("the task 'populate' takes one template file, for example: populate content/Prefabs/Track.json");
            return AuthoringContext.UsageError;
        }

        // A relative path is resolved against the current directory, not against
        // context.ContentFolder.
        var result = SplinePopulatorAuthoring.Populate(Path.GetFullPath(context.Arguments[0]));
        foreach (var line in result.Describe())
        {
            context.Out.WriteLine(line);
        }

        // The description is printed in full before this, so a failed run still shows its lines.
        return result.Problem is null ? 0 : 1;
    }
}
