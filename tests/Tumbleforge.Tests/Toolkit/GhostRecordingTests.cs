/*
 * Runs the record-ghosts task on a temporary copy of the shipped content, then compares the store
 * folder it leaves with the one beside the test binaries, first by file names and then by bytes. A
 * second test checks that the task turns arguments down with a usage error.
 */
using Tumbleforge.Authoring.Recording;
using Tumbleforge.Authoring.Tasks;
using Tumbleforge.Tests.Support;
using ZDGameplay;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>The race's shipped recordings are made by the recorder, not by hand: recording again gives the same bytes.</summary>
public sealed class GhostRecordingTests
{
    [Fact]
    public void Recording_the_race_again_gives_the_shipped_files_byte_for_byte()
    {
        var copy = TempContent.CopyOfShipped();
        try
        {
            var output = new StringWriter();
            var task = new RecordGhostsTask();
            Assert.Equal(0, task.Run(new AuthoringContext(copy, output, output)));

            var shipped = Path.Combine(AppContext.BaseDirectory, "content", GhostManager.STORE_PATH);
            var made = Path.Combine(copy, GhostManager.STORE_PATH);
            // Both listings are sorted because Directory.GetFiles promises no order. Comparing the
            // names first makes a missing or extra file fail here, so the loop below can open each
            // name in both folders.
            var names = Directory.GetFiles(shipped).Select(Path.GetFileName).Order().ToList();
            Assert.Equal(names, Directory.GetFiles(made).Select(Path.GetFileName).Order());
            Assert.Equal(GhostRecorder.Runs.Count, names.Count);
            foreach (var name in names)
            {
                Assert.True(File.ReadAllBytes(Path.Combine(shipped, name!)).SequenceEqual(File.ReadAllBytes(Path.Combine(made, name!))), name + " differs from what record-ghosts makes");
            }

            // The 3 is a literal, so adding a run to GhostRecorder.Runs means changing this text
            // too.
            Assert.Contains("3 of 3 runs recorded", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void The_task_takes_no_arguments()
    {
        var output = new StringWriter();
        Assert.Equal(AuthoringContext.UsageError, new RecordGhostsTask().Run(new AuthoringContext("content", ["now"], output, output)));
        Assert.Contains("the task 'record-ghosts' takes no arguments", output.ToString(), StringComparison.Ordinal);
    }
}
