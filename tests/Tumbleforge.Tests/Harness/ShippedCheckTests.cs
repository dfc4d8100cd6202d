/*
 * Damages one content file at a time and proves that the matching in-game check reports it. Each
 * row of BrokenContent names a file, the text to swap, the check expected to fail and words its
 * failure must contain. The test edits a throwaway copy of the content, starts a GameTestHost on
 * it, runs the edit-mode tests and looks only at the named check.
 */
using Tumbleforge.Tests.Support;
using ZDCore.UnitTests;

namespace Tumbleforge.Tests.Harness;

/// <summary>The shipped in-game checks catch broken content, naming the file and what is wrong.</summary>
public sealed class ShippedCheckTests
{
    private static readonly string s_shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The check column must equal the TestName exactly, while the reason column need only be part
    /// of the failure text.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BrokenContent => new()
    {
        {
            "Prefabs/Levels/Level01.json", "\"Tumbleforge.Gameplay.OutflowPipe\"", "\"Tumbleforge.Gameplay.ConductPipe\"",
            "Every level template has a spawner, an outflow pipe and a pin per worker", "Level template Level01: no outflow pipe."
        },
        {
            "Prefabs/Levels/Level02.json", "\"Tumbleforge.Gameplay.MarbleSpawner\"", "\"Tumbleforge.Gameplay.NoSuchSpawner\"",
            "Every content asset loads", "Level02"
        },
        {
            "Audio/Talk.wav", "RIFF", "JUNK",
            "Every sound in the sound list loads", "The audio clip asset 'Talk' stays silent"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void A_broken_file_fails_its_check_with_a_line_naming_it(string file, string find, string replace, string check, string reason)
    {
        // Latin-1 maps each byte to one character and back, so the binary WAV file survives the
        // round trip.
        var text = File.ReadAllText(Path.Combine(s_shipped, file), System.Text.Encoding.Latin1);
        // A row whose text is gone stops here; otherwise ReplaceFirst would slice at -1 and throw.
        Assert.Contains(find, text, StringComparison.Ordinal);
        var root = TempContent.CopyOfShipped();
        File.WriteAllText(Path.Combine(root, file), ReplaceFirst(text, find, replace), System.Text.Encoding.Latin1);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new GameTestHost(root);
            var runner = new UnitTestRunner(new ZDUnitTestNodeManager());
            runner.RunAll(UnitTestType.EDIT_MODE);
            Assert.True(host.Host.RunUntil(() => !runner.IsRunning, 10_000));

            var failed = runner.Finished.Single(n => n.TestName == check);
            Assert.False(failed.OutputCallback);
            Assert.Contains(reason, failed.FailureReason, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string ReplaceFirst(string text, string find, string replace)
    {
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }
}
