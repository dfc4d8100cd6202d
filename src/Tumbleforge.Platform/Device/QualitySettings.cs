using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;

namespace Tumbleforge.Platform.Device;

/// <summary>Where quality settings take effect: the desktop window. A headless run only keeps them.</summary>
public interface IQualityTarget
{
    void ApplyVSync(bool enabled);

    /// <summary>Frames a second to pace to; 0 or less means as fast as it goes.</summary>
    void ApplyTargetFrameRate(int framesPerSecond);

    void ApplyResolution(int width, int height);
}

/// <summary>
/// The player's graphics choices: vertical sync, a frame rate to pace to and the window's size.
/// They are kept in the settings store and applied to the window when it opens and when changed.
/// </summary>
public sealed class QualitySettings
{
    public const string VSYNC_KEY = "quality_vsync";
    public const string TARGET_FRAME_RATE_KEY = "quality_target_frame_rate";
    public const string RESOLUTION_WIDTH_KEY = "quality_resolution_width";
    public const string RESOLUTION_HEIGHT_KEY = "quality_resolution_height";
    public const int MIN_FRAME_RATE = 10;
    public const int MAX_FRAME_RATE = 1000;
    public const int MIN_SIZE = 100;
    public const int MAX_SIZE = 16384;

    private IQualityTarget? _target;

    /// <summary>The frame rates a page offers (0 is uncapped).</summary>
    public static IReadOnlyList<int> FrameRateChoices { get; } = [30, 60, 120, 144, 0];

    /// <summary>The window sizes a page offers.</summary>
    public static IReadOnlyList<(int Width, int Height)> ResolutionChoices { get; } = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];

    public bool VSync => PlayerPrefs.GetInt(VSYNC_KEY, 0) != 0;

    /// <summary>Frames a second to pace to; 0 means uncapped. Unset, the backend's own pace stands.</summary>
    public int? TargetFrameRate => PlayerPrefs.HasKey(TARGET_FRAME_RATE_KEY) ? PlayerPrefs.GetInt(TARGET_FRAME_RATE_KEY) : null;

    /// <summary>The window size chosen, if one was.</summary>
    public (int Width, int Height)? Resolution =>
        PlayerPrefs.HasKey(RESOLUTION_WIDTH_KEY) && PlayerPrefs.HasKey(RESOLUTION_HEIGHT_KEY)
            ? (PlayerPrefs.GetInt(RESOLUTION_WIDTH_KEY), PlayerPrefs.GetInt(RESOLUTION_HEIGHT_KEY))
            : null;

    /// <summary>
    /// The window the settings act on; setting it applies the stored sync and frame rate. The window
    /// opens at the size the command line asks for, so a stored size is applied only by
    /// <see cref="ApplyStored"/> with sizes, or when chosen.
    /// </summary>
    public IQualityTarget? Target
    {
        get => _target;
        set
        {
            _target = value;
            ApplyStored(includeResolution: false);
        }
    }

    public void SetVSync(bool enabled)
    {
        PlayerPrefs.SetInt(VSYNC_KEY, enabled ? 1 : 0);
        _target?.ApplyVSync(enabled);
    }

    /// <summary>0 or less is uncapped; other values are kept between 10 and 1000.</summary>
    public void SetTargetFrameRate(int framesPerSecond)
    {
        var rate = framesPerSecond <= 0 ? 0 : Math.Clamp(framesPerSecond, MIN_FRAME_RATE, MAX_FRAME_RATE);
        PlayerPrefs.SetInt(TARGET_FRAME_RATE_KEY, rate);
        _target?.ApplyTargetFrameRate(rate);
    }

    public void SetResolution(int width, int height)
    {
        var w = Math.Clamp(width, MIN_SIZE, MAX_SIZE);
        var h = Math.Clamp(height, MIN_SIZE, MAX_SIZE);
        PlayerPrefs.SetInt(RESOLUTION_WIDTH_KEY, w);
        PlayerPrefs.SetInt(RESOLUTION_HEIGHT_KEY, h);
        _target?.ApplyResolution(w, h);
    }

    /// <summary>Applies every stored choice to the target; a stored value out of range is logged and left out.</summary>
    public void ApplyStored(bool includeResolution = true)
    {
        if (_target is null)
        {
            return;
        }

        if (PlayerPrefs.HasKey(VSYNC_KEY))
        {
            _target.ApplyVSync(VSync);
        }

        if (TargetFrameRate is { } rate)
        {
            if (rate == 0 || rate is >= MIN_FRAME_RATE and <= MAX_FRAME_RATE)
            {
                _target.ApplyTargetFrameRate(rate);
            }
            else
            {
                Log.Warning($"Settings: {TARGET_FRAME_RATE_KEY} = {rate} is not 0 or from {MIN_FRAME_RATE} to {MAX_FRAME_RATE}; the frame rate is left as it is.");
            }
        }

        if (includeResolution && Resolution is { } size)
        {
            if (size.Width is >= MIN_SIZE and <= MAX_SIZE && size.Height is >= MIN_SIZE and <= MAX_SIZE)
            {
                _target.ApplyResolution(size.Width, size.Height);
            }
            else
            {
                Log.Warning($"Settings: {RESOLUTION_WIDTH_KEY} x {RESOLUTION_HEIGHT_KEY} = {size.Width} x {size.Height} is outside {MIN_SIZE} to {MAX_SIZE}; the window keeps its size.");
            }
        }
    }
}
