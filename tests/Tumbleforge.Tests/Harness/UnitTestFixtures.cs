/*
 * Holds the marked methods that the discovery, run and results-file tests feed to the manager, one
 * nested class for each situation. A method that is called normally adds a line to the static
 * Calls list and then reports through its callback, often by way of Pass. Group names, test names,
 * priorities, call texts and exception messages are compared literally by those tests, so a change
 * here needs the same change there. Calls and ReportAfterFrames outlive a single test, and
 * UnitTestRunTests clears the one and resets the other.
 */
using System.Collections;
using ZDCore.UnitTests;

namespace Tumbleforge.Tests.Harness;

/// <summary>Marked methods of every kind the runner meets; each records its call in <see cref="Calls"/>.</summary>
public static class UnitTestFixtures
{
    /// <summary>
    /// Entries are appended as the methods execute, so the list shows the real order of calls and
    /// also reveals a method that was never called.
    /// </summary>
    public static List<string> Calls { get; } = new();

    public static class Ordered
    {
        [ZDUnitTest(UnitTestType.EDIT_MODE, "Beta", "five", 5)]
        public static void Five(ZDUnitTestCallback callback) => Pass(callback, "Beta five");

        /// <summary>
        /// The only mark in this class without a priority; the discovery tests expect -1 for it.
        /// </summary>
        [ZDUnitTest(UnitTestType.EDIT_MODE, "Beta", "minus one")]
        public static void MinusOne(ZDUnitTestCallback callback) => Pass(callback, "Beta minus one");

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Beta", "two", 2)]
        public static void Two(ZDUnitTestCallback callback) => Pass(callback, "Beta two");

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Alpha", "first of equals", 3)]
        public static void FirstOfEquals(ZDUnitTestCallback callback) => Pass(callback, "Alpha first of equals");

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Alpha", "second of equals", 3)]
        public static void SecondOfEquals(ZDUnitTestCallback callback) => Pass(callback, "Alpha second of equals");

        [ZDUnitTest(UnitTestType.PLAY_MODE, "Alpha", "in play", 0)]
        public static void InPlay(ZDUnitTestCallback callback) => Pass(callback, "Alpha in play");

        // Not public: not a test.
        [ZDUnitTest(UnitTestType.EDIT_MODE, "Alpha", "hidden", 0)]
        internal static void Hidden(ZDUnitTestCallback callback) => Pass(callback, "hidden");
    }

    public static class OnlyPlay
    {
        [ZDUnitTest(UnitTestType.PLAY_MODE, "Play", "only", 0)]
        public static void Only(ZDUnitTestCallback callback) => Pass(callback, "only play");
    }

    /// <summary>An instance test, run on a new object each time.</summary>
    public class WithInstanceTest
    {
        /// <summary>
        /// Counts runs on this one object. With a new object for each run the text always says "run
        /// 1"; a reused object would say "run 2" the second time.
        /// </summary>
        private int _runs;

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Instances", "instance", 0)]
        public void Instance(ZDUnitTestCallback callback)
        {
            _runs++;
            Pass(callback, $"{GetType().Name} instance run {_runs}");
        }

        /// <summary>
        /// GetType() gives the class of the object, so the recorded text tells which concrete class
        /// the inherited method ran on.
        /// </summary>
        [ZDUnitTest(UnitTestType.EDIT_MODE, "Instances", "virtual", 1)]
        public virtual void Virtual(ZDUnitTestCallback callback) => Pass(callback, $"{GetType().Name} base virtual");
    }

    /// <summary>Inherits both tests; overrides one without marking it again.</summary>
    public sealed class DerivedInstanceTest : WithInstanceTest
    {
        public override void Virtual(ZDUnitTestCallback callback) => Pass(callback, "derived override");
    }

    /// <summary>
    /// Cannot be created itself, so its test can only run through a concrete subclass such as
    /// ConcreteOfAbstract.
    /// </summary>
    public abstract class AbstractBase
    {
        [ZDUnitTest(UnitTestType.EDIT_MODE, "Abstract", "from the base", 0)]
        public void FromBase(ZDUnitTestCallback callback) => Pass(callback, $"{GetType().Name} from the base");
    }

    public sealed class ConcreteOfAbstract : AbstractBase
    {
    }

