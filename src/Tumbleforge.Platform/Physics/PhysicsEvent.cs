using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tumbleforge.Platform.Physics;

internal enum PhysicsEventKind
{
    TriggerExit,
    TriggerEnter,
    CollisionExit,
    CollisionEnter,
}

/// <summary>Up to four contact points kept inline, so queued events allocate nothing.</summary>
[InlineArray(4)]
internal struct ContactBuffer
{
    private ContactPoint _first;
}

/// <summary>
/// One enter or exit found in a step. For triggers <see cref="A"/> is the trigger; for collisions it
/// is the collider with the lower id, and contacts and relative velocity are seen from its side.
/// </summary>
internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public Collider A;
    public Collider B;
    public Vector3 RelativeVelocity;
    public ContactBuffer Contacts;
    public int ContactCount;

    public static readonly Comparison<PhysicsEvent> DeliveryOrder = static (x, y) =>
    {
        var byKind = ((int)x.Kind).CompareTo((int)y.Kind);
        if (byKind != 0)
        {
            return byKind;
        }

        var byA = x.A.Id.CompareTo(y.A.Id);
        return byA != 0 ? byA : x.B.Id.CompareTo(y.B.Id);
    };
}
