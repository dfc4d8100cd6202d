/*
 * Measures the flock every tenth update and writes the result as text. The member list is kept
 * between refreshes and searched for again only when its count differs from the flock's size,
 * which avoids a scene search each time.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDGameplay;

namespace Tumbleforge.Gameplay;

/// <summary>Writes the flock's size, its centre and how far its farthest member strays from the leader.</summary>
public sealed class FlockDemoReadout : Behaviour
{
    private const int FRAMES_PER_REFRESH = 10;

    [SerializeField]
    private FlockLead? m_flock;

    [SerializeField]
    private FlockDemoLeader? m_leader;

    [SerializeField]
    private Text? m_text;

    private readonly List<FlockAgent> _members = new();
    private int _frames;

    /// <summary>The farthest horizontal distance of a member from the leader, as last measured.</summary>
    public float Spread { get; private set; }

    protected override void Update()
    {
        // The counter is tested last, so it advances only once all three references are set; the
        // refreshes then fall on counts 0, 10, 20 and so on.
        if (m_flock is null || m_leader is null || m_text is null || _frames++ % FRAMES_PER_REFRESH != 0)
        {
            return;
        }

        if (_members.Count != m_flock.SizeOfFlock())
        {
            _members.Clear();
            _members.AddRange(FindObjectsOfType<FlockAgent>());
        }

        var lead = m_leader.Transform.Position;
        var spread = 0f;
        foreach (var member in _members)
        {
            var offset = member.Transform.Position - lead;
            // Height is ignored: an offset of (3, 5, 4) counts as 5.
            spread = MathF.Max(spread, new Vector2(offset.X, offset.Z).Length());
        }

        Spread = spread;
        var centre = m_flock.GetCentrePosition();
        m_text.Value = $"Flocking: drag anywhere (virtual joystick) or WASD / arrows to steer the red leader.\n" +
            $"Flock of {m_flock.SizeOfFlock()}   stick ({m_leader.Stick.X:0.00}, {m_leader.Stick.Y:0.00})   " +
            $"farthest member {spread:0.0} m   centre ({centre.X:0.0}, {centre.Z:0.0})";
    }
}
