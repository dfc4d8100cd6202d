using Tumbleforge.Platform;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;

namespace Tumbleforge.Gameplay.Autoplay;

/// <summary>
/// Plays the game by itself through the same input a player gives: each frame, before the game reads
/// its input, it looks at the game (<see cref="AutoplayPolicy"/>), picks its next move, and writes
/// that move's taps, drags and key presses into the raw input in screen pixels. It buys what pays
/// best, flies into levels, drags each worker onto its pin, collects offline earnings and goes back
/// to the map, until every level is completed or the minute cap passes; then it asks the run to quit.
/// It prints a line each simulated minute and a closing line. Asked to, it leaves the game now and
/// then (<see cref="AutoplayOptions.AwayMinutes"/>): its <see cref="Clock"/> jumps on, and on the way
/// back the offline pop-up offers what was earned meanwhile.
/// </summary>
public sealed class AutoplayPlayer : IInputSource
{
    private readonly EngineRuntime _runtime;
    private readonly AutoplayOptions _options;
    private readonly TextWriter _output;
    private readonly AutoplayPolicy _policy;
    private readonly PointerGesture _gesture = new();
    private int _minutesPrinted;
    private double _nextAwayMinute = AutoplayOptions.AwayEveryMinutes;

    public AutoplayPlayer(EngineRuntime runtime, AutoplayOptions options, TextWriter output)
    {
        _runtime = runtime;
        _options = options;
        _output = output;
        _policy = new AutoplayPolicy(options);
        Clock = new AutoplayClock(runtime);
    }

    public AutoplayOutcome Outcome { get; private set; }

    /// <summary>The run's wall clock, for the game's offline earnings: simulated time, and the stretches away.</summary>
    public AutoplayClock Clock { get; }

    /// <summary>Simulated minutes since the run started, as of the last frame.</summary>
    public double Minutes { get; private set; }

    public void Poll(RawInput raw)
    {
        if (Outcome == AutoplayOutcome.Playing)
        {
            Minutes = Clock.Seconds / 60.0;
            Watch();
            if (Outcome == AutoplayOutcome.Playing && !_gesture.IsPlaying)
            {
                MaybeGoAway();
            }
        }

        if (Outcome == AutoplayOutcome.Playing && !_gesture.IsPlaying)
        {
            _gesture.Start(_policy.Decide());
        }

        _gesture.Emit(raw);
    }

    /// <summary>Says, if the run was stopped from outside before the map was completed, how far it got.</summary>
    public void ReportIfStopped()
    {
        if (Outcome == AutoplayOutcome.Playing)
        {
            _output.WriteLine(AutoplayTimeline.Stopped(Minutes));
        }
    }

    private void Watch()
    {
        while (_minutesPrinted < (int)Minutes && _minutesPrinted < _options.MinuteCap)
        {
            _minutesPrinted++;
            _output.WriteLine(AutoplayTimeline.Line(_minutesPrinted));
        }

        if (GameReadings.MapCompleted)
        {
            Finish(AutoplayOutcome.MapCompleted, AutoplayTimeline.Completed(Minutes));
        }
        else if (Minutes >= _options.MinuteCap)
        {
            Finish(AutoplayOutcome.OutOfTime, AutoplayTimeline.OutOfTime(_options.MinuteCap));
        }
    }

    // Between two moves, after every stretch of play: away, then back to whatever the game shows.
    private void MaybeGoAway()
    {
        var played = _runtime.Clock.UnscaledTimeSinceStart / 60.0;
        if (_options.AwayMinutes <= 0 || played < _nextAwayMinute)
        {
            return;
        }

        _nextAwayMinute += AutoplayOptions.AwayEveryMinutes;
        _output.WriteLine(AutoplayTimeline.Away(_options.AwayMinutes));
        Clock.GoAway(_options.AwayMinutes * 60.0);
        Minutes = Clock.Seconds / 60.0;
        _minutesPrinted = Math.Min((int)Minutes, _options.MinuteCap);
    }

    private void Finish(AutoplayOutcome outcome, string line)
    {
        Outcome = outcome;
        _output.WriteLine(line);
        _output.Flush();
        _runtime.RequestQuit();
    }
}
