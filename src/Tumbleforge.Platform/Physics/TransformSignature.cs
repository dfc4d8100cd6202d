using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// A cheap fingerprint of a transform and its ancestors: the sum of their change counters plus the
/// identity of the chain. Equal fingerprints mean nothing on the way up changed, so the world pose
/// need not be recomputed.
/// </summary>
internal readonly record struct TransformSignature(long VersionSum, int ChainHash, int Depth)
{
    /// <summary>The fingerprint of <paramref name="transform"/> and its ancestors below <paramref name="stopAt"/> (exclusive).</summary>
    public static TransformSignature Of(Transform transform, Transform? stopAt = null)
    {
        long sum = 0;
        var hash = 17;
        var depth = 0;
        for (var t = transform; t is not null && !ReferenceEquals(t, stopAt); t = t.Parent)
        {
            sum += t.Version;
            hash = (hash * 31) + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t);
            depth++;
        }

        return new TransformSignature(sum, hash, depth);
    }
}
