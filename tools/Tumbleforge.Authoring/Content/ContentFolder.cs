using System.Text;
using Tumbleforge.Authoring.Json;

namespace Tumbleforge.Authoring.Content;

/// <summary>A content folder on disk, compared with and written from a <see cref="ContentSet"/>.</summary>
public sealed class ContentFolder(string root)
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public string Root { get; } = Path.GetFullPath(root);

    public string FileOf(string path) => Path.Combine(Root, ContentSet.FileOf(path));

    /// <summary>Writes every asset of <paramref name="content"/> whose file is not already exactly that; returns the paths written.</summary>
    public List<string> Write(ContentSet content)
    {
        var written = new List<string>();
        foreach (var path in content.Paths)
        {
            var text = ContentJson.Write(content.Get(path));
            var file = FileOf(path);
            if (File.Exists(file) && File.ReadAllText(file, s_utf8) == text)
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text, s_utf8);
            written.Add(path);
        }

        return written;
    }

    /// <summary>One line for every asset of <paramref name="content"/> whose file here is missing or says something else.</summary>
    public List<string> Differences(ContentSet content)
    {
        var differences = new List<string>();
        foreach (var path in content.Paths)
        {
            var file = FileOf(path);
            var name = Describe(path);
            if (!File.Exists(file))
            {
                differences.Add($"{name}: missing; the authoring code makes it");
                continue;
            }

            var expected = ContentJson.Write(content.Get(path));
            var actual = File.ReadAllText(file, s_utf8);
            if (actual != expected)
            {
                differences.Add($"{name}: differs from what the authoring code makes, from line {FirstDifferentLine(expected, actual)}");
            }
        }

        return differences;
    }

    /// <summary>One line for every JSON file here that is neither made by the authoring code nor listed as hand-written.</summary>
    public List<string> Strays(ContentSet content)
    {
        var made = new HashSet<string>(content.Paths, StringComparer.Ordinal);
        var strays = new List<string>();
        if (!Directory.Exists(Root))
        {
            return strays;
        }

        foreach (var file in Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = Path.GetRelativePath(Root, file).Replace('\\', '/')[..^".json".Length];
            if (!made.Contains(path) && !GameContent.IsHandWritten(path))
            {
                strays.Add($"{Describe(path)}: not made by the authoring code and not listed as hand-written");
            }
        }

        return strays;
    }

    /// <summary>A copy of this folder, for writing into without touching it.</summary>
    public ContentFolder CopyTo(string destination)
    {
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(destination, Path.GetRelativePath(Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        return new ContentFolder(destination);
    }

    private static string Describe(string path) => "content/" + ContentSet.FileOf(path);

    private static int FirstDifferentLine(string expected, string actual)
    {
        var a = expected.Split('\n');
        var b = actual.Split('\n');
        var line = 0;
        while (line < a.Length && line < b.Length && a[line] == b[line])
        {
            line++;
        }

        return line + 1;
    }
}
