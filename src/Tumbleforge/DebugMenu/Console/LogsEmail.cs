using System.Diagnostics;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Diagnostics;

namespace ZDDebug.Console;

/// <summary>Opens a link with the system's program for it.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; false with the reason when there is no way to.</summary>
    bool TryOpen(string url, out string problem);
}

/// <summary>
/// The desktop's link opener: xdg-open on Linux and the BSDs, open on macOS, explorer on Windows, found
/// on the PATH. The link goes to the program as one argument, never through a shell.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public bool TryOpen(string url, out string problem)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var path = FindOnPath(program);
        if (path is null)
        {
            problem = $"no program to open links was found ({program} is not on the PATH)";
            return false;
        }

        try
        {
            var start = new ProcessStartInfo(path) { UseShellExecute = false, CreateNoWindow = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            problem = string.Empty;
            return process is not null;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            problem = $"{program} could not be started ({exception.Message})";
            return false;
        }
    }

    private static string? FindOnPath(string program)
    {
        var paths = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries) ?? [];
        foreach (var directory in paths)
        {
            var candidate = Path.Combine(directory, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>
/// "Send logs": the text goes to the clipboard, and a "mailto:" link with only a short subject is opened,
/// for the player to paste the logs into. The log text never goes into the link or a command line.
/// </summary>
public static class LogsEmail
{
    public const string PRODUCT_NAME = "Tumbleforge";
    public const string APPLICATION_IDENTIFIER = "com.tumbleforge.game";

    /// <summary>The link opener; tests put one of their own here.</summary>
    public static IUrlOpener Opener { get; set; } = new SystemUrlOpener();

    public static string MailLink => "mailto:?subject=" + MyEscapeURL($"Log from {PRODUCT_NAME} ({APPLICATION_IDENTIFIER})");

    /// <summary>Copies <paramref name="logsString"/> and opens the mail link; returns the line that tells the player what happened.</summary>
    public static string CreateLogsEmail(string logsString)
    {
        EngineRuntime.Current.Clipboard.SetText(logsString);
        string report;
        if (Opener.TryOpen(MailLink, out var problem))
        {
            report = $"Logs copied to the clipboard ({logsString.Length} characters); paste them into the mail.";
            Log.Info(report);
        }
        else
        {
            report = $"Logs copied to the clipboard ({logsString.Length} characters); no mail was opened: {problem}.";
            Log.Warning(report);
        }

        return report;
    }

    public static string MyEscapeURL(string url) => Uri.EscapeDataString(url).Replace("+", "%20");
}
