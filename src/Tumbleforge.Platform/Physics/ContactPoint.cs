using System.Numerics;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// One point of a contact. <see cref="Normal"/> points away from the other collider, towards the
/// one that receives the call; <see cref="Separation"/> is negative while the two overlap.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
