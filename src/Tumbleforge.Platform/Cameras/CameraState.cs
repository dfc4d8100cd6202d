using System.Numerics;

namespace Tumbleforge.Platform.Cameras;

/// <summary>Everything a blend moves: where the camera is, where it looks and how wide it sees.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView, float OrthographicSize)
{
    /// <summary>
    /// The state a share <paramref name="t"/> of the way from <paramref name="from"/> to <paramref name="to"/>.
    /// Rotation turns the short way round: q and -q are the same turn, so the far one is flipped first.
    /// </summary>
    public static CameraState Lerp(in CameraState from, in CameraState to, float t)
    {
        var target = to.Rotation;
        if (Quaternion.Dot(from.Rotation, target) < 0f)
        {
            target = Quaternion.Negate(target);
        }

        return new CameraState(
            Vector3.Lerp(from.Position, to.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(from.Rotation, target, t)),
            from.FieldOfView + ((to.FieldOfView - from.FieldOfView) * t),
            from.OrthographicSize + ((to.OrthographicSize - from.OrthographicSize) * t));
    }
}
