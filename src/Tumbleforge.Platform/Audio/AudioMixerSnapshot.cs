namespace Tumbleforge.Platform.Audio;

/// <summary>A named set of group levels of one mixer; moving the mixer to it changes what each group lets through.</summary>
public sealed class AudioMixerSnapshot
{
    private readonly List<float> _levels;

    internal AudioMixerSnapshot(AudioMixer mixer, string name, int groupCount)
    {
        Mixer = mixer;
        Name = name;
        _levels = new List<float>(groupCount);
        for (var i = 0; i < groupCount; i++)
        {
            _levels.Add(1f);
        }
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public float GetLevel(AudioMixerGroup group) => LevelAt(Check(group).Index);

    /// <summary>Sets the level this snapshot gives <paramref name="group"/>; a mixer already at this snapshot takes it at once.</summary>
    public AudioMixerSnapshot SetLevel(AudioMixerGroup group, float volume)
    {
        _levels[Check(group).Index] = Math.Clamp(volume, 0f, 1f);
        Mixer.SnapshotChanged(this);
        return this;
    }

    /// <summary>Moves the mixer to this snapshot over <paramref name="seconds"/> of real time (at once for 0 or less).</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionToSnapshot(this, seconds);

    internal float LevelAt(int index) => index < _levels.Count ? _levels[index] : 1f;

    internal void GroupAdded() => _levels.Add(1f);

    private AudioMixerGroup Check(AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (!ReferenceEquals(group.Mixer, Mixer))
        {
            throw new ArgumentException($"The group {group} belongs to another mixer than the snapshot '{Name}' of {Mixer.Name}.", nameof(group));
        }

        return group;
    }

    public override string ToString() => $"{Mixer.Name}:{Name}";
}
