using System.Runtime.InteropServices;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Which OpenGL renderer the window will get, asked before the window opens: whether to request
/// multisampling must be decided before InitWindow, and a software rasteriser pays for every sample.
/// A throw-away 1×1 pbuffer context on the check's own connection answers in a few milliseconds.
/// </summary>
internal sealed unsafe partial class DisplayCheck
{
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxPbufferBit = 0x4;
    private const int GlxRgbaBit = 0x1;
    private const int GlxRgbaType = 0x8014;
    private const int GlxPbufferWidth = 0x8041;
    private const int GlxPbufferHeight = 0x8040;
    private const uint GlRenderer = 0x1F01;

    private static int s_xErrors;

    /// <summary>The GL_RENDERER string a context on this display reports, or null when it cannot be asked.</summary>
    public string? ProbeRenderer()
    {
        if (_display == 0 || Problem is not null || !TryLoadGlx(out var library))
        {
            return null;
        }

        if (!NativeLibrary.TryGetExport(library, "glXChooseFBConfig", out var chooseConfig)
            || !NativeLibrary.TryGetExport(library, "glXCreateNewContext", out var createContext)
            || !NativeLibrary.TryGetExport(library, "glXCreatePbuffer", out var createPbuffer)
            || !NativeLibrary.TryGetExport(library, "glXMakeContextCurrent", out var makeCurrent)
            || !NativeLibrary.TryGetExport(library, "glXDestroyPbuffer", out var destroyPbuffer)
            || !NativeLibrary.TryGetExport(library, "glXDestroyContext", out var destroyContext))
        {
            return null;
        }

        // Xlib's own error handler ends the process; a refused pbuffer must only end the probe.
        var previousHandler = XSetErrorHandler(&CountXError);
        s_xErrors = 0;
        nint configs = 0, context = 0, pbuffer = 0;
        try
        {
            int* configAttributes = stackalloc int[] { GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, 0 };
            int count;
            configs = ((delegate* unmanaged<nint, int, int*, int*, nint>)chooseConfig)(_display, XDefaultScreen(_display), configAttributes, &count);
            if (configs == 0 || count == 0)
            {
                return null;
            }

            var config = *(nint*)configs;
            context = ((delegate* unmanaged<nint, nint, int, nint, int, nint>)createContext)(_display, config, GlxRgbaType, 0, 1);
            int* pbufferAttributes = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            pbuffer = context == 0 ? 0 : ((delegate* unmanaged<nint, nint, int*, nint>)createPbuffer)(_display, config, pbufferAttributes);
            _ = XSync(_display, 0);
            if (pbuffer == 0 || s_xErrors > 0
                || ((delegate* unmanaged<nint, nint, nint, nint, int>)makeCurrent)(_display, pbuffer, pbuffer, context) == 0)
            {
                return null;
            }

            var name = CurrentRenderer(library);
            _ = ((delegate* unmanaged<nint, nint, nint, nint, int>)makeCurrent)(_display, 0, 0, 0);
            return name;
        }
        finally
        {
            if (pbuffer != 0)
            {
                ((delegate* unmanaged<nint, nint, void>)destroyPbuffer)(_display, pbuffer);
            }

            if (context != 0)
            {
                ((delegate* unmanaged<nint, nint, void>)destroyContext)(_display, context);
            }

            if (configs != 0)
            {
                _ = XFree(configs);
            }

            _ = XSync(_display, 0);
            _ = XSetErrorHandler(previousHandler);
        }
    }

    /// <summary>GL_RENDERER of the context current on this thread (raylib's window, once open), or null.</summary>
    public static string? CurrentRenderer()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        return TryLoadGlx(out var library) ? CurrentRenderer(library) : null;
    }

    private static string? CurrentRenderer(nint glxLibrary)
    {
        // Through GLX's own lookup, which finds the entry point wherever the vendor library keeps it.
        if (!NativeLibrary.TryGetExport(glxLibrary, "glXGetProcAddressARB", out var getProcAddress))
        {
            return null;
        }

        nint getString;
        fixed (byte* name = "glGetString"u8)
        {
            getString = ((delegate* unmanaged<byte*, nint>)getProcAddress)(name);
        }

        if (getString == 0)
        {
            return null;
        }

        var text = ((delegate* unmanaged<uint, byte*>)getString)(GlRenderer);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    private static bool TryLoadGlx(out nint library)
    {
        foreach (var candidate in s_glxLibraries)
        {
            if (NativeLibrary.TryLoad(candidate, out library))
            {
                return true;
            }
        }

        library = 0;
        return false;
    }

    [UnmanagedCallersOnly]
    private static int CountXError(nint display, nint errorEvent)
    {
        s_xErrors++;
        return 0;
    }

    [LibraryImport(X11)]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);
}
