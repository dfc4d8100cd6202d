namespace Tumbleforge.Platform.Storage;

/// <summary>Where an application keeps its user data on this machine.</summary>
public static class UserDataPaths
{
    /// <summary>
    /// <paramref name="overrideDirectory"/> when given; otherwise $XDG_DATA_HOME/&lt;application&gt;, or
    /// ~/.local/share/&lt;application&gt; when that variable is unset or not absolute (as the XDG base
    /// directory rules ask). On Windows the local application-data folder stands in for both.
    /// </summary>
    public static string Resolve(string applicationName, string? overrideDirectory) =>
        Resolve(applicationName, overrideDirectory, Environment.GetEnvironmentVariable, HomeDirectory());

    internal static string Resolve(string applicationName, string? overrideDirectory, Func<string, string?> environment, string homeDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(applicationName);
        if (applicationName.IndexOfAny(['/', '\\']) >= 0 || applicationName is "." or "..")
        {
            throw new ArgumentException($"The application name \"{applicationName}\" must be a single folder name.", nameof(applicationName));
        }

        if (!string.IsNullOrWhiteSpace(overrideDirectory))
        {
            return Path.GetFullPath(overrideDirectory);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), applicationName);
        }

        var dataHome = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
        {
            return Path.Combine(dataHome, applicationName);
        }

        return Path.Combine(homeDirectory, ".local", "share", applicationName);
    }

    private static string HomeDirectory()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
