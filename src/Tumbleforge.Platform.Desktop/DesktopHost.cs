using Raylib_cs;
using Tumbleforge.Platform.Audio;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// How the desktop window runs. <paramref name="Frames"/> ends the run after that many frames;
/// with <paramref name="ScreenshotPath"/> the last of them (frame 60 unless given) is written to that file.
/// <paramref name="Uncapped"/> turns off vsync and the 60 FPS cap and logs the frame rate measured at the end.
/// </summary>
public sealed record DesktopHostOptions(
    string Title, int Width = 1280, int Height = 720, int? Frames = null, string? ScreenshotPath = null, MsaaMode Msaa = MsaaMode.Auto, bool Uncapped = false);

/// <summary>Runs the engine in a raylib window until it is closed, the game asks to quit, or the frame limit is reached.</summary>
public static class DesktopHost
{
    public const int Success = 0;

    /// <summary>No window could be opened (no display, or no usable OpenGL 3.3).</summary>
    public const int NoWindow = 1;

    /// <summary>The run finished but the requested screenshot could not be written.</summary>
    public const int ScreenshotFailed = 2;

    public const int DefaultScreenshotFrame = 60;

    private const int TargetFps = 60;

    public static int Run(EngineRuntime runtime, DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        var frameLimit = options.Frames ?? (options.ScreenshotPath is null ? (int?)null : DefaultScreenshotFrame);
        if (frameLimit is < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Frames, "Frames must be at least 1.");
        }

        var screenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);

        // Raylib is loaded and set up first, so that nothing but the check lies between it and InitWindow.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool msaa;
        using (var display = DisplayCheck.Open())
        {
            if (display.Problem is not null)
            {
                Log.Error($"Could not open a window: {display.Problem}. Use --headless to run without one.");
                return NoWindow;
            }

            // Multisampling is a property of the window's frame buffer, so it is chosen before the window exists.
            msaa = MsaaChoice.Resolve(options.Msaa, options.Msaa == MsaaMode.Auto ? display.ProbeRenderer() : null, screenshotPath is not null);
            var flags = ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (options.Uncapped ? 0 : ConfigFlags.VSyncHint);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(options.Width, 1), Math.Max(options.Height, 1), options.Title);
        }

        if (!Raylib.IsWindowReady())
        {
            // Before any drawing call: without a window raylib's GL calls take the process down.
            Log.Error("Could not open a window (is there a display, with OpenGL 3.3?). Use --headless to run without one.");
            return NoWindow;
        }

        // Escape belongs to the game (it is the back button), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Uncapped ? 0 : TargetFps);

        RaylibRenderer? renderer = null;
        RaylibAudio? audio = null;
        var exitCode = Success;
        try
        {
            renderer = new RaylibRenderer();
            renderer.OverlayDrawing += () => HapticsIndicatorOverlay.Draw(runtime);
            audio = RaylibAudio.Open();
            AudioSystem.For(runtime).Backend = audio;
            runtime.InputSource = new RaylibInput();
            runtime.Clipboard = new RaylibClipboard();
            runtime.Renderer = renderer;
            var device = new DesktopDevice();
            runtime.DeviceInfo = device;
            runtime.Quality.Target = device;
            var meter = options.Uncapped ? new FrameRateMeter(FrameRateMeter.WarmUpFor(frameLimit)) : null;
            exitCode = Loop(runtime, renderer, frameLimit, screenshotPath, meter);
            if (meter is not null)
            {
                var details = $"{Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, MSAA {(msaa ? "on" : "off")}, {DisplayCheck.CurrentRenderer() ?? "unknown GL renderer"}";
                Log.Info(meter.Summary("Window", details));
            }
        }
        finally
        {
            runtime.SetPaused(true);
            runtime.Quit();

            // Nothing may draw once the GL context is gone: raylib would take the process down.
            runtime.Renderer = null;
            runtime.Quality.Target = null;
            runtime.DeviceInfo = new Device.HeadlessDeviceInfo(runtime);
            runtime.InputSource = null;
            runtime.Clipboard = new MemoryClipboard();
            AudioSystem.For(runtime).Backend = null;
            audio?.Dispose();
            renderer?.Dispose();
            Raylib.CloseWindow();
        }

        return exitCode;
    }

    private static int Loop(EngineRuntime runtime, RaylibRenderer renderer, int? frameLimit, string? screenshotPath, FrameRateMeter? meter)
    {
        var focused = true;
        var frame = 0;
        meter?.Tick();
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested && (frameLimit is null || frame < frameLimit))
        {
            var nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                WindowFocus.Changed(runtime, focused);
            }

            frame++;
            if (screenshotPath is not null && frame == frameLimit)
            {
                renderer.CaptureNextFrame(screenshotPath);
            }

            runtime.RunFrame(Raylib.GetFrameTime());
            meter?.Tick();
        }

        if (screenshotPath is null)
        {
            return Success;
        }

        if (renderer.CaptureSucceeded == true)
        {
            Log.Info($"Screenshot written to '{screenshotPath}' after frame {frame}.");
            return Success;
        }

        // Closed early, or the file could not be written: either way no picture, so say so.
        Log.Error($"No screenshot was written to '{screenshotPath}' (the run ended after frame {frame}).");
        return ScreenshotFailed;
    }
}