    /// <summary>A class whose static test is inherited by a subclass: still one test.</summary>
    public class StaticBase
    {
        [ZDUnitTest(UnitTestType.EDIT_MODE, "Statics", "static in a base", 0)]
        public static void InBase(ZDUnitTestCallback callback) => Pass(callback, "static in a base");
    }

    public sealed class StaticDerived : StaticBase
    {
    }

    /// <summary>
    /// The primary constructor takes an int, which leaves no public parameterless one. The manager
    /// cannot create the object, so the test gets a Problem and is not called.
    /// </summary>
    public sealed class NoDefaultConstructor(int value)
    {
        public int Value => value;

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Shapes", "needs an object", 0)]
        public void NeedsObject(ZDUnitTestCallback callback) => Pass(callback, "no default constructor");
    }

    /// <summary>
    /// The first two methods are found but must not be invoked, so "no parameter" must never reach
    /// Calls. Fine has the right shape and runs as the control.
    /// </summary>
    public static class WrongShapes
    {
        [ZDUnitTest(UnitTestType.EDIT_MODE, "Shapes", "no parameter", 1)]
        public static void NoParameter() => Calls.Add("no parameter");

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Shapes", "returns int", 2)]
        public static int ReturnsInt(ZDUnitTestCallback callback) => 1;

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Shapes", "fine", 3)]
        public static void Fine(ZDUnitTestCallback callback) => Pass(callback, "fine");
    }

    /// <summary>
    /// Priorities 0 to 4 fix the order, so the last test passing proves that the run got past every
    /// kind of failure before it.
    /// </summary>
    public static class Misbehaving
    {
        /// <summary>
        /// Returns without touching the callback, so only the frame limit can end this test.
        /// </summary>
        [ZDUnitTest(UnitTestType.EDIT_MODE, "Misbehaving", "never reports", 0)]
        public static void NeverReports(ZDUnitTestCallback callback) => Calls.Add("never reports");

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Misbehaving", "throws", 1)]
        public static void Throws(ZDUnitTestCallback callback)
        {
            Calls.Add("throws");
            throw new InvalidOperationException("the pipe is not connected");
        }

        /// <summary>
        /// The exception comes after a yield, so it surfaces while the routine is being stepped,
        /// not when the method is invoked.
        /// </summary>
        [ZDUnitTest(UnitTestType.EDIT_MODE, "Misbehaving", "throws in a later frame", 2)]
        public static IEnumerator ThrowsLater(ZDUnitTestCallback callback)
        {
            Calls.Add("throws later");
            yield return null;
            throw new InvalidOperationException("the fan stalled");
        }

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Misbehaving", "fails with a logged reason", 3)]
        public static void FailsWithReason(ZDUnitTestCallback callback)
        {
            Calls.Add("fails");
            // Failed() takes no text, so the runner uses this logged error as the reason. The
            // expected line in UnitTestRunTests also holds the source position of this call, so
            // adding or removing lines above it changes that text.
            Tumbleforge.Platform.Diagnostics.Log.Error("Level template Level09: no outflow pipe.");
            callback.Failed();
        }

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Misbehaving", "passes after the others", 4)]
        public static void PassesAfter(ZDUnitTestCallback callback) => Pass(callback, "passes after");
    }

    /// <summary>Tests that take frames: the next may not start before one reports.</summary>
    public static class OverFrames
    {
        /// <summary>
        /// Number of nested waits before FromRoutine reports. A test raises it to 20 to overrun a
        /// limit of 10, and UnitTestRunTests.Dispose sets it back to 5.
        /// </summary>
        public static int ReportAfterFrames { get; set; } = 5;

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Frames", "reports from a routine", 0)]
        public static IEnumerator FromRoutine(ZDUnitTestCallback callback)
        {
            Calls.Add("routine started");
            for (var i = 0; i < ReportAfterFrames; i++)
            {
                // Yields an inner routine rather than null, so the wait only works if the engine
                // loop runs nested enumerators to their end.
                yield return Nested();
            }

            Calls.Add("routine reports");
            callback.Success();
        }

        [ZDUnitTest(UnitTestType.EDIT_MODE, "Frames", "reports at once", 1)]
        public static void AtOnce(ZDUnitTestCallback callback) => Pass(callback, "at once");

        private static IEnumerator Nested()
        {
            yield return null;
        }
    }

    private static void Pass(ZDUnitTestCallback callback, string call)
    {
        // Recorded before reporting, so the entry is in place by the time the runner reacts to the
        // success.
        Calls.Add(call);
        callback.Success();
    }
}
