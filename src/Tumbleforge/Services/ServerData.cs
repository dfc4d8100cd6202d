using System.Text.Json;
using Tumbleforge.Platform.Diagnostics;

/// <summary>
/// Base of records read from JSON text sent by a server. Members are matched by field name; members
/// the record does not know are skipped.
/// </summary>
[Serializable]
public class ServerData
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
    };

    /// <summary>A new record filled from <paramref name="jsonString"/>.</summary>
    public virtual ServerData CreateFromJSON(string jsonString) => Read<ServerData>(jsonString);

    /// <summary>
    /// Text that is not a JSON object of this record is reported, naming the record and the member
    /// where reading stopped, and gives an empty record, so one bad answer cannot stop the game.
    /// </summary>
    protected static T Read<T>(string? jsonString)
        where T : ServerData, new()
    {
        if (string.IsNullOrWhiteSpace(jsonString))
        {
            Log.Error($"{typeof(T).Name}: the server text is empty; an empty record is used.");
            return new T();
        }

        try
        {
            return JsonSerializer.Deserialize<T>(jsonString, s_json) ?? new T();
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) ? "the start" : e.Path;
            Log.Error($"{typeof(T).Name}: the server text cannot be read at {where}: {e.Message} An empty record is used.");
            return new T();
        }
    }
}

/// <summary>Build-time tool settings that come with the project; the game reads none of them.</summary>
[Serializable]
public class ProjectStarterData : ServerData
{
    public ProjectConfigSettings projectConfigSettings = new();
    public DesktopToolSettings desktopToolSettings = new();
    public EditorToolSettings editorToolSettings = new();

    public override ProjectStarterData CreateFromJSON(string jsonString) => Read<ProjectStarterData>(jsonString);
}

[Serializable]
public sealed class DesktopToolSettings
{
    public string[] desktopToolTips = [];
}

[Serializable]
public sealed class EditorToolSettings
{
    public SocialWindowSettings facebookWindowSettings = new();
    public KeystoreSettings keystoreSettings = new();
    public string[] editorToolTips = [];
}

/// <summary>Settings of one of the build tool's windows; their members belong to the build tool.</summary>
[Serializable]
public sealed class SocialWindowSettings
{
}

/// <summary>Settings of the build tool's signing keystore; their members belong to the build tool.</summary>
[Serializable]
public sealed class KeystoreSettings
{
}
