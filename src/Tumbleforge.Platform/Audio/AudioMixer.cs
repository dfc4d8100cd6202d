using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Audio;

/// <summary>
/// Groups that sources play into, in order, each under an earlier one, and snapshots that set each
/// group's level. Made in code (<see cref="AddGroup"/>, <see cref="AddSnapshot"/>) or read from a content
/// file {"type": "AudioMixer", "m_groups": [{"name", "parent", "volume"}], "m_snapshots": [{"name", "levels": [{"group", "volume"}]}]}.
/// The first snapshot is where the mixer starts. Snapshot transitions move in real time, so a paused game
/// (time scale 0) can still fade its sound.
/// </summary>
public sealed class AudioMixer : ConfigAsset
{
    [SerializeField]
    private List<AudioMixerGroupSettings> m_groups = new();

    [SerializeField]
    private List<AudioMixerSnapshotSettings> m_snapshots = new();

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioMixerSnapshot> _snapshots = new();
    private readonly List<float> _levels = new();
    private readonly List<float> _fromLevels = new();
    private AudioMixerSnapshot? _current;
    private float _transitionSeconds;
    private float _transitionElapsed;
    private bool _built;

    /// <summary>For the content loader.</summary>
    public AudioMixer()
    {
    }

    public AudioMixer(string name)
    {
        Name = name;
        _built = true;
    }

    public IReadOnlyList<AudioMixerGroup> Groups
    {
        get
        {
            EnsureBuilt();
            return _groups;
        }
    }

    public IReadOnlyList<AudioMixerSnapshot> Snapshots
    {
        get
        {
            EnsureBuilt();
            return _snapshots;
        }
    }

    /// <summary>The snapshot the mixer is at, or moving to.</summary>
    public AudioMixerSnapshot? CurrentSnapshot
    {
        get
        {
            EnsureBuilt();
            return _current;
        }
    }

    public bool IsTransitioning => _transitionSeconds > 0f;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, float volume = 1f)
    {
        EnsureBuilt();
        if (parent is not null && !ReferenceEquals(parent.Mixer, this))
        {
            throw new ArgumentException($"The parent group {parent} belongs to another mixer.", nameof(parent));
        }

        var group = new AudioMixerGroup(this, name, parent, _groups.Count, volume);
        _groups.Add(group);
        _levels.Add(_current?.LevelAt(group.Index) ?? 1f);
        _fromLevels.Add(1f);
        foreach (var snapshot in _snapshots)
        {
            snapshot.GroupAdded();
        }

        return group;
    }

    /// <summary>Adds a snapshot with every group at 1; the first one added is where the mixer starts.</summary>
    public AudioMixerSnapshot AddSnapshot(string name)
    {
        EnsureBuilt();
        var snapshot = new AudioMixerSnapshot(this, name, _groups.Count);
        _snapshots.Add(snapshot);
        _current ??= snapshot;
        return snapshot;
    }

    /// <summary>The groups, in order, whose path contains <paramref name="subPath"/> (ignoring case); all of them for "".</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        EnsureBuilt();
        if (string.IsNullOrEmpty(subPath))
        {
            return _groups.ToArray();
        }

        return _groups.Where(g => g.Path.Contains(subPath, StringComparison.OrdinalIgnoreCase)).ToArray();
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        EnsureBuilt();
        return _groups.Find(g => string.Equals(g.Name, name, StringComparison.Ordinal));
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        EnsureBuilt();
        return _snapshots.Find(s => string.Equals(s.Name, name, StringComparison.Ordinal));
    }

    /// <summary>Moves to <paramref name="snapshot"/> over <paramref name="seconds"/> of real time, from wherever the levels are now.</summary>
    public void TransitionToSnapshot(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        EnsureBuilt();
        if (!ReferenceEquals(snapshot.Mixer, this))
        {
            throw new ArgumentException($"The snapshot {snapshot} belongs to another mixer than {Name}.", nameof(snapshot));
        }

        _current = snapshot;
        if (!(seconds > 0f))
        {
            _transitionSeconds = 0f;
            ApplyLevels(snapshot, 1f);
            return;
        }

        for (var i = 0; i < _levels.Count; i++)
        {
            _fromLevels[i] = _levels[i];
        }

        _transitionElapsed = 0f;
        _transitionSeconds = seconds;
        AudioSystem.Current.TrackTransition(this);
    }

    /// <summary>Advances a transition by <paramref name="seconds"/>; false once it has ended.</summary>
    internal bool AdvanceTransition(float seconds)
    {
        if (_transitionSeconds <= 0f || _current is null)
        {
            return false;
        }

        _transitionElapsed += seconds;
        var t = Math.Clamp(_transitionElapsed / _transitionSeconds, 0f, 1f);
        ApplyLevels(_current, t);
        if (t >= 1f)
        {
            _transitionSeconds = 0f;
            return false;
        }

        return true;
    }

    internal float LevelAt(int index)
    {
        EnsureBuilt();
        return index < _levels.Count ? _levels[index] : 1f;
    }

    internal void SnapshotChanged(AudioMixerSnapshot snapshot)
    {
        if (ReferenceEquals(snapshot, _current) && !IsTransitioning)
        {
            ApplyLevels(snapshot, 1f);
        }
    }

    private void ApplyLevels(AudioMixerSnapshot target, float t)
    {
        for (var i = 0; i < _levels.Count; i++)
        {
            var to = target.LevelAt(i);
            _levels[i] = t >= 1f ? to : _fromLevels[i] + ((to - _fromLevels[i]) * t);
        }
    }

    // A mixer read from content gets its fields after construction, so its groups are built on first use.
    private void EnsureBuilt()
    {
        if (_built)
        {
            return;
        }

        _built = true;
        for (var i = 0; i < m_groups.Count; i++)
        {
            var settings = m_groups[i];
            var name = string.IsNullOrWhiteSpace(settings.name) ? $"Group {i}" : settings.name;
            if (string.IsNullOrWhiteSpace(settings.name))
            {
                Problem($"m_groups[{i}].name", $"a group needs a name; it is called '{name}'");
            }
            else if (FindGroup(name) is not null)
            {
                Problem($"m_groups[{i}].name", $"a second group named '{name}'");
            }

            AudioMixerGroup? parent = null;
            if (!string.IsNullOrEmpty(settings.parent))
            {
                parent = FindGroup(settings.parent);
                if (parent is null)
                {
                    Problem($"m_groups[{i}].parent", $"no earlier group named '{settings.parent}'; '{name}' is put at the top");
                }
            }

            AddGroup(name, parent, settings.volume);
        }

        for (var i = 0; i < m_snapshots.Count; i++)
        {
            var settings = m_snapshots[i];
            var snapshot = AddSnapshot(string.IsNullOrWhiteSpace(settings.name) ? $"Snapshot {i}" : settings.name);
            for (var l = 0; l < settings.levels.Count; l++)
            {
                var level = settings.levels[l];
                var group = FindGroup(level.group);
                if (group is null)
                {
                    Problem($"m_snapshots[{i}].levels[{l}].group", $"no group named '{level.group}'");
                    continue;
                }

                snapshot.SetLevel(group, level.volume);
            }
        }

        if (_current is not null)
        {
            ApplyLevels(_current, 1f);
        }
    }

    private void Problem(string field, string message) => Log.Error($"Audio mixer '{Name}', {field}: {message}");
}
