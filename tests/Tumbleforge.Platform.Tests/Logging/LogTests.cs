/*
 * Checks what log listeners receive: the level, the message and, for warnings and worse, a stack
 * trace. EngineLogCapture gathers the entries in order while a test writes through the static Log,
 * and is disposed at the end of each test. Information carries no stack, which keeps it cheap
 * enough to write often, and the last test puts a limit on that cost.
 */
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Tests.Scene;

namespace Tumbleforge.Platform.Tests.Logging;

public sealed class LogTests
{
    [Fact]
    public void Each_message_reaches_the_listeners_with_its_level_text_and_a_stack_for_warnings_and_worse()
    {
        using var capture = new EngineLogCapture();

        Log.Info("plain");
        Log.Warning("careful");
        Log.Error("broken");
        // The condition is false, so this writes an entry of type Assert.
        Log.Assert(false, "impossible");
        // With no stack given for a warning, one is taken here; the exception below keeps the text
        // it was handed.
        Log.Write(LogType.Warning, "written directly", null);
        Log.Write(LogType.Exception, "thrown", "at Somewhere()");

        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Warning, LogType.Exception], capture.Entries.Select(e => e.Type));
        Assert.Equal(["plain", "careful", "broken", "impossible", "written directly", "thrown"], capture.Entries.Select(e => e.Message));

        // Information is written too often to pay for a stack walk; the rest say where they came from.
        Assert.Equal(string.Empty, capture.Entries[0].StackTrace);
        // Entries 1 to 4 had their stack captured: it must name this test as the caller and leave
        // out the frames of Log itself.
        foreach (var entry in capture.Entries.Skip(1).Take(4))
        {
            Assert.Contains(nameof(Each_message_reaches_the_listeners_with_its_level_text_and_a_stack_for_warnings_and_worse), entry.StackTrace);
            Assert.DoesNotContain("Tumbleforge.Platform.Diagnostics.Log.", entry.StackTrace);
        }

        Assert.Equal("at Somewhere()", capture.Entries[5].StackTrace);
    }

    [Fact]
    public void A_message_written_on_another_thread_reaches_the_listeners_there()
    {
        using var capture = new EngineLogCapture();
        var main = Environment.CurrentManagedThreadId;
        var seenOn = -1;
        void Record(LogEntry entry) => seenOn = Environment.CurrentManagedThreadId;
        // A second listener, because the captured entry doesn't tell this test which thread called
        // it.
        Log.MessageLogged += Record;
        try
        {
            var thread = new Thread(() => Log.Warning("from a worker"));
            thread.Start();
            // Waiting for the worker ensures that the entry and the thread number are there before
            // the checks.
            thread.Join();
        }
        finally
        {
            // The event is static, so a listener left behind would go on hearing other tests.
            Log.MessageLogged -= Record;
        }

        var entry = Assert.Single(capture.Entries);
        Assert.Equal("from a worker", entry.Message);
        Assert.NotEqual(main, seenOn);
        Assert.NotEmpty(entry.StackTrace);
    }

    [Fact]
    public void Information_is_logged_without_allocating_a_stack_trace()
    {
        using var capture = new EngineLogCapture();
        Log.Info("warm up");
        // Room is made in advance so that growing the list isn't counted as a cost of logging.
        capture.Entries.Capacity = 16;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Log.Info("a line");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A stack trace of even a shallow test costs kilobytes; the entry itself costs nothing.
        Assert.True(allocated < 256, $"{allocated} bytes");
    }
}
