using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Assets;

/// <summary>The file being read: where problems are recorded and how in-file paths resolve.</summary>
internal sealed class LoadContext
{
    public LoadContext(string file, List<ContentProblem> problems)
    {
        File = file;
        Problems = problems;
    }

    public string File { get; }

    public List<ContentProblem> Problems { get; }

    /// <summary>The roots of the file's objects (one for a template, several for a scene).</summary>
    public List<SceneObject> Roots { get; } = new();

    public void Problem(string objectPath, string field, string message) =>
        Problems.Add(new ContentProblem(File, objectPath, field, message));

    public void MissingAsset(string objectPath, string field, string assetPath, string message) =>
        Problems.Add(new ContentProblem(File, objectPath, field, message) { MissingAsset = assetPath });

    /// <summary>
    /// Resolves a path of object names from the file's root ("" or "." is the root itself). In a scene
    /// file the first name picks the root object.
    /// </summary>
    public SceneObject? ResolveInside(string path)
    {
        if (Roots.Count == 0)
        {
            return null;
        }

        var trimmed = path.Trim();
        if (Roots.Count == 1 && (trimmed.Length == 0 || trimmed == "."))
        {
            return Roots[0];
        }

        if (Roots.Count == 1)
        {
            return Roots[0].Transform.Find(trimmed)?.GameObject;
        }

        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        var root = Roots.Find(r => r.Name == rootName);
        if (root is null)
        {
            return null;
        }

        return slash < 0 ? root : root.Transform.Find(trimmed[(slash + 1)..])?.GameObject;
    }
}
