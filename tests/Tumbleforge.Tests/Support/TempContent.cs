namespace Tumbleforge.Tests.Support;

/// <summary>A throwaway content folder with the given files, for tests that need their own assets.</summary>
public static class TempContent
{
    public static string Create(params (string Path, string Json)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "tumbleforge-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Configs"));
        foreach (var (path, json) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
        }

        return root;
    }

    /// <summary>The shipped content copied into a new folder, with some files replaced or added.</summary>
    public static string CopyOfShipped(params (string Path, string Json)[] overrides)
    {
        var root = Create();
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        foreach (var (path, json) in overrides)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
        }

        return root;
    }
}
