/*
 * Checks how a Sequencer draws its pieces by raising each extrusion's end from 0 to 1, and how a
 * LevelRoot switches between its correct and wrong sequencers. Each test builds its objects under
 * a root that stays inactive, fills their fields through Authored.Set and then calls Open, so no
 * component is active before its fields are set. StartDraw follows, with frames stepped through
 * the host where a piece takes time. Results are read from the same piece records the sequencer
 * was given, so a change of IsDrawn shows there directly.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Workers;

/// <summary>Drawing tracks piece by piece with real splines and extrusions, and the level's drawing operations.</summary>
public sealed class SequencerTests : IDisposable
{
    /// <summary>
    /// Kept even so that a half-drawn piece ends exactly on a segment boundary: 20 / 2 + 1 = 11
    /// rings.
    /// </summary>
    private const int Segments = 20;
    private const int Sides = 6;
    private const float FrameSeconds = 1f / 60f;

    private readonly GameTestHost _host = new();
    private readonly SceneObject _root = new("Drawings");

    public SequencerTests() => _root.SetActive(false);

    public void Dispose() => _host.Dispose();

    private sealed record Drawing(Sequencer Sequencer, AcionSeq[] Pieces);

    /// <summary>A sequencer of straight pieces along x, each <paramref name="length"/> long, drawn in <paramref name="time"/> seconds.</summary>
    private Drawing Build(string name, int pieces, float time, bool caps = true, float length = 3f)
    {
        var node = new SceneObject(name);
        node.Transform.SetParent(_root.Transform, false);
        var records = new AcionSeq[pieces];
        for (var i = 0; i < pieces; i++)
        {
            var piece = new SceneObject("Piece" + (i + 1));
            piece.Transform.SetParent(node.Transform, false);
            var spline = piece.AddComponent<Spline>();
            spline.Interpolation = SplineInterpolation.CatmullRom;
            // Pieces meet end to end: with a length of 3 the first runs from x = 0 to 3 and the
            // second from 3 to 6.
            spline.AddPoint(new Vector3(i * length, 0f, 0f));
            spline.AddPoint(new Vector3((i + 1) * length, 0f, 0f));
            var extrusion = piece.AddComponent<SplineExtrusion>();
            Authored.Set(extrusion, "m_spline", spline);
            Authored.Set(extrusion, "m_sides", Sides);
            Authored.Set(extrusion, "m_segments", Segments);
            Authored.Set(extrusion, "m_extrudeTo", 0f);
            var pad = new SceneObject("Pad");
            pad.Transform.SetParent(piece.Transform, false);
            // The same extrusion supplies both the shape and the caps. Leaving VolumeCaps null
            // gives a piece whose caps stay off.
            records[i] = new AcionSeq { ShapeExtrusion = extrusion, VolumeCaps = caps ? extrusion : null, MeshParent = piece, DrawingPad = pad, Time = time };
        }

        var sequencer = node.AddComponent<Sequencer>();
        Authored.Set(sequencer, "m_seqs", records);
        return new Drawing(sequencer, records);
    }

    private void Open()
    {
        _root.SetActive(true);
        _host.Step();
    }

    private static SplineExtrusion Extrusion(AcionSeq piece) => piece.ShapeExtrusion!;

    /// <summary>
    /// The rows cover empty, half and full. Thirty frames of 1/60 s are half of the 1 s drawing
    /// time; 61 go just past it, so the last row also shows that progress stops at 1.
    /// </summary>
    public static TheoryData<int, int, float> Fractions => new()
    {
        // frames after the start, rings in the mesh, end along the 3-unit piece
        { 0, 0, 0f },
        { 30, (Segments / 2) + 1, 1.5f },
        { 61, Segments + 1, 3f },
    };

    [Theory]
    [MemberData(nameof(Fractions))]
    public void A_piece_grows_with_its_time_and_its_mesh_follows(int frames, int rings, float end)
    {
        var drawing = Build("Track", pieces: 1, time: 1f);
        Open();
        var piece = drawing.Pieces[0];

        drawing.Sequencer.StartDraw();
        _host.Step(frames);

        var extrusion = Extrusion(piece);
        var fraction = Math.Min(frames * FrameSeconds, 1f);
        Assert.Equal(fraction, extrusion.ExtrudeTo, 3);
        // Each cap adds Sides + 1 = 7 vertices, so the half-drawn mesh has 11 * 6 + 14 = 80 and
        // the full one 21 * 6 + 14 = 140.
        var caps = rings > 0 ? 2 * (Sides + 1) : 0; // switched on for the drawing; nothing to cap while empty
        Assert.Equal((rings * Sides) + caps, extrusion.VertexCount);
        Assert.True(Vector3.Distance(new Vector3(end, 0f, 0f), extrusion.EndPosition) < 1e-3f, $"end at {extrusion.EndPosition}");
        Assert.Equal(fraction >= 1f, piece.IsDrawn);
        // The pad stays visible while the piece is unfinished, even at frame 0, and goes off
        // together with IsDrawn turning true.
        Assert.Equal(fraction < 1f, piece.DrawingPad!.ActiveSelf);
    }

    [Fact]
    public void Each_start_draws_the_next_piece_and_none_once_all_are_drawn()
    {
        var drawing = Build("Track", pieces: 2, time: 0.25f);
        Open();

        drawing.Sequencer.StartDraw();
        // Twice the piece's 0.25 s, so the second piece still standing at 0 proves that finishing
        // one piece does not start the next.
        _host.RunFor(0.5f);
        Assert.Equal(new[] { true, false }, drawing.Pieces.Select(p => p.IsDrawn));
        Assert.Equal(0f, Extrusion(drawing.Pieces[1]).ExtrudeTo);

        drawing.Sequencer.StartDraw();
        _host.RunFor(0.5f);
        Assert.All(drawing.Pieces, p => Assert.Equal(1f, Extrusion(p).ExtrudeTo));

        // Taken before the surplus start, so that a piece being redrawn or reset by it would show
        // as a different count half a second later.
        var vertices = drawing.Pieces.Select(p => Extrusion(p).VertexCount).ToArray();
        drawing.Sequencer.StartDraw();
        _host.RunFor(0.5f);
        Assert.Equal(vertices, drawing.Pieces.Select(p => Extrusion(p).VertexCount));
    }

    [Fact]
    public void A_piece_of_no_time_is_drawn_at_once()
    {
        var drawing = Build("Track", pieces: 1, time: 0f);
        Open();

        // No frame is stepped between this call and the checks: a zero time has to finish inside
        // StartDraw itself.
        drawing.Sequencer.StartDraw();

        var piece = drawing.Pieces[0];
        Assert.Equal(1f, Extrusion(piece).ExtrudeTo);
        Assert.True(piece.IsDrawn);
        Assert.False(piece.DrawingPad!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_undraws_every_piece_and_the_next_start_draws_the_first_again(bool caps)
    {
        var drawing = Build("Track", pieces: 2, time: 0f, caps: caps);
        Open();
        drawing.Sequencer.StartDraw();
        drawing.Sequencer.StartDraw();
        // With caps both ends must be closed; without them the combined test must be false. This
        // is the state that Clear then has to undo.
        Assert.Equal(caps, Extrusion(drawing.Pieces[0]).StartCap && Extrusion(drawing.Pieces[0]).EndCap);

        drawing.Sequencer.Clear();

        Assert.All(drawing.Pieces, p =>
        {
            Assert.False(p.IsDrawn);
            Assert.Equal(0f, Extrusion(p).ExtrudeTo);
            Assert.Equal(0, Extrusion(p).VertexCount);
            Assert.False(Extrusion(p).StartCap || Extrusion(p).EndCap);
            Assert.True(p.DrawingPad!.ActiveSelf);
        });

        drawing.Sequencer.StartDraw();
        // Only the first piece is drawn, so Clear has also put the sequencer back to its
        // beginning.
        Assert.Equal(new[] { true, false }, drawing.Pieces.Select(p => p.IsDrawn));
    }

    [Fact]
    public void A_level_draws_its_track_draws_a_wrong_one_in_its_place_and_clears_them_all()
    {
        var correct = Build("Correct", pieces: 2, time: 0f);
        var wrong = new[] { Build("Wrong1", pieces: 1, time: 0f), Build("Wrong2", pieces: 1, time: 0f) };
        var level = new SceneObject("Level");
        level.Transform.SetParent(_root.Transform, false);
        var root = level.AddComponent<LevelRoot>();
        Authored.Set(root, "m_sequencer", correct.Sequencer);
        Authored.Set(root, "m_incorrectSequencer", wrong.Select(w => w.Sequencer).ToArray());
        Open();
        // Evaluated afresh on each call, in the order correct piece 1, correct piece 2, Wrong1,
        // Wrong2.
        bool[] Drawn() => correct.Pieces.Concat(wrong.SelectMany(w => w.Pieces)).Select(p => p.IsDrawn).ToArray();

        root.StartDraw();
        root.StartDraw();
        Assert.Equal(new[] { true, true, false, false }, Drawn());

        // The index picks from the incorrect sequencers, so 1 means Wrong2. Both correct pieces
        // must be cleared first, or two tracks would show at once.
        root.StartDrawWrong(1);
        Assert.Equal(new[] { false, false, false, true }, Drawn());

        root.StartDrawWrong(0);
        Assert.Equal(new[] { false, false, true, false }, Drawn());

        root.StartDrawWrong(2); // no such drawing: only the clearing happens
        Assert.Equal(new[] { false, false, false, false }, Drawn());

        root.StartDraw();
        root.ClearDrawing();
        Assert.Equal(new[] { false, false, false, false }, Drawn());
        Assert.All(correct.Pieces.Concat(wrong.SelectMany(w => w.Pieces)), p => Assert.True(p.DrawingPad!.ActiveSelf));
    }

    /// <summary>
    /// Neither sequencer field is set here. The calls must pass without throwing, and the incorrect
    /// list must read as empty, not null.
    /// </summary>
    [Fact]
    public void A_level_without_drawings_draws_and_clears_nothing()
    {
        var level = new SceneObject("Level");
        level.Transform.SetParent(_root.Transform, false);
        var root = level.AddComponent<LevelRoot>();
        Open();

        root.StartDraw();
        root.StartDrawWrong(0);
        root.ClearDrawing();
        _host.Step();

        Assert.Null(root.Sequencer);
        Assert.Empty(root.IncorrectSequencers);
    }
}
