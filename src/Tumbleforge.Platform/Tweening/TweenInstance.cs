/*
 * Holds the whole state of one tween and moves it through its life. Reset prepares a pooled
 * instance, the Tween methods then fill in target and values, and each Update waits out the delay,
 * reads the start values in Begin, adds to Elapsed and writes an eased value. Advance rolls over
 * finished cycles through NextCycle, and the last one goes to Finish, which writes the exact
 * endpoint, runs the callbacks and calls Release. Callbacks are game code that may end this very
 * tween, so the methods compare Version before and after them and stop if it changed.
 */
using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tweening;

/// <summary>
/// One running tween. Instances are pooled by their <see cref="TweenRunner"/>: <see cref="Version"/>
/// goes up every time one ends, so handles taken before that see it as gone.
/// Values of every kind live in <see cref="Vector4"/>s (xyz of a vector, x of a float, rgba of a colour)
/// or quaternions, so one class serves all kinds without boxing.
/// </summary>
internal sealed class TweenInstance
{
    // Frame deltas are floats that rarely add up to a duration exactly; this absorbs the rounding so a
    // tween of 0.5 s ends on the 30th frame of 1/60 s instead of the 31st.
    private const double TimeEpsilon = 1e-5;

    private readonly TweenRunner _runner;
    /// <summary>
    /// Kept when the instance is reused and only ever grown, so it can be longer than the current
    /// path; the points in use are 0 to _shakeSegments.
    /// </summary>
    private Vector3[] _shakePoints = [];
    private int _shakeSegments;

    public TweenInstance(TweenRunner runner) => _runner = runner;

    /// <summary>
    /// Only Release raises it. Reset leaves it alone, so a handle taken after Reset stays valid
    /// until the next Release.
    /// </summary>
    public int Version { get; private set; }

    public bool IsLive { get; private set; }

    public TweenKind Kind { get; private set; }

    public Transform? Transform;
    public Camera? Camera;

    /// <summary>What <see cref="Tween.Kill(object, bool)"/> matches; when it is an engine object, its destruction ends the tween.</summary>
    public object? Target;

    public Func<float>? FloatGetter;
    public Action<float>? FloatSetter;
    public Func<Color>? ColorGetter;
    public Action<Color>? ColorSetter;

    /// <summary>The value given at creation: the end value, or the change when relative (or always, for turns and shakes).</summary>
    public Vector4 Given;
    /// <summary>
    /// The value at eased progress 0. For FloatValue it is written at creation and Begin leaves it
    /// alone.
    /// </summary>
    public Vector4 Start;
    public Vector4 End;
    /// <summary>
    /// The base for all rotation kinds; RotateBy and ShakeRotation multiply their turn onto it and
    /// do not use EndRotation.
    /// </summary>
    public Quaternion StartRotation;
    public Quaternion EndRotation;

    public float Duration;
    public double DelayLeft;
    /// <summary>
    /// Seconds into the current cycle, not since the tween started.
    /// </summary>
    public double Elapsed;
    public Ease Ease;
    /// <summary>
    /// Takes precedence over Ease while set.
    /// </summary>
    public Func<float, float>? CustomEase;
    /// <summary>
    /// -1 for endless, otherwise at least 1.
    /// </summary>
    public int Loops;
    public LoopType LoopType;
    public int CompletedLoops;
    /// <summary>
    /// True during the return cycles of a yoyo tween.
    /// </summary>
    public bool Backward;
    public bool Snapping;
    public bool Relative;
    public bool UnscaledTime;
    public bool Paused;
    public bool Started;
    /// <summary>
    /// Set once Finish begins, so that a Complete call from a callback does nothing and Kill(true)
    /// releases the tween instead of finishing it twice.
    /// </summary>
    public bool Completing;

    public Vector3 ShakeStrength;
    public int ShakeVibrato;
    public float ShakeRandomness;
    public bool ShakeFadeOut;

    public Action? OnStart;
    public Action? OnUpdate;
    public Action? OnComplete;
    public Action? OnKill;

