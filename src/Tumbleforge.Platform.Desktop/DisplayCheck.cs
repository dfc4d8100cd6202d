using System.Runtime.InteropServices;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Looks for what raylib's window needs before raylib does. When the display or GLX is missing,
/// raylib's InitWindow does not return an error: it logs "Failed to initialize GLFW" (or a GLX
/// error), goes on setting up OpenGL without a context and takes the process down in native code,
/// so a check after InitWindow never runs. Everything GLFW would fail on at start is checked here.
/// <para>
/// The check's own connection stays open until the window is up (dispose it then): when the last
/// client of an X server started without -noreset (Xvfb under xvfb-run) disconnects, the server
/// starts over and refuses connections for a moment, and raylib's connection right after ours
/// would meet exactly that moment.
/// </para>
/// </summary>
internal sealed unsafe partial class DisplayCheck : IDisposable
{
    private const string X11 = "libX11.so.6";

    // GLFW loads the first of these it finds; so do we.
    private static readonly string[] s_glxLibraries = ["libGLX.so.0", "libGL.so.1"];

    // A server that is starting over refuses connections for a moment; one that is not there does not come back.
    private const int ConnectAttempts = 4;
    private static readonly TimeSpan s_retryDelay = TimeSpan.FromMilliseconds(100);

    private nint _display;

    private DisplayCheck(nint display) => _display = display;

    /// <summary>Why no window can open here, or null when one should.</summary>
    public string? Problem { get; private init; }

    /// <summary>Checks the display and keeps a connection to it open until disposed.</summary>
    public static DisplayCheck Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new DisplayCheck(0);
        }

        // Raylib's GLFW is built for X11 only (Wayland sessions provide DISPLAY through XWayland).
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return new DisplayCheck(0) { Problem = "DISPLAY is not set" };
        }

        nint display = 0;
        try
        {
            for (var attempt = 1; display == 0 && attempt <= ConnectAttempts; attempt++)
            {
                if (attempt > 1)
                {
                    Thread.Sleep(s_retryDelay);
                }

                display = XOpenDisplay(0);
            }
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayCheck(0) { Problem = $"{X11} cannot be loaded ({exception.Message})" };
        }

        if (display == 0)
        {
            return new DisplayCheck(0) { Problem = $"the X display '{name}' cannot be reached" };
        }

        return new DisplayCheck(display) { Problem = FindGlxProblem(display, name) };
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    /// <summary>GLFW needs GLX 1.3 with at least one frame-buffer configuration on the display.</summary>
    private static string? FindGlxProblem(nint display, string name)
    {
        nint library = 0;
        foreach (var candidate in s_glxLibraries)
        {
            if (NativeLibrary.TryLoad(candidate, out library))
            {
                break;
            }
        }

        if (library == 0)
        {
            return $"OpenGL cannot be loaded (none of {string.Join(", ", s_glxLibraries)}; install libgl1 and libgl1-mesa-dri)";
        }

        if (!NativeLibrary.TryGetExport(library, "glXQueryExtension", out var queryExtension)
            || !NativeLibrary.TryGetExport(library, "glXQueryVersion", out var queryVersion)
            || !NativeLibrary.TryGetExport(library, "glXGetFBConfigs", out var getConfigs))
        {
            return "the OpenGL library has no GLX entry points";
        }

        int errorBase, eventBase;
        if (((delegate* unmanaged<nint, int*, int*, int>)queryExtension)(display, &errorBase, &eventBase) == 0)
        {
            return $"the X display '{name}' has no GLX extension (OpenGL)";
        }

        int major, minor;
        if (((delegate* unmanaged<nint, int*, int*, int>)queryVersion)(display, &major, &minor) == 0
            || major < 1 || (major == 1 && minor < 3))
        {
            return $"the X display '{name}' offers GLX {major}.{minor}; 1.3 is needed";
        }

        int count;
        var configs = ((delegate* unmanaged<nint, int, int*, nint>)getConfigs)(display, XDefaultScreen(display), &count);
        if (configs != 0)
        {
            _ = XFree(configs);
        }

        return configs == 0 || count == 0 ? $"the X display '{name}' has no OpenGL frame-buffer configurations" : null;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint displayName);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);
}
