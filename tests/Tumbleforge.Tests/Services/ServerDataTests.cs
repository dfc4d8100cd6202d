/*
 * Checks how CreateFromJSON turns server text into a record: members are matched to fields by
 * name, and text that can't be read gives an empty record and one log entry instead of an
 * exception. The test host captures the log, so an empty log is the proof of a clean read.
 */
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Services;

public sealed class ServerDataTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ProjectStarterData_is_filled_by_field_name_and_skips_unknown_members()
    {
        const string json = """
            {
              "projectConfigSettings": { "companyName": "Studio", "configName": ["a", "b"], "generateNewKeyStore": true },
              "desktopToolSettings": { "desktopToolTips": ["tip"] },
              "editorToolSettings": { "keystoreSettings": { "alias": "x" }, "editorToolTips": [] },
              "somethingNew": 1
            }
            """;

        var data = new ProjectStarterData().CreateFromJSON(json);

        Assert.Equal("Studio", data.projectConfigSettings.companyName);
        Assert.Equal(["a", "b"], data.projectConfigSettings.configName);
        Assert.True(data.projectConfigSettings.generateNewKeyStore);
        Assert.Equal(["tip"], data.desktopToolSettings.desktopToolTips);
        // The unknown "somethingNew" member must pass without a log entry, so the server can add
        // members without disturbing the game.
        Assert.Empty(_host.Logged);
    }

    /// <summary>
    /// The cases are a member of the wrong type, text that ends in the middle of a member, and no
    /// text at all. The first two must name the JSON path where reading stopped; the last has no
    /// path to name.
    /// </summary>
    [Theory]
    [InlineData("{ \"projectConfigSettings\": { \"companyName\": 5 } }", "$.projectConfigSettings.companyName")]
    [InlineData("{ \"projectConfigSettings\": ", "$.projectConfigSettings")]
    [InlineData("", "empty")]
    public void Unreadable_text_is_reported_with_the_member_and_gives_an_empty_record(string json, string mentioned)
    {
        ServerData data = new ProjectStarterData().CreateFromJSON(json);

        Assert.IsType<ProjectStarterData>(data);
        // Reaching companyName shows that the nested settings object exists even after a failed
        // read, so callers need no null check.
        Assert.Equal(string.Empty, ((ProjectStarterData)data).projectConfigSettings.companyName);
        var error = Assert.Single(_host.Logged);
        Assert.Contains("ProjectStarterData", error.Message, StringComparison.Ordinal);
        Assert.Contains(mentioned, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_base_record_reads_any_object()
    {
        Assert.IsType<ServerData>(new ServerData().CreateFromJSON("{\"anything\": [1, 2]}"));
        Assert.Empty(_host.Logged);
    }
}
