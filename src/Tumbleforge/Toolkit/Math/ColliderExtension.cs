using System.Numerics;
using Tumbleforge.Platform.Physics;

/// <summary>Random points inside colliders, for scattering spawned objects.</summary>
public static class ColliderExtension
{
    private static readonly Random s_random = new();

    /// <summary>Uniform inside the sphere around the collider's object; the collider's own centre offset is not used.</summary>
    public static Vector3 RandomPointInSphere(this SphereCollider col)
    {
        ArgumentNullException.ThrowIfNull(col);
        return col.Transform.Position + (RandomInsideUnitSphere() * (col.Radius * col.Transform.LocalScale.X));
    }

    public static Vector3 RandomPointInBounds(this (Vector3 Min, Vector3 Max) bounds) =>
        new(Between(bounds.Min.X, bounds.Max.X), Between(bounds.Min.Y, bounds.Max.Y), Between(bounds.Min.Z, bounds.Max.Z));

    public static Vector3 RandomInsideUnitSphere()
    {
        // Rejection sampling keeps the density even; on average fewer than two tries.
        while (true)
        {
            var p = new Vector3(Between(-1f, 1f), Between(-1f, 1f), Between(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    private static float Between(float min, float max) => min + ((float)s_random.NextDouble() * (max - min));
}
