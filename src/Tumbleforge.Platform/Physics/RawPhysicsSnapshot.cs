using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// A bare Jitter world copied from the game's physics at one moment, stepped the way a game
/// written straight on Jitter would step it: trigger volumes are bodies in the tree kept out of
/// the pair search by a broad-phase filter, animated parts are kinematic bodies moving at their
/// copied velocity, and before every step each dynamic body switches its swept test on or off by
/// the same speed rule as the game's. <see cref="Restore"/> puts every moving body back to the
/// copied state, so one snapshot can be replayed again and again.
/// </summary>
public sealed class RawPhysicsSnapshot : IDisposable
{
    private readonly RigidBody[] _moving;
    private readonly float[] _ccdReach;
    private readonly JVector[] _positions;
    private readonly JQuaternion[] _orientations;
    private readonly JVector[] _velocities;
    private readonly JVector[] _angularVelocities;
    private readonly bool[] _active;

    internal RawPhysicsSnapshot(World world, List<(RigidBody Body, float CcdReach)> moving, int triggerCount)
    {
        World = world;
        _moving = new RigidBody[moving.Count];
        _ccdReach = new float[moving.Count];
        for (var i = 0; i < moving.Count; i++)
        {
            _moving[i] = moving[i].Body;
            _ccdReach[i] = moving[i].CcdReach;
        }

        _positions = Array.ConvertAll(_moving, b => b.Position);
        _orientations = Array.ConvertAll(_moving, b => b.Orientation);
        _velocities = Array.ConvertAll(_moving, b => b.Velocity);
        _angularVelocities = Array.ConvertAll(_moving, b => b.AngularVelocity);
        _active = Array.ConvertAll(_moving, b => b.IsActive);
        TriggerCount = triggerCount;
        BodyCount = world.RigidBodies.Count - 1;
    }

    public World World { get; }

    /// <summary>Bodies in the copy, trigger volumes included.</summary>
    public int BodyCount { get; }

    /// <summary>Dynamic and kinematic bodies.</summary>
    public int MovingCount => _moving.Length;

    public int TriggerCount { get; }

    /// <summary>One step, with the swept test chosen per body first (a negative reach never sweeps).</summary>
    public void Step(float step)
    {
        for (var i = 0; i < _moving.Length; i++)
        {
            var reach = _ccdReach[i];
            if (reach < 0f)
            {
                continue;
            }

            var body = _moving[i];
            var sweep = body.Velocity.LengthSquared() * step * step > reach * reach;
            if (body.EnableCcd != sweep)
            {
                body.EnableCcd = sweep;
            }
        }

        World.Step(step, false);
    }

    public void Restore()
    {
        for (var i = 0; i < _moving.Length; i++)
        {
            var body = _moving[i];
            body.Position = _positions[i];
            body.Orientation = _orientations[i];
            body.Velocity = _velocities[i];
            body.AngularVelocity = _angularVelocities[i];
            body.SetActivationState(_active[i]);
        }
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Keeps trigger-volume bodies out of the pair search of a raw copy.</summary>
internal sealed class RawTriggerFilter : IBroadPhaseFilter
{
    public static readonly object Tag = new();

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !IsTrigger(proxyA) && !IsTrigger(proxyB);

    private static bool IsTrigger(IDynamicTreeProxy proxy) => proxy is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.Tag: { } tag } && ReferenceEquals(tag, Tag);
}
