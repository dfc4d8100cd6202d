/*
 * Checks what a headless run reports about its machine, and how the quality settings limit, store
 * and pass on vertical sync, frame rate and window size. xUnit builds a new instance for each
 * test, so each one gets its own HeadlessHost and an empty in-memory store. That store sits in the
 * static PlayerPrefs.Current, so Dispose has to put the earlier one back. A WindowLog set as the
 * quality target turns each call into a string, which lets a test compare content and order
 * together.
 */
using System.Numerics;
using Tumbleforge.Platform.Device;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.Tests.Storage;

namespace Tumbleforge.Platform.Tests.Device;

public sealed class DeviceAndQualityTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the store that was
    /// current before the swap.
    /// </summary>
    private readonly SettingsStore _previous = PlayerPrefs.Current;
    private readonly HeadlessHost _host = new();

    public DeviceAndQualityTests() => PlayerPrefs.Current = SettingsStore.InMemory();

    public void Dispose()
    {
        _host.Dispose();
        PlayerPrefs.Current = _previous;
    }

    /// <summary>A window that only writes down what it was told.</summary>
    private sealed class WindowLog : IQualityTarget
    {
        public List<string> Calls { get; } = new();

        public void ApplyVSync(bool enabled) => Calls.Add($"vsync {enabled}");

        public void ApplyTargetFrameRate(int framesPerSecond) => Calls.Add($"fps {framesPerSecond}");

        public void ApplyResolution(int width, int height) => Calls.Add($"size {width}x{height}");
    }

    [Fact]
    public void A_headless_run_tells_the_real_machine_and_says_it_has_no_graphics()
    {
        _host.Input.ScreenSize = new Vector2(800, 600);
        _host.Step();
        var info = _host.Runtime.DeviceInfo.Read();
        Assert.Equal(Environment.ProcessorCount, info.ProcessorCount);
        Assert.False(string.IsNullOrWhiteSpace(info.ProcessorType));
        Assert.False(string.IsNullOrWhiteSpace(info.OperatingSystem));
        Assert.True(info.SystemMemoryMegabytes > 0);
        Assert.Equal((800, 600), (info.ScreenWidth, info.ScreenHeight));
        Assert.Equal("none (headless)", info.GraphicsDeviceName);
        Assert.Contains(info.Rows(), row => row.Label == "Processor count" && row.Value == Environment.ProcessorCount.ToString());
    }

    [Fact]
    public void Choices_are_stored_and_applied_at_once()
    {
        var window = new WindowLog();
        var quality = _host.Runtime.Quality;
        // Nothing is stored yet, so attaching the window makes no calls of its own; the exact list
        // of three below depends on that.
        quality.Target = window;
        quality.SetVSync(true);
        quality.SetTargetFrameRate(144);
        quality.SetResolution(1600, 900);
        Assert.Equal(["vsync True", "fps 144", "size 1600x900"], window.Calls);
        Assert.True(quality.VSync);
        Assert.Equal(144, quality.TargetFrameRate);
        Assert.Equal((1600, 900), quality.Resolution);
        Assert.Equal(1, PlayerPrefs.GetInt(QualitySettings.VSYNC_KEY));
    }

    /// <summary>
    /// Zero and negative rates are stored as 0, uncapped. Positive ones are held between 10 and
    /// 1000, so 3 becomes 10, 5000 becomes 1000 and 75 stays.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(3, 10)]
    [InlineData(5000, 1000)]
    [InlineData(75, 75)]
    public void Frame_rates_are_uncapped_or_kept_in_range(int asked, int stored)
    {
        _host.Runtime.Quality.SetTargetFrameRate(asked);
        Assert.Equal(stored, _host.Runtime.Quality.TargetFrameRate);
    }

    [Fact]
    public void A_window_opening_takes_the_stored_sync_and_frame_rate_but_keeps_its_own_size()
    {
        var quality = _host.Runtime.Quality;
        quality.SetVSync(false);
        quality.SetTargetFrameRate(30);
        quality.SetResolution(960, 540);
        var window = new WindowLog();
        quality.Target = window;
        // The choices were made before the window was attached, so these calls come from the
        // store; the stored size is held back until ApplyStored asks for it.
        Assert.Equal(["vsync False", "fps 30"], window.Calls);
        quality.ApplyStored();
        Assert.Equal("size 960x540", window.Calls[^1]);
    }

    [Fact]
    public void A_stored_value_out_of_range_is_one_warning_and_left_out()
    {
        using var log = new LogCapture();
        // Written straight to the store, because SetTargetFrameRate would have raised 3 to 10 and
        // no bad value would be there to read.
        PlayerPrefs.SetInt(QualitySettings.TARGET_FRAME_RATE_KEY, 3);
        var window = new WindowLog();
        _host.Runtime.Quality.Target = window;
        // The bad rate is dropped, not clamped to 10, and sync was never stored, so the window
        // hears nothing.
        Assert.Empty(window.Calls);
        var warning = Assert.Single(log.Entries, e => e.Type == LogType.Warning);
        Assert.Contains(QualitySettings.TARGET_FRAME_RATE_KEY, warning.Message);
    }
}
