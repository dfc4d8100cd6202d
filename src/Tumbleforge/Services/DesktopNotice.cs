using Tumbleforge.Platform.Diagnostics;

namespace ZDCore;

/// <summary>
/// Says once per run that a phone service has no desktop counterpart, so the log shows what was
/// skipped without repeating it on every call.
/// </summary>
public sealed class DesktopNotice(string feature)
{
    public string Feature { get; } = feature;

    public bool Reported { get; private set; }

    public string Message => $"{Feature}: not available on the desktop.";

    public void Report()
    {
        if (Reported)
        {
            return;
        }

        Reported = true;
        Log.Info(Message);
    }
}
