/*
 * Holds one shared instance of each task, which Program looks up by name and lists in this order
 * in its usage text.
 */
namespace Tumbleforge.Authoring.Tasks;

/// <summary>The tasks the tool knows, found by name.</summary>
public static class AuthoringTasks
{
    public static readonly IReadOnlyList<IAuthoringTask> All =
    [
        new WriteContentTask(),
        new CheckContentTask(),
        new PopulateTask(),
        new RecordGhostsTask(),
    ];

    /// <summary>
    /// Case matters: "Content" gives null, not the content task.
    /// </summary>
    public static IAuthoringTask? Find(string name) =>
        All.FirstOrDefault(task => string.Equals(task.Name, name, StringComparison.Ordinal));
}
