/*
 * Takes UnitTestRunner and its manager through whole runs and checks the calls made, the results
 * and the lines that describe them. RunAll and RunGroup start a run, and tests that take frames go
 * on only while the host is stepped, by Step or RunUntil, until IsRunning is false. Results are
 * then read from Finished, Passed and Failed or from the nodes. The fixtures' state is static, so
 * the constructor clears Calls and Dispose restores ReportAfterFrames for the next test.
 */
using Tumbleforge.Tests.Support;
using ZDCore.UnitTests;
using static Tumbleforge.Tests.Harness.UnitTestFixtures;

namespace Tumbleforge.Tests.Harness;

/// <summary>Runs of marked tests on the headless engine loop: order, waiting, time limits, throws and reruns.</summary>
public sealed class UnitTestRunTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public UnitTestRunTests() => Calls.Clear();

    public void Dispose()
    {
        _host.Dispose();
        OverFrames.ReportAfterFrames = 5;
    }

    /// <summary>
    /// Starts a run, which must be accepted, and steps the engine loop until the runner is idle.
    /// The frame cap turns a run that hangs into a failed assertion. The same runner comes back, so
    /// a caller can read its results or run it again.
    /// </summary>
    private UnitTestRunner RunAll(UnitTestRunner runner, UnitTestType mode = UnitTestType.EDIT_MODE)
    {
        Assert.True(runner.RunAll(mode));
        Assert.True(_host.Host.RunUntil(() => !runner.IsRunning, 10_000));
        return runner;
    }

    private UnitTestRunner RunAll(params Type[] types) => RunAll(new UnitTestRunner(new ZDUnitTestNodeManager(types)));

    [Fact]
    public void Edit_mode_tests_run_in_order_with_their_callbacks_and_play_mode_tests_do_not()
    {
        var runner = RunAll(typeof(Ordered));

        Assert.Equal(["Alpha first of equals", "Alpha second of equals", "Beta minus one", "Beta two", "Beta five"], Calls);
        Assert.Equal((5, 0), (runner.Passed, runner.Failed));
        Assert.All(runner.Finished, n => Assert.True(n.OutputCallback && n.OnFinishedCallback));
        // The play-mode node was discovered as well, but an edit-mode run must leave it untouched.
        Assert.False(runner.Manager.NodeInfoGroupPLAY!["Alpha"][0].OnFinishedCallback);
    }

    [Fact]
    public void A_test_over_frames_holds_the_next_one_back_until_it_reports()
    {
        var runner = new UnitTestRunner(new ZDUnitTestNodeManager([typeof(OverFrames)]));
        runner.RunAll(UnitTestType.EDIT_MODE);

        // The routine waits through five nested yields, so after three steps it is still busy and
        // "at once" must not have been called.
        _host.Step(3);
        Assert.Equal(["routine started"], Calls);

        Assert.True(_host.Host.RunUntil(() => !runner.IsRunning, 100));
        Assert.Equal(["routine started", "routine reports", "at once"], Calls);
        Assert.Equal(2, runner.Passed);
    }

    [Fact]
    public void A_test_that_never_reports_fails_at_its_frame_limit_and_the_run_goes_on()
    {
        var manager = new ZDUnitTestNodeManager([typeof(Misbehaving)]) { TestFrameLimit = 30 };
        var runner = RunAll(new UnitTestRunner(manager));

        var silent = runner.Finished[0];
        Assert.Equal("never reports", silent.TestName);
        Assert.True(silent.OnFinishedCallback);
        Assert.False(silent.OutputCallback);
        // The silent test uses up its whole limit: FramesTaken equals the 30 set on the manager
        // above.
        Assert.Equal(30, silent.FramesTaken);
        Assert.Equal("FAIL Misbehaving / never reports: did not report success or failure within 30 frames", UnitTestRunner.Describe(silent));
        Assert.Equal("passes after", Calls[^1]);
        Assert.True(runner.Finished[^1].OutputCallback);
    }

    [Fact]
    public void A_test_whose_callback_has_no_delegate_fails_at_its_frame_limit_instead_of_holding_the_run()
    {
        // The bare manager, before any tool gave its callbacks a delegate.
        var manager = new ZDUnitTestNodeManager([typeof(Ordered)]) { TestFrameLimit = 10 };
        var finished = new List<ZDUnitTestNodeInfo>();
        manager.TestFinished += finished.Add;
        // Starts the manager's routine directly, without the runner that would give the callbacks
        // a delegate. The tests call Success(), but nobody hears it, so each waits out its limit.
        // Five tests of 10 frames come to about 50, well within the 200 allowed below.
        var run = ZDCore.Utils.SharedRoutineHost.Instance!.StartCoroutine(manager.RunAllMethodsEdit());

        Assert.True(_host.Host.RunUntil(() => !run.IsRunning, 200));
        Assert.Equal(5, finished.Count);
        Assert.All(finished, n => Assert.Contains("its callback has no delegate", n.FailureReason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_throw_fails_that_test_with_its_message_and_the_next_test_still_runs()
    {
        // Five frames are enough for ThrowsLater, which throws after a single yield, so only
        // NeverReports runs into the limit.
        var runner = RunAll(new UnitTestRunner(new ZDUnitTestNodeManager([typeof(Misbehaving)]) { TestFrameLimit = 5 }));

        Assert.Equal(["never reports", "throws", "throws later", "fails", "passes after"], Calls);
        // The reason for the logged failure ends with the source position of the Log.Error call in
        // UnitTestFixtures, so moving that call changes the expected text.
        Assert.Equal(
            [
                "FAIL Misbehaving / never reports: did not report success or failure within 5 frames",
                "FAIL Misbehaving / throws: threw InvalidOperationException: the pipe is not connected",
                "FAIL Misbehaving / throws in a later frame: threw InvalidOperationException: the fan stalled",
                "FAIL Misbehaving / fails with a logged reason: Level template Level09: no outflow pipe. (at UnitTestFixtures.cs:130)",
                "PASS Misbehaving / passes after the others",
            ],
            runner.Finished.Select(UnitTestRunner.Describe));
        Assert.Equal((1, 4), (runner.Passed, runner.Failed));
    }

    [Fact]
    public void A_method_of_the_wrong_shape_fails_with_its_problem_and_is_not_called()
    {
        var runner = RunAll(typeof(NoDefaultConstructor), typeof(WrongShapes));

        // Four nodes are found and only "fine" is invoked. The other three fail on their Problem
        // alone, which gives the 1 passed and 3 failed below.
        Assert.Equal(["fine"], Calls);
        Assert.Equal(
            "FAIL Shapes / no parameter: Tumbleforge.Tests.Harness.UnitTestFixtures+WrongShapes.NoParameter must take exactly one ZDUnitTestCallback parameter",
            UnitTestRunner.Describe(runner.Finished.Single(n => n.TestName == "no parameter")));
        Assert.Equal((1, 3), (runner.Passed, runner.Failed));
    }

    [Fact]
    public void Instance_tests_get_a_new_object_each_run()
    {
        var runner = RunAll(typeof(WithInstanceTest), typeof(DerivedInstanceTest), typeof(ConcreteOfAbstract));
        // Second run with the same runner and the same nodes. If the objects were kept, the
        // instance tests would now record "run 2".
        RunAll(runner);

        Assert.Equal(
            [
                "ConcreteOfAbstract from the base", "WithInstanceTest instance run 1", "DerivedInstanceTest instance run 1",
                "WithInstanceTest base virtual", "derived override",
            ],
            Calls.Take(5));
        // Skip(5) takes everything after the first run, so this also proves that the second run
        // made exactly five calls.
        Assert.Equal(Calls.Take(5), Calls.Skip(5));
    }

    [Fact]
    public void A_second_run_starts_each_test_afresh()
    {
        var runner = new UnitTestRunner(new ZDUnitTestNodeManager([typeof(OverFrames)]));
        RunAll(runner);
        Assert.Equal(2, runner.Passed);
        Calls.Clear();

        Assert.True(runner.RunGroup(UnitTestType.EDIT_MODE, "Frames"));
        // Two steps leave the routine in the middle of its waits, the moment at which a result
        // left from the first run would show.
        _host.Step(2);

        // The routine test has not reported again yet: the last run's result is not taken for this one.
        var routine = runner.Manager.NodeInfoGroupEDIT!["Frames"][0];
        Assert.False(routine.OnFinishedCallback);
        Assert.Equal(["routine started"], Calls);
        Assert.True(_host.Host.RunUntil(() => !runner.IsRunning, 100));
        Assert.Equal(2, runner.Passed);
    }

    [Fact]
    public void A_report_after_the_frame_limit_is_ignored()
    {
        // Twenty waits against a limit of 10: the test is failed while its routine still has waits
        // left.
        OverFrames.ReportAfterFrames = 20;
        var runner = RunAll(new UnitTestRunner(new ZDUnitTestNodeManager([typeof(OverFrames)]) { TestFrameLimit = 10 }));
        // Thirty more frames would let the routine reach its Success() if it were still being
        // stepped. The failure must stand either way.
        _host.Step(30);

        var late = runner.Manager.NodeInfoGroupEDIT!["Frames"][0];
        Assert.False(late.OutputCallback);
        Assert.Contains("within 10 frames", late.FailureReason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_page_can_list_groups_run_one_and_read_the_results()
    {
        var runner = new UnitTestRunner(new ZDUnitTestNodeManager([typeof(Ordered), typeof(OverFrames)]));

        Assert.Equal(["Alpha", "Beta", "Frames"], runner.GroupNames(UnitTestType.EDIT_MODE));
        Assert.Equal(["Alpha"], runner.GroupNames(UnitTestType.PLAY_MODE));
        Assert.True(runner.RunGroup(UnitTestType.EDIT_MODE, "Beta"));
        // The Beta tests report within their own call, so the whole group has finished by the time
        // RunGroup returns and no stepping is needed.
        Assert.Equal(["minus one", "two", "five"], runner.Finished.Select(n => n.TestName));
        Assert.Equal(["Beta minus one", "Beta two", "Beta five"], Calls);

        // One run at a time: a second start while a group waits on a test is refused.
        Assert.True(runner.RunGroup(UnitTestType.EDIT_MODE, "Frames"));
        Assert.False(runner.RunGroup(UnitTestType.EDIT_MODE, "Alpha"));
        Assert.True(_host.Host.RunUntil(() => !runner.IsRunning, 100));

        // Finished covers only the latest run, so the Beta tests are gone from it. Their nodes
        // still keep their results, as the last assertion shows, while the refused Alpha group was
        // never touched.
        Assert.Equal(["reports from a routine", "reports at once"], runner.Finished.Select(n => n.TestName));
        Assert.All(runner.Tests(UnitTestType.EDIT_MODE, "Alpha"), n => Assert.False(n.OnFinishedCallback));
        Assert.All(runner.Tests(UnitTestType.EDIT_MODE, "Beta"), n => Assert.True(n.OutputCallback));
    }

    [Fact]
    public void Play_mode_tests_run_in_the_running_game()
    {
        // The play-mode check inspects the running game, so the game is launched before the run
        // starts.
        Tumbleforge.Gameplay.GameLauncher.Launch(_host.Runtime);
        var runner = RunAll(new UnitTestRunner(new ZDUnitTestNodeManager()), UnitTestType.PLAY_MODE);

        // The list is exact, so another play-mode check in the program must be added here.
        Assert.Equal(["PASS Game / The map builds every level of the level config with the start level owned"], runner.Finished.Select(UnitTestRunner.Describe));
    }

    [Fact]
    public void The_shipped_edit_mode_checks_pass_on_the_shipped_content()
    {
        var runner = RunAll(new UnitTestRunner(new ZDUnitTestNodeManager()));

        // Without this, a run that found no checks would also have zero failures and pass.
        Assert.NotEmpty(runner.Finished);
        // On failure the message lists the line of every check, so the broken content can be read
        // from the test output.
        Assert.True(runner.Failed == 0, string.Join("\n", runner.Finished.Select(UnitTestRunner.Describe)));
    }
}
