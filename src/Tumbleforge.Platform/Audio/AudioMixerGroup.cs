namespace Tumbleforge.Platform.Audio;

/// <summary>
/// A bus of a mixer that sources play into. What it lets through is its own volume, times the level the
/// mixer's snapshot gives it, times what its parent lets through.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volume;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index, float volume)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Index = index;
        _volume = Math.Clamp(volume, 0f, 1f);
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Position in the mixer's group order.</summary>
    public int Index { get; }

    /// <summary>"Master/Music" style path from the top group.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>The group's own level, 0 to 1, before the snapshot's.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The level the current snapshot (or the transition towards one) gives this group alone.</summary>
    public float SnapshotLevel => Mixer.LevelAt(Index);

    /// <summary>What reaches the output from a source at volume 1 in this group.</summary>
    public float EffectiveVolume
    {
        get
        {
            var volume = 1f;
            for (var group = this; group is not null; group = group.Parent)
            {
                volume *= group._volume * group.Mixer.LevelAt(group.Index);
            }

            return volume;
        }
    }

    public override string ToString() => $"{Mixer.Name}:{Path}";
}
