using Tumbleforge.Platform.Audio;

namespace Tumbleforge.Platform.Hosting;

/// <summary>What a desktop host tells the engine when its window gains or loses the focus.</summary>
public static class WindowFocus
{
    /// <summary>
    /// Sound goes quiet and behaviours hear of the focus (the game saves on losing it). The game is not
    /// paused: a desktop game without the focus goes on running and earning, so that time is played,
    /// not away. Only a real pause (the app suspended) or the game's end pauses the engine.
    /// </summary>
    public static void Changed(EngineRuntime runtime, bool focused)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        AudioSystem.For(runtime).HasFocus = focused;
        runtime.SetFocused(focused);
    }
}
