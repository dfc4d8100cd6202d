using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tweening;

/// <summary>
/// Starts tweens on the current engine run. Every tween reads its start value when it starts (after
/// its delay), runs on scaled time with <see cref="DefaultEase"/> unless told otherwise, keeps running
/// while its object is inactive, and ends without callbacks once its target (or a parent of it) is
/// destroyed or asked to be. A negative duration counts as 0: such a tween ends on its next frame.
/// </summary>
public static class Tween
{
    /// <summary>The ease of every tween that sets none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private static EngineRuntime? s_runtime;
    private static TweenRunner? s_runner;

    /// <summary>The runner of the current engine run.</summary>
    public static TweenRunner Runner
    {
        get
        {
            var runtime = EngineRuntime.Current;
            return ReferenceEquals(runtime, s_runtime) && s_runner is not null ? s_runner : Attach(runtime);
        }
    }

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static TweenHandle MoveTo(Transform transform, Vector3 end, float duration) =>
        OnTransform(TweenKind.Position, transform, new Vector4(end, 0f), duration);

    public static TweenHandle LocalMoveTo(Transform transform, Vector3 end, float duration) =>
        OnTransform(TweenKind.LocalPosition, transform, new Vector4(end, 0f), duration);

    public static TweenHandle LocalScaleTo(Transform transform, Vector3 end, float duration) =>
        OnTransform(TweenKind.LocalScale, transform, new Vector4(end, 0f), duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endEuler"/> (degrees) the shorter way round.</summary>
    public static TweenHandle RotateTo(Transform transform, Vector3 endEuler, float duration) =>
        OnTransform(TweenKind.Rotation, transform, new Vector4(endEuler, 0f), duration);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="endEuler"/> (degrees) the shorter way round.</summary>
    public static TweenHandle LocalRotateTo(Transform transform, Vector3 endEuler, float duration) =>
        OnTransform(TweenKind.LocalRotation, transform, new Vector4(endEuler, 0f), duration);

    /// <summary>
    /// Adds the Euler angles <paramref name="eulerDelta"/> (degrees) to the rotation, about the object's own
    /// axes. Follows the angles rather than the shorter way, so 360 about one axis is a full turn.
    /// </summary>
    public static TweenHandle RotateBy(Transform transform, Vector3 eulerDelta, float duration) =>
        OnTransform(TweenKind.RotateBy, transform, new Vector4(eulerDelta, 0f), duration);

    public static TweenHandle FieldOfViewTo(Camera camera, float end, float duration) =>
        OnCamera(TweenKind.FieldOfView, camera, end, duration);

    public static TweenHandle OrthographicSizeTo(Camera camera, float end, float duration) =>
        OnCamera(TweenKind.OrthographicSize, camera, end, duration);

    /// <summary>Drives a float property through its getter (read at start) and setter.</summary>
    public static TweenHandle FloatTo(Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Runner.Start(TweenKind.FloatProperty, duration);
        tween.FloatGetter = getter;
        tween.FloatSetter = setter;
        tween.Given = new Vector4(end, 0f, 0f, 0f);
        return new TweenHandle(tween);
    }

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/> and hands each value to <paramref name="onValue"/>.</summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var tween = Runner.Start(TweenKind.FloatValue, duration);
        tween.FloatSetter = onValue;
        tween.Start = new Vector4(from, 0f, 0f, 0f);
        tween.Given = new Vector4(to, 0f, 0f, 0f);
        return new TweenHandle(tween);
    }

    /// <summary>Drives a colour property through its getter (read at start) and setter, channel by channel.</summary>
    public static TweenHandle ColorTo(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Runner.Start(TweenKind.ColorProperty, duration);
        tween.ColorGetter = getter;
        tween.ColorSetter = setter;
        tween.Given = new Vector4(end.R, end.G, end.B, end.A);
        return new TweenHandle(tween);
    }

    /// <summary>
    /// Shakes the local position around where it was: one cycle of <paramref name="duration"/> seconds visits
    /// <paramref name="vibrato"/> random points a second, up to <paramref name="strength"/> away on each axis,
    /// and ends back at the start. <paramref name="randomness"/> (degrees, 0 to 180) is how far each point may
    /// stray from straight opposite the last. Use <c>SetLoops(-1)</c> to shake until killed; killing leaves the
    /// object where it is, completing puts it back.
    /// </summary>
    public static TweenHandle ShakePosition(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakePosition, transform, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>As <see cref="ShakePosition"/>, for the local rotation: <paramref name="strength"/> is in Euler degrees.</summary>
    public static TweenHandle ShakeRotation(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakeRotation, transform, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Ends every tween on <paramref name="target"/> (for a scene object, also those on its components); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    private static TweenHandle OnTransform(TweenKind kind, Transform transform, Vector4 given, float duration) =>
        new(StartOnTransform(kind, transform, given, duration));

    private static TweenInstance StartOnTransform(TweenKind kind, Transform transform, Vector4 given, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = Runner.Start(kind, duration);
        tween.Transform = transform;
        tween.Target = transform;
        tween.Given = given;
        return tween;
    }

    private static TweenHandle OnCamera(TweenKind kind, Camera camera, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var tween = Runner.Start(kind, duration);
        tween.Camera = camera;
        tween.Target = camera;
        tween.Given = new Vector4(end, 0f, 0f, 0f);
        return new TweenHandle(tween);
    }

    private static TweenHandle Shake(TweenKind kind, Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var tween = StartOnTransform(kind, transform, default, duration);
        tween.ShakeStrength = strength;
        tween.ShakeVibrato = Math.Max(vibrato, 1);
        tween.ShakeRandomness = Math.Clamp(randomness, 0f, 180f);
        tween.ShakeFadeOut = fadeOut;
        return new TweenHandle(tween);
    }

    private static TweenRunner Attach(EngineRuntime runtime)
    {
        s_runner = TweenRunner.Of(runtime);
        s_runtime = runtime;
        return s_runner;
    }
}
