using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Storage;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Hosting;

/// <summary>
/// Writes the settings store a short while after it changed, so a game killed at any moment loses at
/// most the last <see cref="DelaySeconds"/> of changes. A failed write is logged and tried again later.
/// </summary>
public sealed class SettingsAutosave(Clock clock, float delaySeconds = 2f) : IPreDrawSystem
{
    private double _dirtySince = -1;

    public float DelaySeconds { get; } = delaySeconds;

    public void PreDraw()
    {
        var store = PlayerPrefs.Current;
        if (!store.HasUnsavedChanges)
        {
            _dirtySince = -1;
            return;
        }

        var now = clock.UnscaledTimeSinceStart;
        if (_dirtySince < 0)
        {
            _dirtySince = now;
        }

        if (now - _dirtySince < DelaySeconds)
        {
            return;
        }

        try
        {
            store.Save();
            _dirtySince = -1;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save settings to {store.FilePath}: {exception.Message}");
            _dirtySince = now;
        }
    }
}
