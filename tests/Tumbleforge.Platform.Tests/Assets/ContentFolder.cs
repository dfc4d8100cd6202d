using Tumbleforge.Platform.Assets;

namespace Tumbleforge.Platform.Tests.Assets;

/// <summary>
/// A temporary content folder that <see cref="Resources"/> reads from while this lives; the previous
/// folder and an empty cache come back afterwards.
/// </summary>
internal sealed class ContentFolder : IDisposable
{
    private readonly string _previousRoot;

    public ContentFolder()
    {
        _previousRoot = Resources.ContentRoot;
        Root = Path.Combine(Path.GetTempPath(), "tumbleforge-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Resources.ContentRoot = Root;
        Resources.ClearCache();
    }

    public string Root { get; }

    /// <summary>Writes content/<paramref name="resourcePath"/>.json.</summary>
    public void Write(string resourcePath, string json)
    {
        var file = Path.Combine(Root, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose()
    {
        Resources.ContentRoot = _previousRoot;
        Resources.ClearCache();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
