/*
 * Loads splines, extrusions and controllers from JSON templates and checks that the copies behave
 * as their fields say. The constructor writes the Track and Loop templates, and a test then goes
 * through Resources.Load and EngineObject.Instantiate before it reads the components. Vertex
 * counts serve as evidence that segments, sides, caps and custom sections were taken over. The log
 * capture must stay empty for the two sound templates, while the odd one has to produce particular
 * errors and warnings.
 */
using System.Numerics;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;
using Tumbleforge.Platform.Tests.Assets;
using Tumbleforge.Platform.Tests.Scene;
using static Tumbleforge.Platform.Tests.Splines.SplineKit;

namespace Tumbleforge.Platform.Tests.Splines;

public sealed class SplineContentTests : IDisposable
{
    /// <summary>
    /// A ref of "." means the root object of the template, not the object that holds it: the Marble
    /// child uses it too and gets the Spline on Track.
    /// </summary>
    private const string Track = """
        {
          "name": "Track",
          "components": [
            {
              "type": "Spline",
              "m_interpolation": "Bezier",
              "m_points": [
                { "Position": [0, 0, 0], "OutHandle": [0, 0, -2] },
                { "Position": [0, 0, -6] },
                { "Position": [4, -1, -10], "InHandle": [-2, 0, 0] }
              ]
            },
            { "type": "MeshRenderer", "m_color": "#3080FF" },
            {
              "type": "SplineExtrusion",
              "m_spline": { "ref": "." },
              "m_shape": "HalfPipe",
              "m_radius": 0.6,
              "m_sides": 8,
              "m_segments": 20,
              "m_extrudeTo": 0.5,
              "m_startCap": true,
              "m_frame": "Transported"
            }
          ],
          "children": [
            {
              "name": "Marble",
              "components": [
                { "type": "SplineController", "m_spline": { "ref": "." }, "m_speed": 3, "m_relativePosition": 0.25, "m_offset": [0, 0.2, 0], "m_endMode": "PingPong" }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// The children are the control points, placed in the parent's space, so P0 lies at (0, 1, 0)
    /// in the world.
    /// </summary>
    private const string Loop = """
        {
          "name": "Loop",
          "position": [0, 1, 0],
          "components": [
            { "type": "Spline", "m_pointSource": "Children", "m_interpolation": "CatmullRom", "m_closed": true },
            { "type": "SplineExtrusion", "m_spline": { "ref": "." }, "m_shape": "Custom", "m_shapePoints": [[-0.5, 0], [0.5, 0], [0, 0.5]], "m_segmentLength": 0.5 }
          ],
          "children": [
            { "name": "P0", "position": [0, 0, 0] },
            { "name": "P1", "position": [4, 0, 0] },
            { "name": "P2", "position": [4, 0, -4] },
            { "name": "P3", "position": [0, 0, -4] }
          ]
        }
        """;

    private readonly HeadlessHost _host = new(Frame);
    private readonly ContentFolder _content = new();
    private readonly EngineLogCapture _log = new();

    public SplineContentTests()
    {
        _content.Write("Prefabs/Track", Track);
        _content.Write("Prefabs/Loop", Loop);
    }

    public void Dispose()
    {
        // Reverse of the order in which the fields are created, so the capture ends before the
        // content folder and the host are torn down.
        _log.Dispose();
        _content.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_track_template_builds_its_mesh_and_moves_its_marble_once_in_a_scene()
    {
        var template = Resources.Load<SceneObject>("Prefabs/Track")!;
        // Checked before a copy exists, so a fault in a file shows up here rather than in the
        // values below.
        Assert.Empty(Resources.CheckAll());

        var track = EngineObject.Instantiate(template);
        var spline = track.GetComponent<Spline>()!;
        var extrusion = track.GetComponent<SplineExtrusion>()!;
        var marble = track.Transform.Find("Marble")!.GameObject.GetComponent<SplineController>()!;

        Assert.Equal(3, spline.PointCount);
        Assert.Equal(new Vector3(0, 0, -2), spline.GetPoint(0).OutHandle);
        Assert.Null(spline.GetPoint(1).InHandle);
        Assert.Same(spline, extrusion.Spline);
        Assert.Same(spline, marble.Spline);
        Assert.Equal(ExtrusionFrame.Transported, extrusion.Frame);
        // Half of 20 segments is 10, which needs 11 rings; the half pipe is open, so 8 sides take
        // 9 points. In all 99 + 10 = 109.
        Assert.Equal((11 * 9) + 10, extrusion.VertexCount); // 11 rings of 9 points, a start cap of 10
        Assert.Same(extrusion.Mesh, track.GetComponent<MeshRenderer>()!.Mesh);
        AssertNear(spline.GetPosition(0.5f), extrusion.EndPosition, 1e-4f);

        _host.Step(60);

        // Sixty steps are one second, so speed 3 covers 3 units, and dividing by the length gives
        // a fraction. A controller moved twice per frame would be 6 units along. The end is too
        // far off for PingPong to turn back.
        var expected = 0.25f + (3f / spline.Length);
        AssertNear(expected, marble.RelativePosition, 1e-3f);
        // The offset is 0.2 long, so this distance holds however the spline's frame is turned.
        AssertNear(0.2f, Vector3.Distance(spline.GetPosition(expected), marble.Transform.Position), 1e-3f);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_closed_spline_of_child_points_with_a_custom_section_sampled_by_length()
    {
        var loop = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Loop")!);
        var spline = loop.GetComponent<Spline>()!;
        var extrusion = loop.GetComponent<SplineExtrusion>()!;

        // Rounded up so that segments are at most 0.5 long: a length of 16.2, for example, would
        // give 33.
        var segments = (int)MathF.Ceiling(spline.Length / 0.5f);
        Assert.Equal(4, spline.PointCount);
        // The closing ring has three vertices of its own at the seam instead of sharing the first
        // ring's, hence one more ring than segments.
        Assert.Equal((segments + 1) * 3, extrusion.VertexCount);
        AssertNear(new Vector3(0, 1, 0), extrusion.EndPosition, 1e-4f);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Authored_values_no_setter_would_take_are_reported_and_replaced()
    {
        _content.Write("Prefabs/Odd", """
            {
              "name": "Odd",
              "components": [
                { "type": "Spline", "m_points": [{ "Position": [0, 0, 0] }, { "Position": [0, 0, -5] }], "m_samplesPerSegment": 0 },
                { "type": "SplineExtrusion", "m_spline": { "ref": "." }, "m_segments": 0, "m_sides": 1, "m_extrudeTo": 2 }
              ]
            }
            """);

        var odd = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Odd")!);
        var extrusion = odd.GetComponent<SplineExtrusion>()!;

        // Counts the setters refuse are refused by the loader too, which keeps their defaults; the
        // rest the extrusion repairs when it builds.
        var errors = _log.Messages(LogType.Error).ToList();
        // Load errors name the file and the object as authored; the warnings below name the copy,
        // since they come when its extrusion builds.
        Assert.Contains("content/Prefabs/Odd.json: object 'Odd', field 'Spline.m_samplesPerSegment': must be 1 to 1024, found 0", errors);
        Assert.Contains("content/Prefabs/Odd.json: object 'Odd', field 'SplineExtrusion.m_segments': must be 1 to 10000, found 0", errors);
        var warnings = _log.Messages(LogType.Warning).ToList();
        Assert.Contains(warnings, m => m.Contains("'Odd(Clone)'") && m.Contains("m_sides"));
        Assert.Contains(warnings, m => m.Contains("'Odd(Clone)'") && m.Contains("m_extrudeTo"));
        // One side was raised to 3 and the end at 2 cut back to the whole length, so 33 rings of 3
        // make 99.
        Assert.Equal((32 + 1) * 3, extrusion.VertexCount); // the default 32 segments, three sides, whole length
        AssertNear(new Vector3(0, 0, -5), extrusion.EndPosition, 1e-4f);
    }
}
