using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Audio;

/// <summary>
/// A sound: interleaved samples from -1 to 1, mono or stereo, at a sample rate. Made in code with
/// <see cref="Create"/>, read from a WAV file with <see cref="AudioClipLoader"/>, or named in content by a
/// small asset file {"type": "AudioClip", "m_file": "Audio/Name"} whose WAV (content/Audio/Name.wav) is read
/// on first use. A missing file is a content problem when the asset loads; a clip whose file cannot be
/// read is reported once at first use and stays empty, so it plays as silence.
/// </summary>
public sealed class AudioClip : ConfigAsset, IValidatedContent
{
    [SerializeField]
    private string? m_file;

    private float[] _samples = [];
    private int _channels = 1;
    private int _frequency = 44100;
    private bool _loaded;

    /// <summary>For the content loader; code makes clips with <see cref="Create"/>.</summary>
    public AudioClip()
    {
    }

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        _channels = channels;
        _frequency = frequency;
        _loaded = true;
    }

    /// <summary>
    /// A clip over <paramref name="samples"/> (interleaved when stereo), kept as given, not copied:
    /// changing the array afterwards changes the sound.
    /// </summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono (1) or stereo (2).");
        }

        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        }

        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>The resource path of the WAV this clip was authored from, if any.</summary>
    public string? SourcePath => m_file;

    /// <summary>Interleaved samples; empty while the clip has no sound.</summary>
    public ReadOnlySpan<float> Samples
    {
        get
        {
            EnsureLoaded();
            return _samples;
        }
    }

    public int Channels
    {
        get
        {
            EnsureLoaded();
            return _channels;
        }
    }

    /// <summary>Sample frames per second.</summary>
    public int Frequency
    {
        get
        {
            EnsureLoaded();
            return _frequency;
        }
    }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames
    {
        get
        {
            EnsureLoaded();
            return _samples.Length / _channels;
        }
    }

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length => Frames / (float)Frequency;

    public bool IsEmpty => Frames == 0;

    // Only that the file is there: its samples are still read on first use.
    void IValidatedContent.ValidateContent(ContentReport report)
    {
        if (string.IsNullOrWhiteSpace(m_file))
        {
            report.Problem(nameof(m_file), "an audio clip asset must name its WAV file");
        }
        else if (!File.Exists(AudioClipLoader.DescribePath(m_file)))
        {
            report.Problem(nameof(m_file), $"no such audio file: {AudioClipLoader.DescribePath(m_file)}");
        }
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        _loaded = true;
        if (string.IsNullOrWhiteSpace(m_file))
        {
            Log.Error($"The audio clip asset '{Name}' names no WAV file (field m_file); it stays silent.");
            return;
        }

        try
        {
            var data = AudioClipLoader.ReadFile(AudioClipLoader.DescribePath(m_file));
            _samples = data.Samples;
            _channels = data.Channels;
            _frequency = data.Frequency;
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"The audio clip asset '{Name}' stays silent: {exception.Message}");
        }
    }
}
