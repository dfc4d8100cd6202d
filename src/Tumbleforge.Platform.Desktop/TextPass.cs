using System.Numerics;
using Raylib_cs;
using Tumbleforge.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Draws world-space labels (price tags and the like) flat on the screen over the 3D scene: centred
/// on their projected position, sized so a line is <see cref="TextMesh.WorldHeight"/> world units
/// tall at that depth, far ones first, with a rounded tag or a soft dark outline for contrast.
/// </summary>
internal sealed class TextPass
{
    private const float MinPixels = 3f;
    private const float MaxPixels = 480f;
    private const int OutlineDirections = 8;

    private readonly Font _font;
    private readonly Utf8Cache _utf8 = new();
    private Placed[] _placed = new Placed[16];

    public TextPass(Font font) => _font = font;

    public void Draw(IReadOnlyList<TextMesh> texts, Camera camera, Vector2 screen)
    {
        var view = ViewBasis.From(camera, screen);
        var count = 0;
        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.Text.Length == 0 || text.Color.A <= 0f || !view.TryPlace(text.Transform.Position, text.WorldHeight, out var point, out var pixels) || pixels < MinPixels)
            {
                continue;
            }

            if (count == _placed.Length)
            {
                Array.Resize(ref _placed, count * 2);
            }

            _placed[count++] = new Placed(text, point, pixels);
        }

        SortFarthestFirst(_placed, count);
        for (var i = 0; i < count; i++)
        {
            DrawOne(_placed[i]);
            _placed[i] = default;
        }
    }

    private unsafe void DrawOne(in Placed placed)
    {
        var text = placed.Text;
        var pixels = MathF.Min(placed.Pixels, MaxPixels);
        var bytes = _utf8.Get(text.Text);
        fixed (byte* utf8 = bytes)
        {
            var label = (sbyte*)utf8;
            var size = Raylib.MeasureTextEx(_font, label, pixels, 0f);
            var origin = new Vector2(MathF.Round(placed.Screen.X - (size.X * 0.5f)), MathF.Round(placed.Screen.Y - (size.Y * 0.5f)));
            var color = ColorConvert.ToRaylib(text.Color);
            if (text.BackgroundColor.A > 0f)
            {
                var padX = pixels * 0.4f;
                var padY = pixels * 0.14f;
                var tag = new Rectangle(origin.X - padX, origin.Y - padY, size.X + (padX * 2f), size.Y + (padY * 2f));
                Raylib.DrawRectangleRounded(tag, 0.5f, 8, ColorConvert.ToRaylib(text.BackgroundColor));
            }
            else
            {
                var radius = MathF.Max(1f, pixels * 0.06f);
                var outline = new RlColor((byte)20, (byte)22, (byte)30, (byte)(110 * text.Color.A));
                for (var d = 0; d < OutlineDirections; d++)
                {
                    var (sin, cos) = MathF.SinCos(MathF.Tau * d / OutlineDirections);
                    Raylib.DrawTextEx(_font, label, origin + new Vector2(cos * radius, sin * radius), pixels, 0f, outline);
                }
            }

            Raylib.DrawTextEx(_font, label, origin, pixels, 0f, color);
        }
    }

    /// <summary>
    /// Insertion sort: labels are few, and Array.Sort with a comparer allocates a delegate per call.
    /// Stable, so labels at the same depth keep their order and do not flicker.
    /// </summary>
    private static void SortFarthestFirst(Placed[] items, int count)
    {
        for (var i = 1; i < count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].Screen.Z < item.Screen.Z)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }

    private readonly record struct Placed(TextMesh Text, Vector3 Screen, float Pixels);
}

/// <summary>The camera's axes and scale for placing a world point on the screen as the 3D pass draws it.</summary>
internal readonly struct ViewBasis
{
    private readonly Vector3 _position;
    private readonly Vector3 _forward;
    private readonly Vector3 _right;
    private readonly Vector3 _up;
    private readonly Vector2 _screen;
    private readonly bool _orthographic;
    private readonly float _halfHeight;
    private readonly float _near;
    private readonly float _far;

    private ViewBasis(Camera camera, Vector2 screen)
    {
        var transform = camera.Transform;
        _position = transform.Position;
        _forward = Vector3.Normalize(transform.Forward);
        _right = Vector3.Normalize(Vector3.Cross(_forward, transform.Up));
        _up = Vector3.Cross(_right, _forward);
        _screen = screen;
        _orthographic = camera.Orthographic;
        _halfHeight = _orthographic ? camera.OrthographicSize : MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        _near = camera.NearClip;
        _far = camera.FarClip;
    }

    public static ViewBasis From(Camera camera, Vector2 screen) => new(camera, screen);

    /// <summary>Screen pixel (origin top left, Z = depth) and the pixel height of something worldHeight tall there.</summary>
    public bool TryPlace(Vector3 world, float worldHeight, out Vector3 screenPoint, out float pixels)
    {
        var offset = world - _position;
        var depth = Vector3.Dot(offset, _forward);
        screenPoint = default;
        pixels = 0f;
        if (depth <= _near || depth > _far || _screen.Y <= 0f)
        {
            return false;
        }

        // Half the view's height in world units at this depth.
        var halfHeight = _orthographic ? _halfHeight : _halfHeight * depth;
        var aspect = _screen.X / _screen.Y;
        var ndcX = Vector3.Dot(offset, _right) / (halfHeight * aspect);
        var ndcY = Vector3.Dot(offset, _up) / halfHeight;
        if (MathF.Abs(ndcX) > 2f || MathF.Abs(ndcY) > 2f)
        {
            return false;
        }

        screenPoint = new Vector3((ndcX + 1f) * 0.5f * _screen.X, (1f - ndcY) * 0.5f * _screen.Y, depth);
        pixels = worldHeight / (2f * halfHeight) * _screen.Y;
        return true;
    }
}
