/*
 * Checks the JSON file that a finished run leaves: where it goes, its exact text, that it replaces
 * an older one, and the cases that give null and write nothing. The nodes carry the results, so
 * each test first completes a run through Ran and only then saves, either with the static
 * SaveToJson or with the runner's SaveResults. xUnit creates a new instance of the class for each
 * test, so each has its own GameTestHost.
 */
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Tests.Support;
using ZDCore.UnitTests;
using static Tumbleforge.Tests.Harness.UnitTestFixtures;

namespace Tumbleforge.Tests.Harness;

/// <summary>The results file: its name, its place in the data folder and its exact JSON.</summary>
public sealed class UnitTestResultsFileTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs the edit-mode tests of the given types to the end and returns the idle runner. The
    /// limit of 3 frames makes NeverReports fail quickly. OverFrames waits longer than that by
    /// default, so the tests that use it look at the file and not at pass or fail.
    /// </summary>
    private UnitTestRunner Ran(params Type[] types)
    {
        var runner = new UnitTestRunner(new ZDUnitTestNodeManager(types) { TestFrameLimit = 3 });
        runner.RunAll(UnitTestType.EDIT_MODE);
        Assert.True(_host.Host.RunUntil(() => !runner.IsRunning, 1000));
        return runner;
    }

    [Fact]
    public void EditMode_results_are_written_to_the_data_folder_as_this_exact_json()
    {
        var runner = Ran(typeof(Ordered), typeof(Misbehaving));

        // Without a folder argument the file goes to the host's data folder.
        var path = ZDUnitTestNodeManager.SaveToJson(runner.Manager.NodeInfoGroupEDIT, "EditMode");

        Assert.Equal(Path.Combine(_host.DataDirectory, "ZandorUnitTestResults_EditMode.json"), path);
        // The text is compared as a whole, so property order, indentation and line ends are all
        // fixed, and failure reasons are not part of the file. The blank line before the closing
        // quotes stands for the newline that ends the file. ReplaceLineEndings keeps the expected
        // text the same however this source was checked out.
        Assert.Equal(
            """
            {
              "UnitTestInfo": [
                {
                  "GroupName": "Alpha",
                  "TestName": "first of equals",
                  "Priority": 3,
                  "Result": true
                },
                {
                  "GroupName": "Alpha",
                  "TestName": "second of equals",
                  "Priority": 3,
                  "Result": true
                },
                {
                  "GroupName": "Beta",
                  "TestName": "minus one",
                  "Priority": -1,
                  "Result": true
                },
                {
                  "GroupName": "Beta",
                  "TestName": "two",
                  "Priority": 2,
                  "Result": true
                },
                {
                  "GroupName": "Beta",
                  "TestName": "five",
                  "Priority": 5,
                  "Result": true
                },
                {
                  "GroupName": "Misbehaving",
                  "TestName": "never reports",
                  "Priority": 0,
                  "Result": false
                },
                {
                  "GroupName": "Misbehaving",
                  "TestName": "throws",
                  "Priority": 1,
                  "Result": false
                },
                {
                  "GroupName": "Misbehaving",
                  "TestName": "throws in a later frame",
                  "Priority": 2,
                  "Result": false
                },
                {
                  "GroupName": "Misbehaving",
                  "TestName": "fails with a logged reason",
                  "Priority": 3,
                  "Result": false
                },
                {
                  "GroupName": "Misbehaving",
                  "TestName": "passes after the others",
                  "Priority": 4,
                  "Result": true
                }
              ]
            }

            """.ReplaceLineEndings("\n"),
            File.ReadAllText(path!));
        // The results file must be the only one in the folder, so a leftover helper file would
        // fail here.
        Assert.Single(Directory.GetFiles(_host.DataDirectory));
    }

    [Fact]
    public void The_runner_names_the_file_after_the_mode_and_replaces_an_earlier_one()
    {
        var runner = Ran(typeof(OverFrames));
        var folder = Path.Combine(_host.DataDirectory, "results");
        Directory.CreateDirectory(folder);
        // An older file of the same name is put in place, so the save has to overwrite it rather
        // than append or pick another name.
        File.WriteAllText(Path.Combine(folder, "ZandorUnitTestResults_EditMode.json"), "old");

        var path = runner.SaveResults(UnitTestType.EDIT_MODE, folder);

        Assert.Equal(Path.Combine(folder, "ZandorUnitTestResults_EditMode.json"), path);
        Assert.StartsWith("{\n  \"UnitTestInfo\": [", File.ReadAllText(path!), StringComparison.Ordinal);
        Assert.Equal([path!], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_mode_without_tests_writes_nothing()
    {
        // OnlyPlay has no edit-mode tests, so the edit map is null; the SaveToJson call below
        // covers a map that exists but is empty. Both must return null.
        var runner = Ran(typeof(OnlyPlay));

        Assert.Null(runner.SaveResults(UnitTestType.EDIT_MODE, _host.DataDirectory));
        Assert.Null(ZDUnitTestNodeManager.SaveToJson(new Dictionary<string, List<ZDUnitTestNodeInfo>>(), "EditMode", _host.DataDirectory));
        // The data folder may not exist at all, and listing a missing folder throws, so its
        // existence is tested first.
        Assert.False(Directory.Exists(_host.DataDirectory) && Directory.EnumerateFileSystemEntries(_host.DataDirectory).Any());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_in_one_line_and_nothing_is_left_behind()
    {
        var runner = Ran(typeof(OverFrames));
        Directory.CreateDirectory(_host.DataDirectory);
        // A plain file stands where the folder is expected, so nothing can be created beneath it.
        // This makes the write fail without relying on file permissions.
        var blocker = Path.Combine(_host.DataDirectory, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");

        Assert.Null(runner.SaveResults(UnitTestType.EDIT_MODE, blocker));

        // Exactly one entry of severity Error or above is allowed. Only its start is compared,
        // since what follows the path is left open.
        var error = Assert.Single(_host.Logged, e => e.Type >= LogType.Error);
        Assert.StartsWith($"The unit test results cannot be written to \"{Path.Combine(blocker, "ZandorUnitTestResults_EditMode.json")}\"", error.Message, StringComparison.Ordinal);
        // The blocking file must be the only file left, so the failed save may not leave a partial
        // one beside it.
        Assert.Equal([blocker], Directory.GetFiles(_host.DataDirectory));
    }
}
