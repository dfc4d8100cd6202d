/*
 * Checks that the camera frames the map or a level within the screen area left by the HUD, at
 * several window shapes. Frame and Hud read world points and HUD rectangles from the live scene,
 * Projected turns the points into one screen box through the main camera, and AssertFits compares
 * that box with the free area. Launch has to run first, because these helpers look up objects in
 * the running game. Projections hold only for the current camera and window size, so they are
 * taken after a flight has ended and again after each resize.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Support;
using ZDCore.Utils;
using ZDGameplay;
using Vector2Int = Tumbleforge.Platform.Mathematics.Vector2Int;
using Spline = Tumbleforge.Platform.Splines.Spline;

namespace Tumbleforge.Tests.CameraInput;

/// <summary>
/// The map and a shown level, run headless at several window shapes: everything of play projects
/// inside the part of the screen the HUD elements leave free, and fills most of it along one axis.
/// The free part is measured here from the HUD's own rectangles, not taken from the game.
/// </summary>
public sealed class LayoutFitTests : IDisposable
{
    // Rounding of the projection; a pixel of slack is far below what a covered pipe would show.
    private const float Slack = 0.5f;
    /// <summary>
    /// Containment alone would accept a tiny, far-away picture. In a free area of 1280 by 500, play
    /// of 600 by 460 has shares of 0.47 and 0.92, and passes on its height.
    /// </summary>
    private const float TightShare = 0.9f;

    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Width to height runs from 0.56 (720x1280) to 2.33 (2520x1080), so the fit is tried in both
    /// portrait and very wide windows.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 800, 600 },
        { 720, 1280 },
        { 2520, 1080 },
        { 1024, 768 },
    };

    /// <summary>
    /// The window size is set before the launch so that the game starts in that shape. The run at
    /// the end outlasts the opening zoom, leaving the camera at rest over the whole map.
    /// </summary>
    private void Launch(int width, int height)
    {
        _host.Host.Input.ScreenSize = new Vector2(width, height);
        GameLauncher.Launch(_host.Runtime);
        Assert.True(_host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 0 }, 600));
        // With levels missing, the measured map would be smaller and a fit would prove nothing
        // about the full one.
        Assert.Equal(GenericConfig<LevelConfig>.Instance!.LevelCount, LevelManager.Instance!.Levels.Count);
        _host.RunFor(GenericConfig<ConfigParams>.Instance!.CameraParam.ZoomOutDuration + 0.1f);
    }

    /// <summary>
    /// Returns only after the flight is over, so callers can project points straight away.
    /// </summary>
    private void ShowLevel(Vector2Int index)
    {
        GameplayEvents.SendShowLevel(index);
        _host.RunFor(GenericConfig<ConfigParams>.Instance!.CameraParam.ZoomInDuration + 0.1f);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_whole_map_fits_in_the_screen_the_hud_leaves(int width, int height)
    {
        Launch(width, height);
        var free = Hud.FreeRect();
        var map = Projected.Empty;
        foreach (var level in LevelManager.Instance!.Levels)
        {
            map = map.Union(Projected.Of(Frame.CornersOf(level)));
        }

        AssertFits(map, free, $"map at {width}x{height}");
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void A_shown_level_fits_in_the_screen_the_hud_leaves(int width, int height)
    {
        Launch(width, height);
        // The second index is opened directly from the first level, so a flight from level to
        // level is covered as well as one from the map.
        foreach (var index in new[] { new Vector2Int(0, 0), new Vector2Int(2, 1) })
        {
            ShowLevel(index);
            var level = LevelManager.Instance!.LevelAt(index)!;
            // Measured after the level is shown, because the hint is hidden by then and no longer
            // pushes the top edge down.
            var free = Hud.FreeRect();
            AssertFits(Projected.Of(Frame.CornersOf(level)), free, $"level {index} at {width}x{height}");

            // What sits in front of the frame (pins, workers on their shelf) is inside too.
            foreach (var point in Frame.PinPoints(level))
            {
                var screen = Projected.Screen(point);
                Assert.True(free.Contains(screen, Slack), $"pin point {point} of level {index} at {screen}, free {free}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_hint_line_is_up_on_the_map_only_and_never_over_a_level_or_the_hud(int width, int height)
    {
        Launch(width, height);
        var hint = Hud.Element("Hint");
        Assert.True(hint.GameObject.ActiveInHierarchy);
        var hintBox = HudLayout.ScreenBox(hint);
        Assert.True(hintBox.Left >= 0f && hintBox.Right <= width, $"hint {hintBox} off a {width} px wide screen");
        foreach (var neighbour in new[] { "CoinArea", "SettingsButton" })
        {
            Assert.False(Overlap(hintBox, HudLayout.ScreenBox(Hud.Element(neighbour))), $"hint {hintBox} over the {neighbour}");
        }

        // Levels are compared one at a time, not as one united box, so a hint lying in a gap
        // between frames would still be accepted.
        foreach (var level in LevelManager.Instance!.Levels)
        {
            var frame = Projected.Of(Frame.CornersOf(level));
            Assert.False(Overlap(hintBox, frame.Box), $"hint {hintBox} over level {level.LvlIndex} at {frame.Box}");
        }

        ShowLevel(new Vector2Int(0, 0));
        Assert.False(hint.GameObject.ActiveInHierarchy);
        GameplayEvents.SendShowMap();
        // One step is enough: the hint must be back at once, while the camera may still be flying
        // out.
        _host.Step();
        Assert.True(hint.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_window_resized_during_a_flight_or_after_it_is_fitted_again()
    {
        Launch(1280, 720);
        GameplayEvents.SendShowLevel(new Vector2Int(1, 1));
        _host.Step(10);
        _host.Host.Input.ScreenSize = new Vector2(800, 600);
        // Ten steps of the flight have already run, so one more full duration takes it past its
        // end, provided the resize does not start it over.
        _host.RunFor(GenericConfig<ConfigParams>.Instance!.CameraParam.ZoomInDuration);
        var level = LevelManager.Instance!.LevelAt(new Vector2Int(1, 1))!;
        AssertFits(Projected.Of(Frame.CornersOf(level)), Hud.FreeRect(), "level after a resize in flight");

        _host.Host.Input.ScreenSize = new Vector2(720, 1280);
        // No flight is under way here, so the new fit has to be in place within two steps.
        _host.Step(2);
        AssertFits(Projected.Of(Frame.CornersOf(level)), Hud.FreeRect(), "level after a resize at rest");

        GameplayEvents.SendShowMap();
        _host.Step(5);
        _host.Host.Input.ScreenSize = new Vector2(1920, 1080);
        _host.RunFor(GenericConfig<ConfigParams>.Instance!.CameraParam.ZoomOutDuration);
        var map = Projected.Empty;
        foreach (var each in LevelManager.Instance!.Levels)
        {
            map = map.Union(Projected.Of(Frame.CornersOf(each)));
        }

        AssertFits(map, Hud.FreeRect(), "map after a resize in flight");
    }

    [Fact]
    public void Every_pin_of_every_shipped_level_sits_inside_its_frame()
    {
        Launch(1280, 720);
        foreach (var level in LevelManager.Instance!.Levels)
        {
            // This comparison is made in world x and y, without the camera, so the window size
            // given to Launch does not affect it.
            var inner = Frame.InnerBox(level);
            foreach (var point in Frame.PinPoints(level))
            {
                Assert.True(point.X >= inner.Min.X && point.X <= inner.Max.X && point.Y >= inner.Min.Y && point.Y <= inner.Max.Y,
                    $"{level.GameObject.Name}: pin point ({point.X:0.00}, {point.Y:0.00}) outside the frame's inside {inner}");
            }
        }
    }

    [Fact]
    public void Every_level_name_reads_on_its_own_tag_owned_or_not()
    {
        Launch(1280, 720);
        foreach (var level in LevelManager.Instance!.Levels)
        {
            var title = level.Transform.Find("Title")!.GetComponent<TextMesh>()!;
            Assert.True(title.BackgroundColor.A >= 0.9f, $"{level.GameObject.Name}: the name has no solid tag, so the veil of a level for sale darkens what is behind it");
            // Contrast ignores alpha, so it means something only because the tag was found nearly
            // opaque just above. The limit of 4.5 is the WCAG minimum for normal text.
            var contrast = Contrast(title.Color, title.BackgroundColor);
            Assert.True(contrast >= 4.5f, $"{level.GameObject.Name}: the name's contrast with its tag is {contrast:0.0}");
        }
    }

    /// <summary>
    /// Screen y grows downwards, so Top is the smaller value. The box must first lie inside the
    /// free area, within Slack; then the larger of its width and height shares must reach
    /// TightShare. The other axis may stay loose, since play keeps its own proportions.
    /// </summary>
    private static void AssertFits(Projected area, ScreenBox free, string what)
    {
        var box = area.Box;
        Assert.True(box.Left >= free.Left - Slack && box.Right <= free.Right + Slack && box.Top >= free.Top - Slack && box.Bottom <= free.Bottom + Slack,
            $"{what}: play {box} is not inside the free screen {free}");
        var share = MathF.Max(box.Width / free.Width, box.Height / free.Height);
        Assert.True(share >= TightShare, $"{what}: play {box} fills only {share:P0} of the free screen {free} along its fuller axis");
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: one ending at x 100 and
    /// another starting at 100 give false.
    /// </summary>
    private static bool Overlap(ScreenBox a, ScreenBox b) =>
        a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    /// <summary>
    /// Computes the WCAG contrast ratio: each channel is made linear, weighted into a luminance,
    /// and the lighter is divided by the darker after adding 0.05 to both. White on black gives
    /// 1.05 / 0.05 = 21, equal colours give 1, and the order of the arguments does not matter.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => (0.2126f * Channel(c.R)) + (0.7152f * Channel(c.G)) + (0.0722f * Channel(c.B));
        var (la, lb) = (Luminance(a), Luminance(b));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The HUD of the game screen as laid out now.</summary>
    private static class Hud
    {
        /// <summary>
        /// The name may be a path below the screen, such as "UpgradeButtons/IncomeButton/Arrow".
        /// Hidden elements are found too, so callers check for activity where it matters.
        /// </summary>
        public static RectTransform Element(string name)
        {
            var screen = EngineObject.FindObjectOfType<GameScreen>()!;
            return screen.Transform.Find(name)!.GetComponent<RectTransform>()!;
        }

        /// <summary>The screen below the top row (and the hint, when up) and above the upgrade bar and its arrows.</summary>
        public static ScreenBox FreeRect()
        {
            var size = Tumbleforge.Platform.Input.Input.ScreenSize;
            // The lowest bottom edge among the visible elements wins. With bottoms at 60, 48 and
            // 90 the top is 90 while the hint is up, and 60 once it is hidden.
            var top = 0f;
            foreach (var name in new[] { "CoinArea", "SettingsButton", "Hint" })
            {
                var element = Element(name);
                if (element.GameObject.ActiveInHierarchy)
                {
                    top = MathF.Max(top, HudLayout.ScreenBox(element).Bottom);
                }
            }

            // The arrows over the upgrade buttons count whether they are up or not: one may show at any time.
            var bottom = HudLayout.ScreenBox(Element("UpgradeButtons")).Top;
            // The highest arrow can only raise the limit: with the bar's top at 600 and an arrow's
            // top at 570, play must end at 570.
            foreach (var button in new[] { "IncomeButton", "SpawnRateButton", "OfflineEarningsButton" })
            {
                bottom = MathF.Min(bottom, HudLayout.ScreenBox(Element($"UpgradeButtons/{button}/Arrow")).Top);
            }

            // The HUD takes space only from the top and bottom, so the full window width counts as
            // free.
            return new ScreenBox(0f, top, size.X, bottom);
        }
    }

    /// <summary>A level's frame and pins, read from the level's own objects.</summary>
    private static class Frame
    {
        private static readonly string[] s_edges = { "Edge/Top", "Edge/Bottom", "Edge/Left", "Edge/Right" };

        /// <summary>
        /// Gives 32 world points, eight for each of the four edge pieces, so their box reaches the
        /// outer side of the frame and includes its depth.
        /// </summary>
        public static List<Vector3> CornersOf(LevelRoot level)
        {
            var corners = new List<Vector3>();
            foreach (var path in s_edges)
            {
                corners.AddRange(BoxCorners(level.Transform.Find(path)!));
            }

            return corners;
        }

        /// <summary>The inside of the frame: between the edge pieces, in the level's plane.</summary>
        public static (Vector2 Min, Vector2 Max) InnerBox(LevelRoot level)
        {
            // Each edge's inner side is its extreme towards the middle: a left piece spanning x
            // from -5 to -4.8 contributes its maximum, -4.8, and the right piece its minimum.
            float MaxX(string p) => BoxCorners(level.Transform.Find(p)!).Max(c => c.X);
            float MinX(string p) => BoxCorners(level.Transform.Find(p)!).Min(c => c.X);
            float MaxY(string p) => BoxCorners(level.Transform.Find(p)!).Max(c => c.Y);
            float MinY(string p) => BoxCorners(level.Transform.Find(p)!).Min(c => c.Y);
            return (new Vector2(MaxX("Edge/Left"), MaxY("Edge/Bottom")), new Vector2(MinX("Edge/Right"), MinY("Edge/Top")));
        }

        /// <summary>Points on the outside of every pin's marker: its ring (with the tube's thickness) and symbol.</summary>
        public static List<Vector3> PinPoints(LevelRoot level)
        {
            var points = new List<Vector3>();
            // Inactive pins count as well, so a pin that is hidden now cannot escape the check.
            foreach (var pin in level.GetComponentsInChildren<Pin>(includeInactive: true))
            {
                var ring = pin.Transform.Find("Marker/Ring")!;
                var spline = ring.GetComponent<Spline>()!;
                // The ring's centre is the mean of its spline points, so the ring need not be
                // centred on its own origin.
                var centre = Vector3.Zero;
                for (var i = 0; i < spline.PointCount; i++)
                {
                    centre += spline.GetPoint(i).Position / spline.PointCount;
                }

                for (var i = 0; i < spline.PointCount; i++)
                {
                    var local = spline.GetPoint(i).Position;
                    // Moves the point 0.05 away from the centre in the ring's local space, before
                    // the transform, so the ring's scale applies to the thickness too. With the
                    // centre at zero, (0.3, 0, 0) becomes (0.35, 0, 0).
                    var outward = Vector3.Normalize(local - centre) * 0.05f;
                    points.Add(ring.TransformPoint(local + outward));
                }

                points.AddRange(BoxCorners(pin.Transform.Find("Marker/Symbol")!));
            }

            return points;
        }

        /// <summary>
        /// Treats the object as a unit cube and lets its matrix apply size, rotation and position.
        /// Bits 0, 1 and 2 of the counter choose the sign of x, y and z: corner 5 is binary 101 and
        /// gives (0.5, -0.5, 0.5).
        /// </summary>
        private static IEnumerable<Vector3> BoxCorners(Transform box)
        {
            var matrix = box.LocalToWorldMatrix;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
                yield return Vector3.Transform(local, matrix);
            }
        }
    }

    /// <summary>The screen box around world points seen through the main camera.</summary>
    private readonly record struct Projected(ScreenBox Box, bool Any)
    {
        /// <summary>
        /// Any is false here, which marks the zero box as no box at all. Without that flag every
        /// union would stretch to the screen's (0, 0) corner.
        /// </summary>
        public static Projected Empty => default;

        public static Vector2 Screen(Vector3 world)
        {
            var point = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(point.X, point.Y);
        }

        /// <summary>
        /// Each point becomes a box of zero size and is merged into the result; an empty sequence
        /// gives Empty.
        /// </summary>
        public static Projected Of(IEnumerable<Vector3> world)
        {
            var result = Empty;
            foreach (var point in world)
            {
                var screen = Screen(point);
                result = result.Union(new Projected(new ScreenBox(screen.X, screen.Y, screen.X, screen.Y), true));
            }

            return result;
        }

        /// <summary>
        /// An empty side yields the other one unchanged. Otherwise the outermost edges are kept:
        /// (10, 10, 20, 20) with (15, 5, 40, 18) gives (10, 5, 40, 20), in the order left, top,
        /// right, bottom.
        /// </summary>
        public Projected Union(Projected other)
        {
            if (!Any)
            {
                return other;
            }

            if (!other.Any)
            {
                return this;
            }

            return new Projected(new ScreenBox(MathF.Min(Box.Left, other.Box.Left), MathF.Min(Box.Top, other.Box.Top),
                MathF.Max(Box.Right, other.Box.Right), MathF.Max(Box.Bottom, other.Box.Bottom)), true);
        }
    }
}
