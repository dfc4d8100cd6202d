using Tumbleforge.Platform.Audio;

namespace Tumbleforge.Platform.Tests.Audio;

/// <summary>Clips made in code for tests: a sine tone of a given length.</summary>
internal static class AudioTestClips
{
    public const int Rate = 1000;

    /// <summary>A mono tone of <paramref name="seconds"/> at a low rate (so tests stay small).</summary>
    public static AudioClip Tone(float seconds, string name = "tone")
    {
        var frames = (int)MathF.Round(seconds * Rate);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 110 * i / Rate);
        }

        return AudioClip.Create(name, samples, 1, Rate);
    }
}
