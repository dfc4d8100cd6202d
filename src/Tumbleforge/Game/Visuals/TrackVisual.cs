/*
 * Converts the waypoints' world positions into this object's local space and has MeshBuilder.Tube
 * build a capped mesh from them, on Awake and on each call to Rebuild, so a waypoint moved later
 * shows only after another call.
 */
using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Gameplay;

/// <summary>Draws a tube through a list of points (a pipe's waypoints) with this object's mesh renderer.</summary>
public sealed class TrackVisual : Behaviour
{
    [SerializeField]
    private Transform[] m_points = Array.Empty<Transform>();

    [SerializeField]
    private float m_radius = 0.35f;

    [SerializeField]
    private int m_sides = 12;

    protected override void Awake() => Rebuild();

    public void Rebuild()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null || m_points.Length < 2)
        {
            return;
        }

        var local = new List<Vector3>(m_points.Length);
        foreach (var point in m_points)
        {
            // A missing entry is skipped and its neighbours join directly; the count is tested
            // again below, since two entries with one missing leave no line to draw.
            if (point)
            {
                local.Add(Transform.InverseTransformPoint(point.Position));
            }
        }

        if (local.Count >= 2)
        {
            renderer.Mesh = MeshBuilder.Tube(local, m_radius, m_sides, caps: true, name: GameObject.Name);
        }
    }
}
