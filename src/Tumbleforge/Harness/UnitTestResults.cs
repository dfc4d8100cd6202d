using System.Text.Encodings.Web;
using System.Text.Json;
using Tumbleforge.Platform.Diagnostics;

namespace ZDCore.UnitTests;

/// <summary>The results file's one object: the tests of one mode, in run order.</summary>
[Serializable]
public sealed class NodeList(List<ZandorUnitTestInfo> unitTestInfo)
{
    public List<ZandorUnitTestInfo> UnitTestInfo { get; } = unitTestInfo;
}

/// <summary>One test in the results file.</summary>
[Serializable]
public sealed record ZandorUnitTestInfo(string GroupName, string TestName, int Priority, bool Result);

internal static class UnitTestResultsFile
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        // The file is read by people and tools, not put into a web page: names stay as written.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(NodeList list) => JsonSerializer.Serialize(list, s_json);

    /// <summary>Writes beside the target and renames, so a reader never sees half a file.</summary>
    public static bool Write(string path, NodeList list)
    {
        var temporary = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temporary, ToJson(list) + "\n");
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The unit test results cannot be written to \"{path}\": {exception.Message}");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the message above names the folder.
            }

            return false;
        }
    }
}
