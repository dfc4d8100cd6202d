namespace Tumbleforge.Platform.Audio;

/// <summary>A group of a mixer asset: its name, the earlier group it feeds (none for the first), its own level.</summary>
[Serializable]
public sealed class AudioMixerGroupSettings
{
    public string name = string.Empty;
    public string parent = string.Empty;
    public float volume = 1f;
}

/// <summary>A snapshot of a mixer asset: the level of each group it names (groups it leaves out are at 1).</summary>
[Serializable]
public sealed class AudioMixerSnapshotSettings
{
    public string name = string.Empty;
    public List<AudioMixerLevel> levels = new();
}

[Serializable]
public sealed class AudioMixerLevel
{
    public string group = string.Empty;
    public float volume = 1f;
}