    /// <summary>
    /// Targets, accessors and callbacks are not cleared here because Release has done so. The shake
    /// settings keep their old values; Tween.Shake sets all of them for every shake.
    /// </summary>
    public void Reset(TweenKind kind, float duration)
    {
        Kind = kind;
        IsLive = true;
        // The comparison also turns NaN into 0.
        Duration = duration > 0f ? duration : 0f;
        DelayLeft = 0;
        Elapsed = 0;
        Ease = Tween.DefaultEase;
        CustomEase = null;
        Loops = 1;
        LoopType = LoopType.Restart;
        CompletedLoops = 0;
        Backward = false;
        Snapping = false;
        Relative = false;
        UnscaledTime = false;
        Paused = false;
        Started = false;
        Completing = false;
        Given = Start = End = default;
        StartRotation = EndRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Matches by reference. It works downwards only: a scene object finds tweens on its
    /// components, but a component does not find a tween whose target is the scene object.
    /// </summary>
    public bool Matches(object target)
    {
        if (ReferenceEquals(Target, target))
        {
            return true;
        }

        // Killing by scene object also reaches tweens on its transform, camera or other components.
        return target is SceneObject owner && Target is Component { IsAttached: true } component && ReferenceEquals(component.GameObject, owner);
    }

    public void Update(float deltaTime)
    {
        // Checked before Paused, so a paused tween also ends with its target.
        if (TargetDestroyed())
        {
            Release(callOnKill: false);
            return;
        }

        if (!Paused)
        {
            Advance(deltaTime);
        }
    }

    public void Complete()
    {
        if (Completing)
        {
            return;
        }

        var version = Version;
        if (!Started)
        {
            // A tween still in its delay must read its start values first, since a relative end or
            // a rotation end is worked out from them.
            Begin();
            OnStart?.Invoke();
            if (Version != version)
            {
                return;
            }
        }

        if (Loops > 0)
        {
            // Steps through the remaining cycles without writing values, so Finish sees the state
            // of the last one. A yoyo with 2 loops ends back at its start; an incremental 0 to 10
            // with 3 loops shifts twice and ends at 30. An endless tween skips this and finishes
            // its current cycle.
            while (CompletedLoops < Loops - 1)
            {
                CompletedLoops++;
                NextCycle(regenerateShake: false);
            }
        }

        Finish();
    }

    public void Kill(bool complete)
    {
        if (complete && !Completing)
        {
            Complete();
        }
        else
        {
            Release(callOnKill: true);
        }
    }

    /// <summary>Ends the tween; the runner takes the instance back into its pool after the current pass.</summary>
    public void Release(bool callOnKill)
    {
        // A second call must not raise Version or notify the runner again.
        if (!IsLive)
        {
            return;
        }

        // Taken before the fields are cleared, and called last, when handles already report the
        // tween as ended.
        var onKill = callOnKill ? OnKill : null;
        Version++;
        IsLive = false;
        // Dropping the references keeps a pooled instance from holding on to game objects and
        // closures.
        Transform = null;
        Camera = null;
        Target = null;
        FloatGetter = null;
        FloatSetter = null;
        ColorGetter = null;
        ColorSetter = null;
        CustomEase = null;
        OnStart = OnUpdate = OnComplete = OnKill = null;
        _runner.NoteReleased();
        onKill?.Invoke();
    }

    // An object asked to be destroyed (itself or through a parent) is already treated as gone: it dies
    // at the end of this frame, and a completion callback now would reach game code about to lose it.
    private bool TargetDestroyed() =>
        IsGone(Transform)
        || IsGone(Camera)
        || (Target is EngineObject engineObject && !ReferenceEquals(engineObject, Transform) && !ReferenceEquals(engineObject, Camera) && IsGone(engineObject));

    private static bool IsGone(EngineObject? obj)
    {
        // Absent references count as present, since number and colour tweens have no transform or
        // camera.
        if (obj is null)
        {
            return false;
        }

        if (obj.IsDestroyed || obj.IsDestroyPending)
        {
            return true;
        }

        var transform = obj switch
        {
            Component { IsAttached: true } component => component.Transform,
            SceneObject sceneObject => sceneObject.Transform,
            _ => null,
        };
        // Starts at the object itself and climbs, because the pending mark is looked up on each
        // ancestor in turn.
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.IsDestroyPending)
            {
                return true;
            }
        }

