/*
 * Turns the laid-out UI items into textured, coloured vertices through raylib's low-level Rlgl
 * calls. Draw finds the pass belonging to the font set, and DrawBatches then sends world-space
 * batches through a 3D mode before the screen-space ones. DrawBatch walks a batch's items in
 * order, keeps the scissor in step with their clips, and builds a Mapping that carries points from
 * the element's rect to the screen or the world. Images become outlines in shared scratch arrays,
 * cut for partial fills and drawn as triangle fans, while texts become glyph quads from the font
 * atlases. GL state changed on the way is restored in finally blocks, and queued vertices are
 * flushed before that state changes back.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.UI;
using Camera = Tumbleforge.Platform.Rendering.Camera;
using EngineColor = Tumbleforge.Platform.Mathematics.Color;
using EngineFont = Tumbleforge.Platform.UI.Font;
using Image = Tumbleforge.Platform.UI.Image;
using Text = Tumbleforge.Platform.UI.Text;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Draws the canvases the engine laid out (<see cref="UiSystem.Batches"/>): world-space panels in the 3D
/// camera's space, tested against the scene's depth but not writing it, then screen-space canvases in
/// sort order over everything. All geometry is made here in each element's own rect space and mapped by
/// the engine's matrices, so scale and rotation from the layout carry over, and glyphs go exactly where
/// the headless layout put them (the atlas only supplies each glyph's picture and its offset from the pen).
/// Needs the GL context: call it between BeginDrawing and EndDrawing, after the 3D pass.
/// </summary>
public sealed class UiPass
{
    /// <summary>
    /// A text outline is this many shifted copies of the glyphs, one every 45 degrees, so each step
    /// up adds another full glyph pass per outlined text.
    /// </summary>
    private const int OutlineDirections = 8;
    /// <summary>
    /// Sideways shift per unit of height above the baseline: a point 10 units above it moves 2
    /// units right, and one below it moves left.
    /// </summary>
    private const float ItalicSlant = 0.2f;
    /// <summary>
    /// Caps the points of an outline at 4 * (24 + 1) = 100, which makes 300 vertices for a fan and
    /// 600 for a ring.
    /// </summary>
    private const int MaxCornerSegments = 24;
    /// <summary>
    /// Each run of quads reserves room for 4 * 512 = 2048 vertices before it begins; longer texts
    /// are split into several runs.
    /// </summary>
    private const int GlyphsPerBatch = 512;

    /// <summary>
    /// The table holds its keys weakly, even though each pass refers back to its font set, so an
    /// entry here does not keep a discarded font set alive.
    /// </summary>
    private static readonly ConditionalWeakTable<FontSet, UiPass> s_passes = new();

    private readonly FontSet _fonts;
    /// <summary>
    /// Keyed by sprite name. A value with Id 0 records a sprite that could not be loaded, and
    /// DrawImage then uses the plain default texture.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// These four arrays are scratch space reused by each image and grown when too small. Their
    /// contents hold for one DrawImage call: _outline is filled first and is then read by the fills
    /// and the ring, so nothing may refill it in between.
    /// </summary>
    private Vector2[] _outline = new Vector2[64];
    private Vector2[] _inner = new Vector2[64];
    private Vector2[] _clipped = new Vector2[72];
    private Vector2[] _fan = new Vector2[160];

    // FontSet rasterises the same two files the engine's Font measures (DejaVuSans.ttf and DejaVuSans-Bold.ttf).
    private UiPass(FontSet fonts) => _fonts = fonts;

    /// <summary>
    /// Draws this frame's UI with the renderer's fonts. The pass (and the sprite textures it loaded) belongs to
    /// that font set, so a new window with a new renderer starts afresh; textures go with the GL context.
    /// </summary>
    public static void Draw(EngineRuntime runtime, FontSet fonts)
    {
        // Without a UI system or batches no pass is created and no GL state is touched.
        var ui = runtime.GetSystem<UiSystem>();
        if (ui is null || ui.Batches.Count == 0)
        {
            return;
        }

        s_passes.GetValue(fonts, static f => new UiPass(f)).DrawBatches(ui, runtime.Rendering.MainCamera);
    }

    private void DrawBatches(UiSystem ui, Camera? camera)
    {
        var batches = ui.Batches;

        // Local y-up geometry mapped to y-down pixels flips the winding; both faces are wanted anyway.
        Rlgl.DrawRenderBatchActive();
        // Culling applies when vertices are flushed, not when they are queued. The flush just
        // before this line therefore draws earlier geometry under the old setting, and the one at
        // the end of the try block draws the UI before culling returns.
        Rlgl.DisableBackfaceCulling();
        try
        {
            // Without a main camera the world panels are skipped, while the screen-space canvases
            // are still drawn.
            if (camera is not null && HasWorldBatch(batches))
            {
                DrawWorldBatches(ui, camera);
            }

            for (var b = 0; b < batches.Count; b++)
            {
                if (batches[b].RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
                {
                    DrawBatch(ui, batches[b]);
                }
            }

            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawWorldBatches(UiSystem ui, Camera camera)
    {
        var transform = camera.Transform;
        var position = transform.Position;
        // BeginMode3D builds its projection from these planes, so they have to be set first. They
        // match the camera's own range, which keeps panel depths comparable with the scene's.
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        // For an orthographic camera raylib reads FovY as the full height of the view, while
        // OrthographicSize is half of it: a size of 5 becomes 10. A perspective field of view is
        // passed on in degrees.
        Raylib.BeginMode3D(new Camera3D
        {
            Position = position,
            Target = position + transform.Forward,
            Up = transform.Up,
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        });

        // Panels are hidden behind the scene, but as flat layers of one plane they must not hide each other.
        Rlgl.DisableDepthMask();
        try
        {
            var batches = ui.Batches;
            for (var b = 0; b < batches.Count; b++)
            {
                if (batches[b].RenderMode == CanvasRenderMode.WorldSpace)
                {
                    DrawBatch(ui, batches[b]);
                }
            }

            // Flush while depth writing is still off. EndMode3D flushes too, but by then the mask
            // is on again and the panels would write depth.
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
        }
    }

    /// <summary>
    /// Draws items First to First + Count - 1 of the shared item list in list order, so later items
    /// cover earlier ones. It assumes no scissor is active on entry and leaves none active on exit.
    /// </summary>
    private void DrawBatch(UiSystem ui, in CanvasBatch batch)
    {
        var items = ui.Items;
        var world = batch.RenderMode == CanvasRenderMode.WorldSpace;
        var canvasToScreen = batch.CanvasToScreen;
        var scissored = false;
        var scissor = default(Rect);
        for (var i = batch.First; i < batch.First + batch.Count; i++)
        {
            var item = items[i];
            // The item list is made before drawing, so a graphic may have been destroyed since its
            // item was laid out; such items are skipped.
            if (item.Alpha <= 0f || !Scene.EngineObject.IsAlive(item.Graphic))
            {
                continue;
            }

            // Masked items on screen are cut by the scissor; world panels rely on the items left out by the layout.
            if (!world && (item.Clipped != scissored || (item.Clipped && item.Clip != scissor)))
            {
                // Changing the scissor flushes the queued vertices, so it is done just when the
                // clip differs from the last one: three items in a row with the same clip cause
                // one change.
                Scissor(item.Clipped, item.Clip, canvasToScreen);
                scissored = item.Clipped;
                scissor = item.Clip;
            }

            // Matrices here act on row vectors, so the left one applies first: element to canvas,
            // then canvas to world or screen. Swapping the factors would misplace the element.
            var map = world
                ? Mapping.ToWorld(To4x4(item.LocalToCanvas) * batch.CanvasToWorld)
                : Mapping.ToScreen(item.LocalToCanvas * canvasToScreen);
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, item, map);
                    break;
                case Text text:
                    DrawText(text, item, map);
                    break;
            }
        }

        // Otherwise the last item's clip would go on cutting the next batch, which starts out
        // believing that no scissor is set.
        if (scissored)
        {
            Scissor(false, default, canvasToScreen);
        }
    }

    private static void Scissor(bool on, Rect clip, Matrix3x2 canvasToScreen)
    {
        if (!on)
        {
            Raylib.EndScissorMode();
            return;
        }

        // The clip is in canvas space, where y runs up, and pixels run down, so the transformed
        // corners can swap order; Min and Max sort them again. Two opposite corners are enough as
        // long as the matrix just scales, mirrors and moves.
        var a = Vector2.Transform(clip.Min, canvasToScreen);
        var b = Vector2.Transform(clip.Max, canvasToScreen);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var x = (int)MathF.Floor(min.X);
        var y = (int)MathF.Floor(min.Y);
        // Edges round outwards so partly covered pixels are kept: from 10.6 to 20.2 gives x = 10
        // and width 21 - 10 = 11. A negative extent becomes 0.
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(max.X) - x), Math.Max(0, (int)MathF.Ceiling(max.Y) - y));
    }

    private void DrawImage(Image image, in UiDrawItem item, in Mapping map)
    {
        var rect = item.Rect;
        // Vertex divides by the width and height to get texture coordinates, so an empty rect must
        // stop here.
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var color = WithAlpha(image.DrawColor, item.Alpha);
        var fill = image.VisibleFill;
        var radius = image.EffectiveCornerRadius(rect);
        var segments = CornerSegments(radius, map);
        var count = RoundedRect(rect, radius, segments, ref _outline);
        var texture = image.HasSprite ? Texture(image.Sprite) : default;
        // The default texture is plain white, so an image without a usable sprite shows its colour
        // alone.
        var textureId = texture.Id != 0 ? texture.Id : Rlgl.GetTextureIdDefault();

        if (color.A > 0f && fill > 0f)
        {
            if (fill >= 1f)
            {
                DrawConvexFan(_outline, count, rect, color, textureId, map);
            }
            else if (image.FillMethod == FillMethod.Radial360)
            {
                DrawRadial(image, rect, count, fill, color, textureId, map);
            }
            else
            {
                var clippedCount = ClipStraightFill(image, rect, count, fill);
                DrawConvexFan(_clipped, clippedCount, rect, color, textureId, map);
            }
        }

        var outlineColor = WithAlpha(image.OutlineColor, item.Alpha);
        // At most half the shorter side, so the inset rect cannot turn inside out: a 100 by 20
        // rect with an outline of 15 uses 10, which leaves an inset height of 0.
        var width = MathF.Min(image.OutlineWidth, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (width > 0f && outlineColor.A > 0f)
        {
            var inset = new Rect(rect.X + width, rect.Y + width, rect.Width - (2f * width), rect.Height - (2f * width));
            // Shrinking the radius by the width keeps both arcs around the same centre, so the
            // band stays evenly thick. Passing the same segment count gives each outer point its
            // inner partner, which DrawRing joins by index.
            var innerCount = RoundedRect(inset, MathF.Max(0f, radius - width), segments, ref _inner);
            if (innerCount == count)
            {
                DrawRing(count, outlineColor, map);
            }
        }
    }

    /// <summary>The outline of a rect with rounded corners, counter-clockwise from the bottom-right corner; the same count for any radius.</summary>
    private static int RoundedRect(Rect rect, float radius, int segments, ref Vector2[] points)
    {
        // Each corner has segments + 1 points, since both ends of its arc are included: 7 segments
        // give 32 points. Segments must be at least 1 because the angle below is divided by it.
        var count = 4 * (segments + 1);
        if (points.Length < count)
        {
            points = new Vector2[count * 2];
        }

        // The order must match the start angles in the loop: bottom right from -90 degrees, top
        // right from 0, top left from 90 and bottom left from 180. With a radius of 0 the points
        // of a corner coincide, giving triangles without area.
        Span<Vector2> centres =
        [
            new(rect.XMax - radius, rect.YMin + radius),
            new(rect.XMax - radius, rect.YMax - radius),
            new(rect.XMin + radius, rect.YMax - radius),
            new(rect.XMin + radius, rect.YMin + radius),
        ];
        var n = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            var start = (corner - 1) * MathF.PI * 0.5f;
            for (var s = 0; s <= segments; s++)
            {
                var (sin, cos) = MathF.SinCos(start + (MathF.PI * 0.5f * s / segments));
                points[n++] = centres[corner] + (new Vector2(cos, sin) * radius);
            }
        }

        return n;
    }

    /// <summary>Cuts the outline down to the filled part of a horizontal or vertical fill (the shape stays convex).</summary>
    private int ClipStraightFill(Image image, Rect rect, int count, float fill)
    {
        // A straight cut crosses a convex outline at two places at most, so eight spare slots are
        // ample for the added points.
        if (_clipped.Length < count + 8)
        {
            _clipped = new Vector2[(count + 8) * 2];
        }

        var horizontal = image.FillMethod == FillMethod.Horizontal;
        var fromStart = image.FillOrigin == FillOrigin.Start;
        // For x from 10 to 110 and a fill of 0.25, Start cuts at 35 and keeps what lies left of
        // it; the other origin cuts at 85 and keeps the right.
        var cut = horizontal
            ? (fromStart ? rect.XMin + (rect.Width * fill) : rect.XMax - (rect.Width * fill))
            : (fromStart ? rect.YMin + (rect.Height * fill) : rect.YMax - (rect.Height * fill));

        // Keep the side of the cut the fill grows from: one pass of Sutherland-Hodgman.
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var a = _outline[i];
            var b = _outline[(i + 1) % count];
            var da = Side(a, horizontal, cut, fromStart);
            var db = Side(b, horizontal, cut, fromStart);
            if (da >= 0f)
            {
                _clipped[n++] = a;
            }

            // The edge crosses the cut, so the crossing point is added. With da = 3 and db = -1 it
            // lies 3 / 4 of the way from a to b; the signs differ, so the divisor cannot be zero.
            if ((da >= 0f) != (db >= 0f))
            {
                _clipped[n++] = Vector2.Lerp(a, b, da / (da - db));
            }
        }

        return n;
    }

    /// <summary>
    /// Signed distance from the cut: zero or more on the kept side, negative on the side to be
    /// removed.
    /// </summary>
    private static float Side(Vector2 p, bool horizontal, float cut, bool keepBelow)
    {
        var value = horizontal ? p.X : p.Y;
        return keepBelow ? cut - value : value - cut;
    }

    /// <summary>A sweep from the origin around the centre, following the outline, drawn as a fan from the centre.</summary>
    private void DrawRadial(Image image, Rect rect, int count, float fill, EngineColor color, uint textureId, in Mapping map)
    {
        var centre = rect.Center;
        // Angles are in y-up space, so the start is straight up for Start and straight down
        // otherwise, and a clockwise sweep makes the angle fall.
        var startAngle = image.FillOrigin == FillOrigin.Start ? MathF.PI * 0.5f : -MathF.PI * 0.5f;
        var direction = image.FillClockwise ? -1f : 1f;
        var sweep = fill * MathF.Tau;

        // Points of the outline inside the sweep, in sweep order, between the two edge points.
        if (_fan.Length < count + 2)
        {
            _fan = new Vector2[(count + 2) * 2];
        }

        var n = 0;
        _fan[n++] = OutlinePointAt(centre, startAngle, count);
        // Finds the outline point met first after the start angle. Walking the outline from there
        // yields the points already in sweep order, with no sort.
        var firstIndex = 0;
        var smallest = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var offset = SweepOffset(_outline[i], centre, startAngle, direction);
            if (offset < smallest)
            {
                smallest = offset;
                firstIndex = i;
            }
        }

        // The outline runs counter-clockwise, so a clockwise sweep walks it backwards. Adding
        // count - 1 modulo count is one step back without a negative index: with 28 points, from 3
        // it goes to (3 + 27) % 28 = 2.
        var step = direction > 0f ? 1 : count - 1;
        for (var k = 0; k < count; k++)
        {
            var p = _outline[(firstIndex + (k * step)) % count];
            var offset = SweepOffset(p, centre, startAngle, direction);
            // The small margins drop outline points that coincide with the two edge points, which
            // are added separately.
            if (offset > 1e-5f && offset < sweep - 1e-5f)
            {
                _fan[n++] = p;
            }
        }

        _fan[n++] = OutlinePointAt(centre, startAngle + (direction * sweep), count);

        Rlgl.CheckRenderBatchLimit(3 * n);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        SetColor(color);
        // The fan is left open: n points make n - 1 triangles, and the last is not joined to the
        // first, which leaves the unfilled wedge empty.
        for (var i = 0; i + 1 < n; i++)
        {
            Vertex(centre, rect, map);
            Vertex(_fan[i], rect, map);
            Vertex(_fan[i + 1], rect, map);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Angle travelled from the start to reach p, from 0 up to a full turn. Starting at 90 degrees
    /// clockwise, a point at 0 degrees gives 90, while one at 135 gives -45, which wraps to 315.
    /// The remainder keeps its sign in C#, hence the added turn.
    /// </summary>
    private static float SweepOffset(Vector2 p, Vector2 centre, float startAngle, float direction)
    {
        var angle = MathF.Atan2(p.Y - centre.Y, p.X - centre.X);
        var offset = (angle - startAngle) * direction;
        offset %= MathF.Tau;
        return offset < 0f ? offset + MathF.Tau : offset;
    }

    /// <summary>Where the ray from the centre at this angle leaves the (convex) outline.</summary>
    private Vector2 OutlinePointAt(Vector2 centre, float angle, int count)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var direction = new Vector2(cos, sin);
        var best = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var a = _outline[i] - centre;
            var b = _outline[(i + 1) % count] - centre;
            var edge = b - a;
            // Solves direction * t = a + edge * u, with t the distance along the ray and u the
            // position along the edge. A divisor near zero means the edge is parallel to the ray
            // or has no length, as between the coinciding points of square corners.
            var denominator = Cross(direction, edge);
            if (MathF.Abs(denominator) < 1e-9f)
            {
                continue;
            }

            var t = Cross(a, edge) / denominator;
            var u = Cross(a, direction) / denominator;
            // The tolerance on u lets a ray through a corner hit at least one of the two edges
            // meeting there despite rounding.
            if (t >= 0f && u >= -1e-5f && u <= 1f + 1e-5f && t < best)
            {
                best = t;
            }
        }

        // If no edge is hit, the centre stands in, and the triangle using that point has no area.
        return best < float.MaxValue ? centre + (direction * best) : centre;
    }

    /// <summary>
    /// The z part of the 3D cross product: positive when b lies counter-clockwise from a, zero when
    /// they are parallel.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static void DrawConvexFan(Vector2[] points, int count, Rect rect, EngineColor color, uint textureId, in Mapping map)
    {
        // A cut can leave too few points to enclose any area.
        if (count < 3)
        {
            return;
        }

        // The average of the points lies inside a convex shape, so the triangles around it do not
        // overlap and a translucent colour is not blended twice.
        var centre = Vector2.Zero;
        for (var i = 0; i < count; i++)
        {
            centre += points[i];
        }

        centre /= count;
        // Reserving room for the whole shape makes any flush happen before its triangles begin.
        Rlgl.CheckRenderBatchLimit(3 * count);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        SetColor(color);
        for (var i = 0; i < count; i++)
        {
            Vertex(centre, rect, map);
            Vertex(points[i], rect, map);
            Vertex(points[(i + 1) % count], rect, map);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Fills the band between _outline and _inner with two triangles per edge. Both arrays must
    /// hold count points made with the same segment count, so that equal indices face each other.
    /// </summary>
    private void DrawRing(int count, EngineColor color, in Mapping map)
    {
        Rlgl.CheckRenderBatchLimit(6 * count);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        SetColor(color);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            map.Emit(_outline[i]);
            map.Emit(_outline[j]);
            map.Emit(_inner[i]);
            map.Emit(_inner[i]);
            map.Emit(_outline[j]);
            map.Emit(_inner[j]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Texture coordinates come from the position within the full rect, so a half-filled image
    /// shows half the sprite, not a squeezed whole. They must be set before the vertex is emitted,
    /// because Rlgl attaches the current ones to it.
    /// </summary>
    private static void Vertex(Vector2 p, Rect rect, in Mapping map)
    {
        // Texture rows run top-down.
        Rlgl.TexCoord2f((p.X - rect.XMin) / rect.Width, (rect.YMax - p.Y) / rect.Height);
        map.Emit(p);
    }

    private static int CornerSegments(float radius, in Mapping map)
    {
        // A square corner still needs one segment, as RoundedRect divides by the count.
        if (radius <= 0f)
        {
            return 1;
        }

        // Segments grow with the square root of the radius in pixels: 16 pixels give 4 * 1.6 =
        // 6.4, rounded up to 7, and 225 pixels reach the cap of 24.
        var pixels = radius * map.PixelScale;
        return Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(pixels) * 1.6f), 2, MaxCornerSegments);
    }

    /// <summary>
    /// Paints back to front: selection, glyphs, caret. The glyph step alone depends on there being
    /// text, so an empty field can still show its caret.
    /// </summary>
    private void DrawText(Text text, in UiDrawItem item, in Mapping map)
    {
        var layout = text.LayoutIn(item.Rect);
        var marks = default(TextEditMarks);
        // The marks stay at their defaults unless a living field edits this text and supplies
        // marks for this layout; the later checks rely on edited for that.
        var edited = text.EditedBy is { } field && Scene.EngineObject.IsAlive(field) && field.TryGetMarks(layout, out marks);
        if (edited && marks.HasSelection)
        {
            DrawRect(marks.Selection, WithAlpha(marks.SelectionColor, item.Alpha), map);
        }

        if (layout.Glyphs.Length > 0)
        {
            DrawGlyphLayers(text, layout, item, map);
        }

        if (edited && marks.ShowCaret)
        {
            DrawRect(marks.Caret, WithAlpha(marks.CaretColor, item.Alpha), map);
        }
    }

    /// <summary>A plain filled rect of an element's space (a caret, a selection highlight).</summary>
    private static void DrawRect(Rect rect, EngineColor color, in Mapping map)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        SetColor(color);
        map.Emit(new Vector2(rect.XMin, rect.YMin));
        map.Emit(new Vector2(rect.XMax, rect.YMin));
        map.Emit(new Vector2(rect.XMax, rect.YMax));
        map.Emit(new Vector2(rect.XMin, rect.YMin));
        map.Emit(new Vector2(rect.XMax, rect.YMax));
        map.Emit(new Vector2(rect.XMin, rect.YMax));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws the shadow, then the outline, then the text itself, each covering the one before. The
    /// first two multiply in the text's own alpha so they fade with it: a shadow of 0.5 on an item
    /// at 0.8 with text at 0.5 ends at 0.2.
    /// </summary>
    private void DrawGlyphLayers(Text text, TextLayout layout, in UiDrawItem item, in Mapping map)
    {
        var color = WithAlpha(text.DrawColor, item.Alpha);
        var tint = text.Tint;
        var shadow = WithAlpha(text.ShadowColor, item.Alpha * text.DrawColor.A);
        if (shadow.A > 0f)
        {
            // Uniform makes every glyph use the given colour, so colour tags do not show through
            // in the shadow or the outline.
            DrawGlyphs(layout, text.ShadowOffset, shadow, tint, uniform: true, map);
        }

        var outline = WithAlpha(text.OutlineColor, item.Alpha * text.DrawColor.A);
        if (outline.A > 0f && text.OutlineWidth > 0f)
        {
            for (var d = 0; d < OutlineDirections; d++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * d / OutlineDirections);
                DrawGlyphs(layout, new Vector2(cos, sin) * text.OutlineWidth, outline, tint, uniform: true, map);
            }
        }

        DrawGlyphs(layout, Vector2.Zero, color, tint, uniform: false, map);
    }

    /// <summary>The glyphs of one face at a time, so each atlas is bound once per pass.</summary>
    private void DrawGlyphs(TextLayout layout, Vector2 offset, EngineColor color, EngineColor tint, bool uniform, in Mapping map)
    {
        DrawGlyphsOfFace(layout, bold: false, offset, color, tint, uniform, map);
        DrawGlyphsOfFace(layout, bold: true, offset, color, tint, uniform, map);
    }

    private unsafe void DrawGlyphsOfFace(TextLayout layout, bool bold, Vector2 offset, EngineColor color, EngineColor tint, bool uniform, in Mapping map)
    {
        var glyphs = layout.Glyphs;
        var font = bold ? _fonts.Bold : _fonts.Regular;
        // Without glyphs there is nothing to draw, and a base size of 0 would break the scale
        // below.
        if (font.GlyphCount == 0 || font.BaseSize <= 0)
        {
            return;
        }

        var size = layout.FontSize;
        // From atlas pixels to rect units: an atlas made at 48 drawn at size 24 gives 0.5.
        var scale = size / font.BaseSize;
        // The atlas measures a glyph's vertical offset down from the top of the line, while the
        // layout gives the baseline; the ascent bridges the two.
        var ascent = EngineFont.Get(bold).AscentAt(size);
        var padding = font.GlyphPadding;
        var atlas = new Vector2(font.Texture.Width, font.Texture.Height);
        var begun = false;
        var inBatch = 0;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var glyph = glyphs[i];
            // Glyphs of the other face are left to its own call. Spaces and control codes have no
            // picture, and skipping them moves nothing because each glyph carries its own
            // position.
            if (glyph.Bold != bold || glyph.IsWhiteSpace || glyph.Codepoint < 0x20)
            {
                continue;
            }

            // Opened at the first visible glyph, so a text without bold glyphs does not bind the
            // bold atlas.
            if (!begun || inBatch == GlyphsPerBatch)
            {
                if (begun)
                {
                    Rlgl.End();
                }

                Rlgl.CheckRenderBatchLimit(4 * GlyphsPerBatch);
                Rlgl.SetTexture(font.Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
                inBatch = 0;
            }

            inBatch++;
            var index = Raylib.GetGlyphIndex(font, glyph.Codepoint);
            var info = font.Glyphs[index];
            var source = font.Recs[index];
            // The quad grows by the padding on each side, as do the atlas coordinates below, so
            // the soft edge is included without changing the glyph's size or place.
            var x0 = glyph.X + offset.X + ((info.OffsetX - padding) * scale);
            // With a baseline of 10, an ascent of 20, an offset of 6, a padding of 4 and a scale
            // of 0.5, the top is 10 + 20 - 1 = 29.
            var top = glyph.Baseline + ascent + offset.Y - ((info.OffsetY - padding) * scale);
            var width = (source.Width + (2f * padding)) * scale;
            var height = (source.Height + (2f * padding)) * scale;
            var bottom = top - height;
            var baseline = glyph.Baseline + offset.Y;
            var slant = glyph.Italic ? ItalicSlant : 0f;
            var u0 = (source.X - padding) / atlas.X;
            var v0 = (source.Y - padding) / atlas.Y;
            var u1 = (source.X + source.Width + padding) / atlas.X;
            var v1 = (source.Y + source.Height + padding) / atlas.Y;

            SetColor(uniform || !glyph.HasColor ? color : TagColor(glyph.Color, color, tint));
            // Corners run top left, bottom left, bottom right, top right, with v0 at the top
            // because atlas rows run downwards. The slant shears around the baseline, so italics
            // stay anchored to it.
            Rlgl.TexCoord2f(u0, v0);
            map.Emit(new Vector2(x0 + (slant * (top - baseline)), top));
            Rlgl.TexCoord2f(u0, v1);
            map.Emit(new Vector2(x0 + (slant * (bottom - baseline)), bottom));
            Rlgl.TexCoord2f(u1, v1);
            map.Emit(new Vector2(x0 + width + (slant * (bottom - baseline)), bottom));
            Rlgl.TexCoord2f(u1, v0);
            map.Emit(new Vector2(x0 + width + (slant * (top - baseline)), top));
        }

        if (begun)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>A colour tag keeps its own colour but follows the text's alpha and the transition tint.</summary>
    private static EngineColor TagColor(EngineColor tag, EngineColor text, EngineColor tint) =>
        new(tag.R * tint.R, tag.G * tint.G, tag.B * tint.B, tag.A * text.A);

    /// <summary>
    /// Loads a sprite on first use and keeps the result for the life of the pass. On failure the
    /// result is a default texture with Id 0.
    /// </summary>
    private Texture2D Texture(string sprite)
    {
        if (_textures.TryGetValue(sprite, out var texture))
        {
            return texture;
        }

        var path = Path.Combine(Resources.ContentRoot, sprite + ".png");
        if (!File.Exists(path))
        {
            Log.Error($"Sprite '{sprite}' has no image at '{path}'; the image is drawn in its colour only.");
        }
        else
        {
            texture = Raylib.LoadTexture(path);
            if (texture.Id == 0)
            {
                Log.Error($"Sprite image '{path}' could not be read; the image is drawn in its colour only.");
            }
            else
            {
                // Trilinear filtering blends between mipmap levels, so they have to exist first.
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
        }

        // Cached even when missing, so the error is logged once rather than every frame.
        _textures[sprite] = texture;
        return texture;
    }

    private static bool HasWorldBatch(IReadOnlyList<CanvasBatch> batches)
    {
        for (var b = 0; b < batches.Count; b++)
        {
            if (batches[b].RenderMode == CanvasRenderMode.WorldSpace)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Multiplies the alpha, so a half-transparent colour on a half-faded item ends at a quarter.
    /// </summary>
    private static EngineColor WithAlpha(EngineColor color, float alpha) => color with { A = color.A * alpha };

    /// <summary>
    /// The colour applies to the vertices that follow until it is set again.
    /// </summary>
    private static void SetColor(EngineColor color)
    {
        var c = ColorConvert.ToRaylib(color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Moves the 2D translation from the third row to the fourth, where a row-vector 4x4 matrix
    /// keeps it, and passes z through unchanged.
    /// </summary>
    private static Matrix4x4 To4x4(Matrix3x2 m) => new(
        m.M11, m.M12, 0f, 0f,
        m.M21, m.M22, 0f, 0f,
        0f, 0f, 1f, 0f,
        m.M31, m.M32, 0f, 1f);

    /// <summary>From an element's rect space to where raylib wants the vertex: screen pixels, or world space inside the 3D mode.</summary>
    private readonly struct Mapping
    {
        /// <summary>
        /// One of the two matrices is meaningful, chosen by _isWorld; the other is left at its
        /// default.
        /// </summary>
        private readonly Matrix3x2 _screen;
        private readonly Matrix4x4 _world;
        private readonly bool _isWorld;

        private Mapping(Matrix3x2 screen, Matrix4x4 world, bool isWorld, float pixelScale)
        {
            _screen = screen;
            _world = world;
            _isWorld = isWorld;
            PixelScale = pixelScale;
        }

        /// <summary>About how many pixels one unit of the rect space covers, for choosing how finely to round corners.</summary>
        public float PixelScale { get; }

        /// <summary>
        /// The determinant is the area scale, so its root is the mean length scale: 2 by 8 gives 4.
        /// Abs is needed because flipping y makes it negative.
        /// </summary>
        public static Mapping ToScreen(Matrix3x2 m) => new(m, default, false, MathF.Sqrt(MathF.Abs(m.GetDeterminant())));

        /// <summary>
        /// World panels use a fixed estimate whatever the camera's distance, so a radius of 0.5
        /// counts as 12 pixels and gets 6 segments.
        /// </summary>
        public static Mapping ToWorld(Matrix4x4 m) => new(default, m, true, 24f);

        /// <summary>
        /// Must be called between Rlgl.Begin and Rlgl.End. World points start on the element's z =
        /// 0 plane, which keeps a panel flat.
        /// </summary>
        public void Emit(Vector2 p)
        {
            if (_isWorld)
            {
                var w = Vector3.Transform(new Vector3(p, 0f), _world);
                Rlgl.Vertex3f(w.X, w.Y, w.Z);
            }
            else
            {
                var s = Vector2.Transform(p, _screen);
                Rlgl.Vertex2f(s.X, s.Y);
            }
        }
    }
}
