/*
 * Simulates bursts of particles on the CPU in world space. Play appends a burst to the particle
 * array, Update ages, moves and recolours the live entries and drops expired ones, and Finish
 * applies the stop action once none are left. The live particles are the first _alive entries of
 * the array, and _playing tells whether a finish is still due. The component is in the render
 * registry while it runs, so the particles can be read from there for drawing.
 */
using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Rendering;

/// <summary>What a particle system does with its object once its last particle has died.</summary>
public enum ParticleStopAction
{
    None,
    Disable,
    Destroy,
}

/// <summary>
/// A burst of small lit spheres in world space: each flies out from the object with a random
/// direction, falls with gravity, shrinks and fades over its lifetime. Simulated on the engine side
/// (headless runs see the same particles); backends only draw them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [SerializeField, NotNegative]
    private int m_burstCount = 12;

    [SerializeField]
    private float m_lifetime = 0.8f;

    [SerializeField]
    private float m_startSpeed = 3f;

    [SerializeField]
    private float m_startSize = 0.25f;

    [SerializeField]
    private Color m_startColor = new(1f, 0.82f, 0.2f);

    [SerializeField]
    private Color m_endColor = new(1f, 0.95f, 0.6f, 0f);

    [SerializeField]
    private float m_gravityModifier = 1f;

    /// <summary>Directions lean this much towards the object's up axis (0 = any direction, 1 = straight up).</summary>
    [SerializeField]
    private float m_upBias = 0.6f;

    [SerializeField]
    private bool m_playOnEnable;

    [SerializeField]
    private ParticleStopAction m_stopAction = ParticleStopAction.Disable;

    [SerializeField]
    private int m_seed = 1;

    /// <summary>
    /// Grows when a burst needs room and is not shrunk; entries from _alive onwards are stale and
    /// get overwritten by later bursts.
    /// </summary>
    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private bool _playing;
    private Random? _random;

    public int BurstCount
    {
        get => m_burstCount;
        set => m_burstCount = Math.Max(0, value);
    }

    public float Lifetime
    {
        get => m_lifetime;
        set => m_lifetime = value;
    }

    public Color StartColor
    {
        get => m_startColor;
        set => m_startColor = value;
    }

    public float StartSize
    {
        get => m_startSize;
        set => m_startSize = value;
    }

    public ParticleStopAction StopAction
    {
        get => m_stopAction;
        set => m_stopAction = value;
    }

    public bool IsPlaying => _playing;

    public int AliveCount => _alive;

    /// <summary>The live particles, for drawing: the first <see cref="AliveCount"/> entries.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    protected internal override void OnEnable()
    {
        EngineRuntime.Current.Rendering.Add(this);
        if (m_playOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        EngineRuntime.Current.Rendering.Remove(this);
        // Drops the particles without going through Finish, so being disabled from outside does
        // not trigger the stop action.
        _alive = 0;
        _playing = false;
    }

    /// <summary>Starts a new burst at the object's position (particles of an earlier burst go on).</summary>
    public void Play()
    {
        // Created once per component, so later bursts continue the sequence instead of repeating
        // the first, and changing the seed afterwards has no effect.
        _random ??= new Random(m_seed);
        if (_particles.Length < _alive + m_burstCount)
        {
            Array.Resize(ref _particles, _alive + m_burstCount);
        }

        var origin = Transform.Position;
        var up = Transform.Up;
        for (var i = 0; i < m_burstCount; i++)
        {
            // With a bias of 0.6 the added vector is 1.2 long, so even a straight-down draw of -1
            // ends up 0.2 upwards before normalising.
            var direction = Vector3.Normalize(RandomDirection() + (up * m_upBias * 2f));
            // Gives 60 to 100 percent of the start speed, so 3 becomes 1.8 to 3. The lifetime
            // below varies from 75 to 100 percent, so 0.8 becomes 0.6 to 0.8 seconds.
            var speed = m_startSpeed * (0.6f + (0.4f * (float)_random.NextDouble()));
            _particles[_alive++] = new Particle(origin, direction * speed, 0f, m_lifetime * (0.75f + (0.25f * (float)_random.NextDouble())), m_startSize, m_startColor);
        }

        // A burst count of zero with nothing alive leaves the system idle, so no stop action
        // follows.
        _playing = _alive > 0;
    }

    /// <summary>
    /// Removes the live particles at once and runs the stop action, but only if the system was
    /// playing.
    /// </summary>
    public void Stop()
    {
        _alive = 0;
        Finish();
    }

    protected internal override void Update()
    {
        if (!_playing)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var gravity = new Vector3(0f, -9.81f * m_gravityModifier, 0f);
        // Survivors are moved to the front in one pass, keeping their order. The write index never
        // passes the read index, so no unread particle is overwritten.
        var write = 0;
        for (var read = 0; read < _alive; read++)
        {
            // This is a copy of the struct, so changes count only once it is written back below.
            var p = _particles[read];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            // Shrinks slowly at first and faster near the end: a start size of 0.25 is still
            // 0.1875 at half life. Size and colour use the current settings, so changing them also
            // affects live particles.
            p.Size = m_startSize * (1f - (t * t));
            p.Color = Color.Lerp(m_startColor, m_endColor, t);
            _particles[write++] = p;
        }

        _alive = write;
        if (_alive == 0)
        {
            Finish();
        }
    }

    private void Finish()
    {
        if (!_playing)
        {
            return;
        }

        // Cleared before the action because deactivating the object calls back into OnDisable.
        _playing = false;
        switch (m_stopAction)
        {
            case ParticleStopAction.Disable:
                GameObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Destroy(GameObject);
                break;
        }
    }

    /// <summary>
    /// A uniform height z with a uniform angle around the axis spreads directions evenly over the
    /// sphere, and r makes the length 1. Play must have created the random source first.
    /// </summary>
    private Vector3 RandomDirection()
    {
        var random = _random!;
        var z = (2f * (float)random.NextDouble()) - 1f;
        var angle = 2f * MathF.PI * (float)random.NextDouble();
        var r = MathF.Sqrt(1f - (z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    public struct Particle(Vector3 position, Vector3 velocity, float age, float lifetime, float size, Color color)
    {
        public Vector3 Position = position;
        public Vector3 Velocity = velocity;
        public float Age = age;
        public float Lifetime = lifetime;
        public float Size = size;
        public Color Color = color;
    }
}
