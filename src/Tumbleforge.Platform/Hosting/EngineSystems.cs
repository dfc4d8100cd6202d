namespace Tumbleforge.Platform.Hosting;

/// <summary>An engine service that takes part in the frame loop through one of the phase interfaces below.</summary>
public interface IEngineSystem
{
}

/// <summary>Runs in every fixed step before the fixed-update hooks (physics steps and sends its contacts here).</summary>
public interface IFixedStepSystem : IEngineSystem
{
    void FixedStep(float deltaTime);
}

/// <summary>Runs after first-update hooks and before update hooks (pointer events are routed here).</summary>
public interface IPreUpdateSystem : IEngineSystem
{
    void PreUpdate();
}

/// <summary>Runs after routines resumed and before late update (tweens advance here).</summary>
public interface IPostRoutineSystem : IEngineSystem
{
    void PostRoutines();
}

/// <summary>Runs after late update, before drawing (layout and other per-frame bookkeeping).</summary>
public interface IPreDrawSystem : IEngineSystem
{
    void PreDraw();
}

/// <summary>Fills this frame's raw device state.</summary>
public interface IInputSource
{
    void Poll(Input.RawInput raw);
}

/// <summary>Draws what the scene describes. Headless runs have none.</summary>
public interface IRenderBackend
{
    void Render(EngineRuntime runtime);
}
