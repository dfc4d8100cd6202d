using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbleforge.Platform.Device;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// The desktop's device facts (the monitor the window is on, the GL driver's own names) and the
/// window's quality settings. Made once the window is open, since GL answers only with a context.
/// </summary>
public sealed class DesktopDevice : IDeviceInfoSource, IQualityTarget
{
    private const uint GL_VENDOR = 0x1F00;
    private const uint GL_RENDERER = 0x1F01;
    private const uint GL_VERSION = 0x1F02;
    private const float MILLIMETRES_PER_INCH = 25.4f;
    private const float BASE_DPI = 96f;

    private readonly (string Vendor, string Renderer, string Version) _gl = ReadGl();

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GlGetString(uint name);

    public DeviceInfo Read()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var width = Raylib.GetMonitorWidth(monitor);
        var height = Raylib.GetMonitorHeight(monitor);
        return new DeviceInfo
        {
            DeviceModel = "desktop",
            ProcessorType = MachineFacts.ProcessorType(),
            SystemMemoryMegabytes = MachineFacts.MemoryMegabytes(),
            ScreenWidth = width,
            ScreenHeight = height,
            ScreenDpi = Dpi(monitor, width),
            RefreshRate = Raylib.GetMonitorRefreshRate(monitor),
            GraphicsDeviceName = _gl.Renderer,
            GraphicsDeviceVendor = _gl.Vendor,
            GraphicsDeviceVersion = _gl.Version,
        };
    }

    public void ApplyVSync(bool enabled)
    {
        if (enabled)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public void ApplyTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(framesPerSecond, 0));

    public void ApplyResolution(int width, int height) => Raylib.SetWindowSize(width, height);

    // The monitor's size in millimetres gives the real density; where the system does not say, the
    // window's scale over the usual 96.
    private static float Dpi(int monitor, int widthPixels)
    {
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        if (millimetres > 0 && widthPixels > 0)
        {
            return widthPixels / (millimetres / MILLIMETRES_PER_INCH);
        }

        return Raylib.GetWindowScaleDPI().X * BASE_DPI;
    }

    // The GL library the window's context came from answers for the current context.
    private static (string, string, string) ReadGl()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var export))
        {
            return ("unknown", "unknown", "unknown");
        }

        var get = Marshal.GetDelegateForFunctionPointer<GlGetString>(export);
        string Text(uint name) => Marshal.PtrToStringAnsi(get(name)) ?? "unknown";
        return (Text(GL_VENDOR), Text(GL_RENDERER), Text(GL_VERSION));
    }
}