        return false;
    }

    private void Advance(double deltaTime)
    {
        // OnStart may kill the tween; going on would then write through references that Release
        // has cleared.
        var version = Version;
        if (!Started)
        {
            // With 0.1 s left and a frame of 0.25 s this gives -0.15, and 0.15 s count for the
            // tween. Without a delay the whole first frame counts.
            DelayLeft -= deltaTime;
            if (DelayLeft > TimeEpsilon)
            {
                return;
            }

            // The part of this frame after the delay ran out already counts for the tween.
            deltaTime = Math.Max(0, -DelayLeft);
            DelayLeft = 0;
            Begin();
            OnStart?.Invoke();
            if (Version != version)
            {
                return;
            }
        }

        Elapsed += deltaTime;
        // A long frame can finish several cycles: with a duration of 0.5 and 1.2 s elapsed, the
        // loop runs twice and leaves 0.2 s in the third cycle.
        while (Elapsed >= Duration - TimeEpsilon)
        {
            CompletedLoops++;
            if (Loops > 0 && CompletedLoops >= Loops)
            {
                Finish();
                return;
            }

            // The epsilon can end a cycle slightly early, so the remainder may be just below zero.
            Elapsed = Math.Max(0, Elapsed - Duration);
            NextCycle(regenerateShake: true);
            if (Duration <= TimeEpsilon)
            {
                // An endless tween of no length moves on one cycle per frame rather than spinning here.
                break;
            }
        }

        // A duration of 0 counts as fully done, which also avoids dividing by zero.
        var t = Duration > 0f ? (float)Math.Clamp(Elapsed / Duration, 0, 1) : 1f;
        // Time is mirrored before easing, so a backward cycle retraces the forward curve. With
        // OutQuad, a quarter into the way back gives progress 0.75 and eased 0.9375.
        ApplyEased(EaseOf(Backward ? 1f - t : t));
        // If a setter ended the tween, Release has cleared OnUpdate and nothing is called.
        OnUpdate?.Invoke();
    }

    private float EaseOf(float progress) => CustomEase is not null ? CustomEase(progress) : EaseFormulas.Evaluate(Ease, progress);

    private void Finish()
    {
        var version = Version;
        // Set before the endpoint is written, because the setter is already game code that could
        // call Complete.
        Completing = true;
        // Writes the endpoint itself rather than easing 1, so a custom ease that misses 1 still
        // lands exactly. A backward cycle ends at the start value.
        ApplyEndpoint(atEnd: !Backward);
        OnUpdate?.Invoke();
        // A kill from the setter or OnUpdate ends the tween here, without OnComplete.
        if (Version != version)
        {
            return;
        }

        OnComplete?.Invoke();
        if (Version != version)
        {
            return;
        }

        Release(callOnKill: true);
    }

    /// <summary>Reads the start values; the end follows from them when the tween is relative.</summary>
    private void Begin()
    {
        // From here on the handle ignores SetDelay and SetRelative.
        Started = true;
        var given3 = new Vector3(Given.X, Given.Y, Given.Z);
        switch (Kind)
        {
            case TweenKind.Position:
                Start = new Vector4(Transform!.Position, 0f);
                break;
            case TweenKind.LocalPosition:
            case TweenKind.ShakePosition:
                Start = new Vector4(Transform!.LocalPosition, 0f);
                break;
            case TweenKind.LocalScale:
                Start = new Vector4(Transform!.LocalScale, 0f);
                break;
            case TweenKind.Rotation:
                StartRotation = Transform!.Rotation;
                // A relative turn is added as Euler degrees to the current angles and then
                // converted, so the path is still the shorter way to the resulting rotation.
                EndRotation = MathUtil.Euler(Relative ? MathUtil.ToEuler(StartRotation) + given3 : given3);
                break;
            case TweenKind.LocalRotation:
                StartRotation = Transform!.LocalRotation;
                EndRotation = MathUtil.Euler(Relative ? MathUtil.ToEuler(StartRotation) + given3 : given3);
                break;
            case TweenKind.RotateBy:
            case TweenKind.ShakeRotation:
                StartRotation = Transform!.LocalRotation;
                break;
            case TweenKind.FieldOfView:
                Start = new Vector4(Camera!.FieldOfView, 0f, 0f, 0f);
                break;
            case TweenKind.OrthographicSize:
                Start = new Vector4(Camera!.OrthographicSize, 0f, 0f, 0f);
                break;
            case TweenKind.FloatProperty:
                Start = new Vector4(FloatGetter!(), 0f, 0f, 0f);
                break;
            case TweenKind.FloatValue:
                // The start was given at creation.
                break;
            case TweenKind.ColorProperty:
                var c = ColorGetter!();
                Start = new Vector4(c.R, c.G, c.B, c.A);
                break;
        }

        // With a start of 5 and 3 given, a relative tween ends at 8. The rotation and shake kinds
        // do not read End.
        End = Relative ? Start + Given : Given;
        if (Kind is TweenKind.ShakePosition or TweenKind.ShakeRotation)
        {
            BuildShakePath();
        }
    }

    /// <summary>
    /// Restart changes nothing here, since Start and End still hold for the next cycle.
    /// </summary>
    private void NextCycle(bool regenerateShake)
    {
        switch (LoopType)
        {
            case LoopType.Yoyo:
                Backward = !Backward;
                break;
            case LoopType.Incremental:
                ShiftByOneCycle();
                break;
        }

        // A fresh path for each cycle keeps a looping shake from repeating itself. Complete skips
        // this because a shake's endpoint does not depend on its path.
        if (regenerateShake && Kind is TweenKind.ShakePosition or TweenKind.ShakeRotation)
        {
            BuildShakePath();
        }
    }

    private void ShiftByOneCycle()
    {
        switch (Kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                // The rotation that takes start to end; applied again to the end it gives the next
                // one, so 0 to 90 degrees is followed by 90 to 180. Normalizing stops rounding
                // from building up over many cycles.
                var change = EndRotation * Quaternion.Inverse(StartRotation);
                StartRotation = EndRotation;
                EndRotation = Quaternion.Normalize(change * EndRotation);
                break;
            case TweenKind.RotateBy:
                // Multiplying on the right turns about the object's own axes, as ApplyEased does,
                // so the next cycle begins where this one ended.
                StartRotation = Quaternion.Normalize(StartRotation * MathUtil.Euler(Given.X, Given.Y, Given.Z));
                break;
            case TweenKind.ShakePosition:
            case TweenKind.ShakeRotation:
                // A shake returns to its start, so there is no change to add.
                break;
            default:
                // Must be taken before Start is overwritten: 0 to 10 becomes 10 to 20.
                var step = End - Start;
                Start = End;
                End += step;
                break;
        }
    }

    private void ApplyEndpoint(bool atEnd)
    {
        switch (Kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                SetRotation(atEnd ? EndRotation : StartRotation);
                break;
            case TweenKind.RotateBy:
                SetRotation(atEnd ? StartRotation * MathUtil.Euler(Given.X, Given.Y, Given.Z) : StartRotation);
                break;
            case TweenKind.ShakePosition:
                // A shake rests at its start in either direction.
                SetValue(Start);
                break;
            case TweenKind.ShakeRotation:
                SetRotation(StartRotation);
                break;
            default:
                SetValue(atEnd ? End : Start);
                break;
        }
    }

    private void ApplyEased(float eased)
    {
        switch (Kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                // Slerp takes the shorter arc between the two rotations.
                SetRotation(Quaternion.Slerp(StartRotation, EndRotation, eased));
                break;
            case TweenKind.RotateBy:
                // Scales the angles instead of using Slerp, which would see a 360 degree turn as
                // no turn at all; here eased 0.5 gives 180 degrees.
                SetRotation(StartRotation * MathUtil.Euler(Given.X * eased, Given.Y * eased, Given.Z * eased));
                break;
            case TweenKind.ShakePosition:
                SetValue(Start + new Vector4(ShakeOffset(eased), 0f));
                break;
            case TweenKind.ShakeRotation:
                SetRotation(StartRotation * MathUtil.Euler(ShakeOffset(eased)));
                break;
            default:
                // Eased values outside 0..1 carry on past the ends: from 0 to 10, eased 1.1 writes
                // 11.
                SetValue(Start + ((End - Start) * eased));
                break;
        }
    }

    private void SetValue(Vector4 value)
    {
        // Snapping is for positions, sizes and plain numbers; colour channels live in 0..1.
        if (Snapping && Kind != TweenKind.ColorProperty)
        {
            // Halves go to the even number, so 2.5 becomes 2. Only the written value is rounded;
            // Start and End keep their fractions, so no error carries over between frames.
            value = new Vector4(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z), MathF.Round(value.W));
        }

        var v3 = new Vector3(value.X, value.Y, value.Z);
        switch (Kind)
        {
            case TweenKind.Position:
                Transform!.Position = v3;
                break;
            case TweenKind.LocalPosition:
            case TweenKind.ShakePosition:
                Transform!.LocalPosition = v3;
                break;
            case TweenKind.LocalScale:
                Transform!.LocalScale = v3;
                break;
            case TweenKind.FieldOfView:
                Camera!.FieldOfView = value.X;
                break;
            case TweenKind.OrthographicSize:
                Camera!.OrthographicSize = value.X;
                break;
            case TweenKind.FloatProperty:
            case TweenKind.FloatValue:
                FloatSetter!(value.X);
                break;
            case TweenKind.ColorProperty:
                ColorSetter!(new Color(value.X, value.Y, value.Z, value.W));
                break;
        }
    }

    private void SetRotation(Quaternion rotation)
    {
        // Only Rotation works in world space; the other rotation kinds read the local rotation in
        // Begin and must write it back here.
        if (Kind == TweenKind.Rotation)
        {
            Transform!.Rotation = rotation;
        }
        else
        {
            Transform!.LocalRotation = rotation;
        }
    }

    /// <summary>
    /// A shake cycle visits random points around the start, one per 1/vibrato seconds, and ends back at
    /// the start. Each point lies roughly opposite the last one, turned by up to the randomness angle.
    /// </summary>
    private void BuildShakePath()
    {
        // At least two segments, so there is always one random point between the zero ends.
        // Vibrato 10 over 0.5 s gives 5 segments and 4 random points.
        _shakeSegments = Math.Max(2, (int)MathF.Round(ShakeVibrato * Duration));
        if (_shakePoints.Length < _shakeSegments + 1)
        {
            _shakePoints = new Vector3[_shakeSegments + 1];
        }

        var random = _runner.Random;
        var direction = RandomUnitVector(random);
        _shakePoints[0] = Vector3.Zero;
        for (var k = 1; k < _shakeSegments; k++)
        {
            // With 5 segments the points fade to 0.8, 0.6, 0.4 and 0.2 of the strength.
            var fade = ShakeFadeOut ? 1f - ((float)k / _shakeSegments) : 1f;
            _shakePoints[k] = direction * ShakeStrength * fade;
            direction = TurnAway(direction, ShakeRandomness, random);
        }

        // Written each time, since a reused buffer may still hold an old point here.
        _shakePoints[_shakeSegments] = Vector3.Zero;
    }

    private Vector3 ShakeOffset(float progress)
    {
        // The clamp keeps overshooting eases from indexing outside the path.
        var f = Math.Clamp(progress, 0f, 1f) * _shakeSegments;
        // At progress 1, f equals the segment count; the limit selects the last segment, and the
        // blend factor of 1 then gives its end point. With 5 segments, progress 0.5 lies halfway
        // between points 2 and 3.
        var k = Math.Min((int)f, _shakeSegments - 1);
        return Vector3.Lerp(_shakePoints[k], _shakePoints[k + 1], f - k);
    }

    private static Vector3 RandomUnitVector(Random random)
    {
        // An even spread of heights with an even spread of angles covers the sphere evenly,
        // whereas three random coordinates would favour the corners.
        var z = (random.NextSingle() * 2f) - 1f;
        var angle = random.NextSingle() * 2f * MathF.PI;
        var r = MathF.Sqrt(1f - (z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    private static Vector3 TurnAway(Vector3 direction, float randomnessDegrees, Random random)
    {
        // The cross product is perpendicular to the direction, so the angle below is exactly how
        // far the new direction strays from the opposite one.
        var axis = Vector3.Cross(direction, RandomUnitVector(random));
        if (axis.LengthSquared() < 1e-6f)
        {
            // The random vector was nearly parallel and gave no usable axis, so a unit axis that
            // is not close to the direction is used instead.
            axis = Vector3.Cross(direction, MathF.Abs(direction.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }

        // Anywhere from minus to plus the randomness; 0 flips straight back and forth.
        var angle = ((random.NextSingle() * 2f) - 1f) * randomnessDegrees * MathUtil.Deg2Rad;
        var turned = Vector3.Transform(-direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle));
        return Vector3.Normalize(turned);
    }
}
