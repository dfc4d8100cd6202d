using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// What a behaviour hears about a contact that began or ended. The engine reuses one instance for
/// every call, so read what you need inside the hook instead of keeping the object.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[4];
    private Collider? _collider;
    private Collider? _thisCollider;

    internal Collision()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider Collider => _collider ?? throw new InvalidOperationException("This collision is not being delivered.");

    /// <summary>The collider of the receiving side (useful when a body has several).</summary>
    public Collider ThisCollider => _thisCollider ?? throw new InvalidOperationException("This collision is not being delivered.");

    /// <summary>The other side's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the receiving side minus the other's when contact began (zero on exit).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Contact points when contact began; none on exit.</summary>
    public int ContactCount { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"This collision has {ContactCount} contact points.");
        }

        return _contacts[index];
    }

    internal void Set(Collider thisCollider, Collider other, Vector3 relativeVelocity, ReadOnlySpan<ContactPoint> contacts)
    {
        _thisCollider = thisCollider;
        _collider = other;
        RelativeVelocity = relativeVelocity;
        ContactCount = Math.Min(contacts.Length, _contacts.Length);
        contacts[..ContactCount].CopyTo(_contacts);
    }

    internal void Clear()
    {
        _thisCollider = null;
        _collider = null;
        ContactCount = 0;
        RelativeVelocity = Vector3.Zero;
    }
}
