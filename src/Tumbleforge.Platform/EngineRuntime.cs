using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform;

/// <summary>
/// All state of one engine run and the frame loop that drives it. One loop order everywhere:
/// poll input, fixed steps (systems, then fixed-update hooks), first-update hooks, pre-update systems,
/// update hooks, routines, post-routine systems (tweens), late update, pre-draw systems, draw,
/// end-of-frame routines, deferred destroys.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? s_current;
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IPreUpdateSystem> _preUpdateSystems = new();
    private readonly List<IPostRoutineSystem> _postRoutineSystems = new();
    private readonly List<IPreDrawSystem> _preDrawSystems = new();
    private readonly PointerEmulation _pointerEmulation = new();
    private float _fixedAccumulator;

    private EngineRuntime()
    {
        Clock = new Clock();
        Routines = new RoutineScheduler(Clock);
        Scenes = new SceneManager();
        DeviceInfo = new Device.HeadlessDeviceInfo(this);
    }

    /// <summary>The run in progress. Created on first use; <see cref="StartNew"/> replaces it.</summary>
    public static EngineRuntime Current => s_current ??= new EngineRuntime();

    public Clock Clock { get; }

    public InputState Input { get; } = new();

    public RawInput RawInput { get; } = new();

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public RenderRegistry Rendering { get; } = new();

    internal BehaviourRegistry Behaviours { get; } = new();

    internal Destroyer Destroyer { get; } = new();

    public IInputSource? InputSource { get; set; }

    public IRenderBackend? Renderer { get; set; }

    /// <summary>Where copy and paste go: a private one until a backend gives the system's.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>What the machine is; the desktop backend puts in one that reads its window and GL.</summary>
    public Device.IDeviceInfoSource DeviceInfo { get; set; }

    /// <summary>Vertical sync, frame rate and window size, kept in the settings store and applied to the window.</summary>
    public Device.QualitySettings Quality { get; } = new();

    /// <summary>Extra input applied after the device's, such as a scripted run.</summary>
    public IInputSource? InputOverlay { get; set; }

    /// <summary>Builds touches from the mouse each frame (on by default; a touch device would turn it off).</summary>
    public bool EmulateTouchFromMouse { get; set; } = true;

    public bool IsQuitting { get; private set; }

    public bool IsPaused { get; private set; }

    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;

    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Raised after a frame is drawn, for screenshots and probes.</summary>
    public event Action? FrameDrawn;

    /// <summary>Throws away the current run (without engine calls) and starts an empty one.</summary>
    public static EngineRuntime StartNew()
    {
        if (s_current is not null)
        {
            s_current.Routines.Clear();
            s_current.Destroyer.Clear();
            // Systems may hold native resources (the physics world); a replaced run must not leak them.
            foreach (var system in s_current._systems)
            {
                (system as IDisposable)?.Dispose();
            }
        }

        // Loaded assets may have been changed while the last run played; a new run reads content afresh.
        Assets.Resources.ClearCache();
        s_current = new EngineRuntime();
        return s_current;
    }

    public T GetOrAddSystem<T>(Func<T> create)
        where T : class, IEngineSystem
    {
        foreach (var system in _systems)
        {
            if (system is T found)
            {
                return found;
            }
        }

        var created = create();
        AddSystem(created);
        return created;
    }

    public T? GetSystem<T>()
        where T : class, IEngineSystem
    {
        foreach (var system in _systems)
        {
            if (system is T found)
            {
                return found;
            }
        }

        return null;
    }

    public void AddSystem(IEngineSystem system)
    {
        _systems.Add(system);
        if (system is IFixedStepSystem f)
        {
            _fixedSystems.Add(f);
        }

        if (system is IPreUpdateSystem p)
        {
            _preUpdateSystems.Add(p);
        }

        if (system is IPostRoutineSystem r)
        {
            _postRoutineSystems.Add(r);
        }

        if (system is IPreDrawSystem d)
        {
            _preDrawSystems.Add(d);
        }
    }

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        Clock.BeginFrame(realDeltaSeconds);

        RawInput.BeginFrame();
        InputSource?.Poll(RawInput);
        InputOverlay?.Poll(RawInput);
        if (EmulateTouchFromMouse)
        {
            _pointerEmulation.Fill(RawInput);
        }

        Input.Apply(RawInput);

        RunFixedSteps();

        Behaviours.RunStarts();
        // By index: a system may be added while this loop runs (the first canvas of a run, say).
        for (var i = 0; i < _preUpdateSystems.Count; i++)
        {
            var system = _preUpdateSystems[i];
            try
            {
                system.PreUpdate();
            }
            catch (Exception exception)
            {
                Report(system, exception);
            }
        }

        Behaviours.RunUpdates();
        Routines.ResumeFrameWaits();
        // By index: a system may be added while this loop runs (the first canvas of a run, say).
        for (var i = 0; i < _postRoutineSystems.Count; i++)
        {
            var system = _postRoutineSystems[i];
            try
            {
                system.PostRoutines();
            }
            catch (Exception exception)
            {
                Report(system, exception);
            }
        }

        Behaviours.RunLateUpdates();
        // By index: a system may be added while this loop runs (the first canvas of a run, say).
        for (var i = 0; i < _preDrawSystems.Count; i++)
        {
            var system = _preDrawSystems[i];
            try
            {
                system.PreDraw();
            }
            catch (Exception exception)
            {
                Report(system, exception);
            }
        }

        try
        {
            Renderer?.Render(this);
        }
        catch (Exception exception)
        {
            Report(Renderer!, exception);
        }

        FrameDrawn?.Invoke();
        Routines.ResumeEndOfFrame();
        Destroyer.Flush(Clock.TimeSinceStart);
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Clock.FrameDelta;
        var step = Clock.FixedDeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= step - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            Clock.EnterFixedStep();
            for (var i = 0; i < _fixedSystems.Count; i++)
            {
                _fixedSystems[i].FixedStep(step);
            }

            Behaviours.RunFixedUpdates();
            Clock.LeaveFixedStep();
        }

        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > step)
        {
            // Too far behind: drop the backlog rather than spiral.
            _fixedAccumulator = 0f;
        }
    }

    /// <summary>Tells every running behaviour the app was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        ForEachBehaviour(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    public void SetFocused(bool focused) => ForEachBehaviour(b => b.OnApplicationFocus(focused), "OnApplicationFocus");

    /// <summary>Asks the host to end the run after this frame. Safe from any thread (a signal handler asks this way).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Sends the quit call to every running behaviour; singletons stop handing out instances.</summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        ApplicationQuitting?.Invoke();
        ForEachBehaviour(b => b.OnApplicationQuit(), "OnApplicationQuit");
    }

    /// <summary>Raised when the run starts to quit, before the behaviours hear it.</summary>
    public event Action? ApplicationQuitting;

    private void ForEachBehaviour(Action<Behaviour> call, string name)
    {
        foreach (var behaviour in Scenes.FindObjectsOfType<Behaviour>(includeInactive: false))
        {
            Activation.Call(behaviour, call, name);
        }
    }

    private static void Report(object owner, Exception exception) =>
        Log.Write(LogType.Exception, $"{owner.GetType().Name}: {exception.GetType().Name}: {exception.Message}", exception.ToString());
}
