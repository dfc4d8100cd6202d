using System.Runtime.InteropServices;

namespace Tumbleforge.Platform.Device;

/// <summary>What the machine and its graphics are, as a developer page shows them.</summary>
public sealed record DeviceInfo
{
    public string OperatingSystem { get; init; } = RuntimeInformation.OSDescription;

    public string DeviceModel { get; init; } = string.Empty;

    public string DeviceName { get; init; } = Environment.MachineName;

    public int ProcessorCount { get; init; } = Environment.ProcessorCount;

    public string ProcessorType { get; init; } = string.Empty;

    /// <summary>Memory the system has, in megabytes.</summary>
    public long SystemMemoryMegabytes { get; init; }

    public int ScreenWidth { get; init; }

    public int ScreenHeight { get; init; }

    /// <summary>Dots per inch of the screen; 0 when it is not known.</summary>
    public float ScreenDpi { get; init; }

    public int RefreshRate { get; init; }

    /// <summary>The graphics card as the driver names it ("none" without graphics).</summary>
    public string GraphicsDeviceName { get; init; } = "none";

    public string GraphicsDeviceVendor { get; init; } = string.Empty;

    public string GraphicsDeviceVersion { get; init; } = string.Empty;

    /// <summary>Every field as a label and a value, in the order a page lists them.</summary>
    public IReadOnlyList<(string Label, string Value)> Rows() =>
    [
        ("Operating system", OperatingSystem),
        ("Device model", DeviceModel),
        ("Device name", DeviceName),
        ("Processor count", ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ("Processor type", ProcessorType),
        ("System memory", $"{SystemMemoryMegabytes} MB"),
        ("Screen", $"{ScreenWidth} x {ScreenHeight}" + (RefreshRate > 0 ? $" at {RefreshRate} Hz" : string.Empty)),
        ("Screen DPI", ScreenDpi > 0 ? ScreenDpi.ToString("0", System.Globalization.CultureInfo.InvariantCulture) : "unknown"),
        ("Graphics device", GraphicsDeviceName),
        ("Graphics vendor", GraphicsDeviceVendor),
        ("Graphics version", GraphicsDeviceVersion),
    ];
}

/// <summary>Tells what the machine is. The desktop backend reads its window and GL; a headless run has neither.</summary>
public interface IDeviceInfoSource
{
    DeviceInfo Read();
}

/// <summary>The machine's own facts without a window: real processor and memory, the screen the run pretends to have, no graphics.</summary>
public sealed class HeadlessDeviceInfo(EngineRuntime runtime) : IDeviceInfoSource
{
    public DeviceInfo Read()
    {
        var screen = runtime.Input.ScreenSize;
        return new DeviceInfo
        {
            DeviceModel = "headless",
            ProcessorType = MachineFacts.ProcessorType(),
            SystemMemoryMegabytes = MachineFacts.MemoryMegabytes(),
            ScreenWidth = (int)screen.X,
            ScreenHeight = (int)screen.Y,
            GraphicsDeviceName = "none (headless)",
        };
    }
}

/// <summary>Processor and memory facts every backend shares.</summary>
public static class MachineFacts
{
    /// <summary>The processor's model name where the system tells it (Linux), else its architecture.</summary>
    public static string ProcessorType()
    {
        var architecture = RuntimeInformation.ProcessArchitecture.ToString();
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var colon and > 0)
                    {
                        return $"{line[(colon + 1)..].Trim()} ({architecture})";
                    }
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return architecture;
    }

    /// <summary>Physical memory the system reports to the runtime, in megabytes.</summary>
    public static long MemoryMegabytes() => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
}
