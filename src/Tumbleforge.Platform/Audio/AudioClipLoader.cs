using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Audio;

/// <summary>
/// Loads WAV files of the content folder by resource path without the extension: "Audio/Click" reads
/// content/Audio/Click.wav. A loaded clip is kept, so asking again returns the same clip.
/// </summary>
public static class AudioClipLoader
{
    public const string Extension = ".wav";

    private static readonly Dictionary<string, AudioClip> s_loaded = new(StringComparer.Ordinal);

    public static string DescribePath(string resourcePath)
    {
        var path = resourcePath.Replace('\\', '/').Trim('/');
        if (path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase))
        {
            path = path[..^Extension.Length];
        }

        return Path.Combine(Resources.ContentRoot, path + Extension);
    }

    /// <summary>The clip at <paramref name="resourcePath"/>; a missing or broken file throws with the file's path in the message.</summary>
    public static AudioClip Load(string resourcePath)
    {
        var file = DescribePath(resourcePath);
        if (s_loaded.TryGetValue(file, out var cached))
        {
            return cached;
        }

        var data = ReadFile(file);
        var clip = AudioClip.Create(Path.GetFileNameWithoutExtension(file), data.Samples, data.Channels, data.Frequency);
        s_loaded[file] = clip;
        return clip;
    }

    /// <summary>Like <see cref="Load"/>, but a missing or broken file is logged as an error and gives null.</summary>
    public static AudioClip? TryLoad(string resourcePath)
    {
        try
        {
            return Load(resourcePath);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error(exception.Message);
            return null;
        }
    }

    internal static WavData ReadFile(string file)
    {
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"{file}: no such audio file", file);
        }

        return WavFile.ReadFile(file);
    }
}
