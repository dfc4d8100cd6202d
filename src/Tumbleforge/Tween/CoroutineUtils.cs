/*
 * Builds routines that wait, or that move, scale, turn, tint and fade things over time. The public
 * overloads take an ease type or a curve, turn it into a function with ZDEase.GetEase as soon as
 * they are called, and pass it to a shared core. A core is an iterator: a step adds FrameDuration,
 * shapes the progress with the ease, writes or reports the value and yields until the next frame.
 * Colour and alpha fades have no loop of their own; they wrap the target's setter in a callback
 * for LerpColourInternal or LerpFloatInternal. No static state is kept, so routines do not affect
 * each other's timing.
 */
using System.Collections;
using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using Tumbleforge.Easing;
using EaseFunction = ZDEase.EaseFunction;
using EngineTime = Tumbleforge.Platform.Timing.Time;
using EndOfFrame = Tumbleforge.Platform.Timing.WaitForEndOfFrame;

/// <summary>
/// Reusable timed routines. Each operation only creates the routine; the caller starts it on the
/// component that should host it, so stopping or destroying that host ends it without callbacks.
/// </summary>
public static class CoroutineUtils
{
    /// <summary>Waits <paramref name="delayInSeconds"/> of scaled game time, then calls <paramref name="finishedCallback"/> if given.</summary>
    public static IEnumerator Delay(float delayInSeconds, Action? finishedCallback)
    {
        // Scaled time means that a delay of 2 takes about 4 real seconds at half speed, and does
        // not run out while game time stands still.
        yield return new WaitForSeconds(delayInSeconds);
        finishedCallback?.Invoke();
    }

    /// <summary>Waits <paramref name="delayInSeconds"/> of real time, whatever the time scale, then calls <paramref name="finishedCallback"/> if given.</summary>
    public static IEnumerator DelayRealtime(float delayInSeconds, Action? finishedCallback)
    {
        // Suits waits that must go on while the game is paused by its time scale.
        yield return new WaitForSecondsRealtime(delayInSeconds);
        finishedCallback?.Invoke();
    }

    /// <summary>Waits <paramref name="frames"/> frames; with none (or fewer) the callback runs inside the start call.</summary>
    public static IEnumerator WaitFrames(int frames, Action? finishedCallback)
    {
        // With 3 frames the loop yields three times and the callback runs on the fourth step; with
        // 0 or a negative count the loop is skipped.
        for (var k = 0; k < frames; k++)
        {
            yield return null;
        }

        finishedCallback?.Invoke();
    }

    /// <summary>Waits until the current frame has been drawn, then calls <paramref name="finishedCallback"/> if given.</summary>
    public static IEnumerator WaitForEndOfFrame(Action? finishedCallback)
    {
        // The alias EndOfFrame is needed because inside this class the plain name
        // WaitForEndOfFrame means this method, not the platform type.
        yield return EndOfFrame.Instance;
        finishedCallback?.Invoke();
    }

    // ---- transforms ----

    public static IEnumerator MoveTo(Transform transform, Vector3 origin, Vector3 target, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        MoveToInternal(false, transform, origin, target, duration, ZDEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The curve is turned into an ease here, when the routine is made, and not at its first step.
    /// </summary>
    public static IEnumerator MoveTo(Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        MoveToInternal(false, transform, origin, target, duration, ZDEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Differs from MoveTo only in the true flag, which makes SetPosition write LocalPosition, so
    /// both points are relative to the parent.
    /// </summary>
    public static IEnumerator MoveToLocal(Transform transform, Vector3 origin, Vector3 target, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        MoveToInternal(true, transform, origin, target, duration, ZDEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Origin and target are used as given; the transform's present local position is not read.
    /// </summary>
    public static IEnumerator MoveToLocal(Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        MoveToInternal(true, transform, origin, target, duration, ZDEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// There is no world form of this one: the core writes LocalScale, so a scaled parent still
    /// multiplies the result.
    /// </summary>
    public static IEnumerator ScaleTo(Transform transform, Vector3 startScale, Vector3 endScale, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        ScaleToInternal(transform, startScale, endScale, duration, ZDEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// With clamp true the curve cannot take the scale beyond the range between startScale and
    /// endScale; pass false for a bounce past the end size.
    /// </summary>
    public static IEnumerator ScaleTo(Transform transform, Vector3 startScale, Vector3 endScale, float duration, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        ScaleToInternal(transform, startScale, endScale, duration, ZDEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>Turns the world rotation to <paramref name="targetRot"/> (Euler degrees) at <paramref name="rotationSpeed"/> turns per second: 2 takes half a second.</summary>
    public static IEnumerator Rotate(Transform transform, Vector3 targetRot, float rotationSpeed, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool unscaledTime = false) =>
        RotateInternal(transform, targetRot, rotationSpeed, ZDEase.GetEase(type), onValueChanged, finishedCallback, unscaledTime);

    /// <summary>
    /// The curve shapes the turn but does not decide its end: the routine finishes when progress
    /// reaches 1, even if the curve is at another value there.
    /// </summary>
    public static IEnumerator Rotate(Transform transform, Vector3 targetRot, float rotationSpeed, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool unscaledTime = false) =>
        RotateInternal(transform, targetRot, rotationSpeed, ZDEase.GetEase(curve), onValueChanged, finishedCallback, unscaledTime);

    /// <summary>
    /// Here the third value is a time in seconds, unlike in Rotate, where a larger number makes the
    /// turn shorter.
    /// </summary>
    public static IEnumerator RotateTo(Transform transform, Vector3 targetRot, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        RotateToInternal(false, transform, targetRot, duration, ZDEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// With clamp false a curve value above 1 turns past the target before the exact end rotation
    /// is set.
    /// </summary>
    public static IEnumerator RotateTo(Transform transform, Vector3 targetRot, float duration, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        RotateToInternal(false, transform, targetRot, duration, ZDEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The true flag makes the core both read its start from LocalRotation and write back to it, so
    /// the two ends share the parent's space.
    /// </summary>
    public static IEnumerator RotateToLocal(Transform transform, Vector3 targetRot, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        RotateToInternal(true, transform, targetRot, duration, ZDEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The start is whatever local rotation the transform has at the first step, so turning the
    /// object between making and starting the routine changes the path.
    /// </summary>
    public static IEnumerator RotateToLocal(Transform transform, Vector3 targetRot, float duration, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        RotateToInternal(true, transform, targetRot, duration, ZDEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    // ---- plain values ----

    public static IEnumerator LerpFloat(float startValue, float endValue, float duration, Action<float> valueChangedCallback, Action? finishedCallback = null, ZDEase.Type type = ZDEase.Type.LINEAR, bool clamp = true, bool unscaledTime = false) =>
        LerpFloatInternal(startValue, endValue, duration, valueChangedCallback, finishedCallback, ZDEase.GetEase(type), clamp, unscaledTime);

    /// <summary>
    /// The curve is required and comes after finishedCallback, so the callback has no default here;
    /// pass null when none is wanted. LerpVector and LerpColour take the ease before the callback
    /// instead.
    /// </summary>
    public static IEnumerator LerpFloat(float startValue, float endValue, float duration, Action<float> valueChangedCallback, Action? finishedCallback, AnimationCurve? curve, bool clamp = true, bool unscaledTime = false) =>
        LerpFloatInternal(startValue, endValue, duration, valueChangedCallback, finishedCallback, ZDEase.GetEase(curve), clamp, unscaledTime);

    /// <summary>
    /// No object is touched: the caller's callback does whatever is to be done with the value, and
    /// it must not be null.
    /// </summary>
    public static IEnumerator LerpVector(Vector3 startValue, Vector3 endValue, float duration, Action<Vector3> valueChangedCallback, ZDEase.Type type = ZDEase.Type.LINEAR, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpVectorInternal(startValue, endValue, duration, valueChangedCallback, ZDEase.GetEase(type), finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The curve gives one blend for x, y and z together, so the value stays on the straight line
    /// through the two ends.
    /// </summary>
    public static IEnumerator LerpVector(Vector3 startValue, Vector3 endValue, float duration, Action<Vector3> valueChangedCallback, AnimationCurve? curve, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpVectorInternal(startValue, endValue, duration, valueChangedCallback, ZDEase.GetEase(curve), finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The alpha channel is interpolated along with the other three.
    /// </summary>
    public static IEnumerator LerpColour(Color startColour, Color endColour, float duration, Action<Color> valueChangedCallback, ZDEase.Type type = ZDEase.Type.LINEAR, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColourInternal(startColour, endColour, duration, valueChangedCallback, ZDEase.GetEase(type), finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The last colour reported is the one the curve gives at its end, which is endColour only if
    /// the curve finishes at 1.
    /// </summary>
    public static IEnumerator LerpColour(Color startColour, Color endColour, float duration, Action<Color> valueChangedCallback, AnimationCurve? curve, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColourInternal(startColour, endColour, duration, valueChangedCallback, ZDEase.GetEase(curve), finishedCallback, clamp, unscaledTime);

    // ---- colours of objects ----

    public static IEnumerator LerpGraphicColour(Graphic graphic, Color startColour, Color endColour, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        TintColour(graphic, startColour, endColour, duration, ZDEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// A null graphic throws in this call, as TintColour is not an iterator and checks its target
    /// at once.
    /// </summary>
    public static IEnumerator LerpGraphicColour(Graphic graphic, Color startColour, Color endColour, float duration, AnimationCurve? curve, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        TintColour(graphic, startColour, endColour, duration, ZDEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>Drives the renderer's own colour: every mesh renderer carries its own, so no other renderer changes with it.</summary>
    public static IEnumerator LerpRendererColour(MeshRenderer renderer, Color startColour, Color endColour, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        TintColour(renderer, startColour, endColour, duration, ZDEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// MeshRenderer and Graphic go through the same TintColour, which needs only the Color property
    /// of ITintable.
    /// </summary>
    public static IEnumerator LerpRendererColour(MeshRenderer renderer, Color startColour, Color endColour, float duration, AnimationCurve? curve, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        TintColour(renderer, startColour, endColour, duration, ZDEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    // ---- alpha ----

    /// <summary>Interpolates <paramref name="color"/> from alpha <paramref name="startAlpha"/> to <paramref name="endAlpha"/>; the colour's own alpha plays no part.</summary>
    public static IEnumerator LerpAlpha(Color color, float startAlpha, float endAlpha, float duration, Action<Color> valueChangedCallback, ZDEase.Type type = ZDEase.Type.LINEAR, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColourInternal(color.WithAlpha(startAlpha), color.WithAlpha(endAlpha), duration, valueChangedCallback, ZDEase.GetEase(type), finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The callback gets the whole colour here, not the alpha alone as in the overloads that take
    /// an object.
    /// </summary>
    public static IEnumerator LerpAlpha(Color color, float startAlpha, float endAlpha, float duration, Action<Color> valueChangedCallback, AnimationCurve? curve, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        LerpColourInternal(color.WithAlpha(startAlpha), color.WithAlpha(endAlpha), duration, valueChangedCallback, ZDEase.GetEase(curve), finishedCallback, clamp, unscaledTime);

    /// <summary>Fades the graphic's alpha, keeping the colour it has now; <paramref name="onValueChanged"/> gets the alpha only.</summary>
    public static IEnumerator LerpAlpha(Graphic graphic, float startAlpha, float endAlpha, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        TintAlpha(graphic, startAlpha, endAlpha, duration, ZDEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// The present colour is read in this call, so a routine kept and started later still fades
    /// with the older colour.
    /// </summary>
    public static IEnumerator LerpAlpha(Graphic graphic, float startAlpha, float endAlpha, float duration, AnimationCurve? curve, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        TintAlpha(graphic, startAlpha, endAlpha, duration, ZDEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>Fades the renderer's own colour's alpha, keeping the colour it has now.</summary>
    public static IEnumerator LerpAlpha(MeshRenderer renderer, float startAlpha, float endAlpha, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        TintAlpha(renderer, startAlpha, endAlpha, duration, ZDEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// Any alpha the renderer has now is ignored; the fade begins at startAlpha, which may show as
    /// a jump if the two differ.
    /// </summary>
    public static IEnumerator LerpAlpha(MeshRenderer renderer, float startAlpha, float endAlpha, float duration, AnimationCurve? curve, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        TintAlpha(renderer, startAlpha, endAlpha, duration, ZDEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// A group has a plain alpha and no colour, so this goes through the float core and not the
    /// tint helpers.
    /// </summary>
    public static IEnumerator LerpAlpha(CanvasGroup canvasGroup, float startAlpha, float endAlpha, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        GroupAlpha(canvasGroup, startAlpha, endAlpha, duration, ZDEase.GetEase(type), onValueChanged, finishedCallback, clamp, unscaledTime);

    /// <summary>
    /// With clamp false, the curve can send alpha values outside the range between startAlpha and
    /// endAlpha to the group.
    /// </summary>
    public static IEnumerator LerpAlpha(CanvasGroup canvasGroup, float startAlpha, float endAlpha, float duration, AnimationCurve? curve, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        GroupAlpha(canvasGroup, startAlpha, endAlpha, duration, ZDEase.GetEase(curve), onValueChanged, finishedCallback, clamp, unscaledTime);

    // ---- cores: they take a ready ease function ----

    /// <summary>
    /// Moves from <paramref name="origin"/> to <paramref name="target"/>. Each step first adds the
    /// frame's duration, so the start call already applies one frame's worth; while the elapsed time
    /// is within <paramref name="duration"/> another step follows, and one frame after the last the
    /// exact target is set and <paramref name="finishedCallback"/> runs.
    /// </summary>
    public static IEnumerator MoveToInternal(bool isLocal, Transform transform, Vector3 origin, Vector3 target, float duration, EaseFunction ease, Action<Vector3>? onValueChanged, Action? finishedCallback, bool clamp, bool unscaledTime)
    {
        // In an iterator the body does not run until the first step, so a null transform or ease
        // throws then, and not where the routine was made.
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(ease);
        var elapsed = 0f;
        // With duration 1 and frames of 0.25, elapsed is 0.25, 0.5, 0.75, 1 and 1.25 after the
        // steps: five in all, since 1 still passes the test. A negative duration skips the loop,
        // and the target is set at the first step.
        while (elapsed <= duration)
        {
            elapsed += FrameDuration(unscaledTime);
            var value = Lerp(origin, target, Eased(elapsed, duration, ease, clamp));
            // The position is written before the callback, so code in onValueChanged that reads
            // the transform sees the new place.
            SetPosition(transform, isLocal, value);
            onValueChanged?.Invoke(value);
            yield return null;
        }

        // Needed because the ease may not end at 1, clamp may be off, and the interpolation can be
        // a rounding error away. This last write is not reported to onValueChanged.
        SetPosition(transform, isLocal, target);
        finishedCallback?.Invoke();
    }

    public static IEnumerator ScaleToInternal(Transform transform, Vector3 startScale, Vector3 endScale, float duration, EaseFunction ease, Action<Vector3>? onValueChanged, Action? finishedCallback, bool clamp, bool unscaledTime)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(ease);
        var elapsed = 0f;
        // Same timing as the move: a duration of zero still gives one stepped value, at full time,
        // before the exact end is set.
        while (elapsed <= duration)
        {
            elapsed += FrameDuration(unscaledTime);
            var value = Lerp(startScale, endScale, Eased(elapsed, duration, ease, clamp));
            // Written before onValueChanged, so the callback finds the transform already at the
            // reported scale.
            transform.LocalScale = value;
            onValueChanged?.Invoke(value);
            yield return null;
        }

        // Comes before finishedCallback, which can therefore rely on the object having exactly
        // endScale.
        transform.LocalScale = endScale;
        finishedCallback?.Invoke();
    }

    /// <summary>
    /// Speed-based turn: the start call applies ease(0); later steps advance the progress by frame
    /// duration × <paramref name="rotationSpeed"/> and, once it reaches 1, set the end rotation exactly.
    /// </summary>
    public static IEnumerator RotateInternal(Transform transform, Vector3 targetRot, float rotationSpeed, EaseFunction ease, Action<Vector3>? onValueChanged, Action? finishedCallback, bool unscaledTime)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(ease);
        // Both ends are fixed once. Reading the start again on each step would blend from an
        // already turned rotation and distort the ease.
        var start = transform.Rotation;
        var end = MathUtil.Euler(targetRot);
        var progress = 0f;
        // Slerp takes the shorter way round: from 0 to 270 degrees about one axis it turns 90
        // degrees backwards. Whole extra turns in targetRot are lost for the same reason.
        transform.Rotation = Quaternion.Slerp(start, end, MathUtil.Clamp01(ease(progress)));
        onValueChanged?.Invoke(transform.EulerAngles);
        while (true)
        {
            // Yielding before time is added keeps the first step at ease(0), so this turn does not
            // count a frame's duration at its start as the other cores do.
            yield return null;
            // At speed 2 and frames of 0.1 seconds, progress grows by 0.2 a frame and reaches 1
            // after about five. The speed has to be positive for the turn to finish.
            progress += FrameDuration(unscaledTime) * rotationSpeed;
            if (progress >= 1f)
            {
                // The exact end replaces the last blend, and onValueChanged is not called for it;
                // only finishedCallback tells the caller.
                transform.Rotation = end;
                finishedCallback?.Invoke();
                yield break;
            }

            // Clamping the ease's output keeps an overshooting ease from turning beyond either
            // end.
            transform.Rotation = Quaternion.Slerp(start, end, MathUtil.Clamp01(ease(progress)));
            onValueChanged?.Invoke(transform.EulerAngles);
        }
    }

    /// <summary>
    /// Turns from the rotation found at the first step to <paramref name="targetRot"/>. Unlike the
    /// moves it steps only while the elapsed time is strictly below <paramref name="duration"/>, and the
    /// time fraction is never limited: <paramref name="clamp"/> limits only the blend between the two rotations.
    /// </summary>
    public static IEnumerator RotateToInternal(bool isLocal, Transform transform, Vector3 targetRot, float duration, EaseFunction ease, Action<Vector3>? onValueChanged, Action? finishedCallback, bool clamp, bool unscaledTime)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(ease);
        // Read in the space that SetRotation will write to; mixing the two would make the object
        // jump under a turned parent.
        var start = isLocal ? transform.LocalRotation : transform.Rotation;
        var end = MathUtil.Euler(targetRot);
        var elapsed = 0f;
        // With duration 1 and frames of 0.25 this gives four steps, one fewer than the moves. At
        // zero or less there are none, and the end is set at the first step.
        while (elapsed < duration)
        {
            elapsed += FrameDuration(unscaledTime);
            // The division needs no guard: elapsed starts at 0 and the loop is entered only below
            // duration, so duration is above zero. With frames of 0.3 and duration 1, the fourth
            // step asks for ease(1.2).
            var blend = ease(elapsed / duration);
            var value = Quaternion.Lerp(start, end, clamp ? MathUtil.Clamp01(blend) : blend);
            SetRotation(transform, isLocal, value);
            // Reports the angles worked out from the blended rotation, local or world to match
            // isLocal. They may be written differently from targetRot, as one rotation has several
            // sets of Euler angles.
            onValueChanged?.Invoke(MathUtil.ToEuler(value));
            yield return null;
        }

        // Removes any overshoot or rounding left by the last step, and is the only write when the
        // loop did not run.
        SetRotation(transform, isLocal, end);
        finishedCallback?.Invoke();
    }

    /// <summary>Reports each value to <paramref name="valueChangedCallback"/>; the end brings no extra value, only <paramref name="finishedCallback"/>.</summary>
    public static IEnumerator LerpFloatInternal(float startValue, float endValue, float duration, Action<float> valueChangedCallback, Action? finishedCallback, EaseFunction ease, bool clamp, bool unscaledTime)
    {
        // The callback is required, since it is this routine's only output. As in the other
        // iterators, the check runs at the first step.
        ArgumentNullException.ThrowIfNull(valueChangedCallback);
        ArgumentNullException.ThrowIfNull(ease);
        var elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += FrameDuration(unscaledTime);
            var e = Eased(elapsed, duration, ease, clamp);
            // From 10 to 20 with e at 0.25 this reports 12.5. With clamp false e may pass 1, and
            // the last value can then lie beyond endValue.
            valueChangedCallback(startValue + ((endValue - startValue) * e));
            yield return null;
        }

        // A negative duration comes straight here without any value, so a caller that needs the
        // end value then has to set it in this callback.
        finishedCallback?.Invoke();
    }

    public static IEnumerator LerpVectorInternal(Vector3 startValue, Vector3 endValue, float duration, Action<Vector3> valueChangedCallback, EaseFunction ease, Action? finishedCallback, bool clamp, bool unscaledTime)
    {
        ArgumentNullException.ThrowIfNull(valueChangedCallback);
        ArgumentNullException.ThrowIfNull(ease);
        var elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += FrameDuration(unscaledTime);
            // The callback runs before the yield, so an exception in it surfaces in the step that
            // made the value.
            valueChangedCallback(Lerp(startValue, endValue, Eased(elapsed, duration, ease, clamp)));
            yield return null;
        }

        // Reached one frame after the last value, so that value has had its frame before the
        // caller goes on.
        finishedCallback?.Invoke();
    }

    public static IEnumerator LerpColourInternal(Color startColour, Color endColour, float duration, Action<Color> valueChangedCallback, EaseFunction ease, Action? finishedCallback, bool clamp, bool unscaledTime)
    {
        ArgumentNullException.ThrowIfNull(valueChangedCallback);
        ArgumentNullException.ThrowIfNull(ease);
        var elapsed = 0f;
        // Zero duration passes this test once, and Eased then counts the time as complete, so the
        // callback gets the end of the ease right away.
        while (elapsed <= duration)
        {
            elapsed += FrameDuration(unscaledTime);
            var e = Eased(elapsed, duration, ease, clamp);
            // One blend serves all four channels. When both colours have the same red, green and
            // blue, as in the alpha fades, those differences are 0 and only the alpha changes.
            valueChangedCallback(new Color(
                startColour.R + ((endColour.R - startColour.R) * e),
                startColour.G + ((endColour.G - startColour.G) * e),
                startColour.B + ((endColour.B - startColour.B) * e),
                startColour.A + ((endColour.A - startColour.A) * e)));
            yield return null;
        }

        finishedCallback?.Invoke();
    }

    // ---- helpers ----

    private static IEnumerator TintColour(ITintable target, Color startColour, Color endColour, float duration, EaseFunction ease, Action<Color>? onValueChanged, Action? finishedCallback, bool clamp, bool unscaledTime)
    {
        // This method is not an iterator, so a null target throws when the routine is made, while
        // a null ease is found only at the first step in LerpColourInternal.
        ArgumentNullException.ThrowIfNull(target);
        return LerpColourInternal(startColour, endColour, duration, value =>
        {
            // The target is set first, then the caller is told, so the callback can read or
            // replace the colour for this frame.
            target.Color = value;
            onValueChanged?.Invoke(value);
        }, ease, finishedCallback, clamp, unscaledTime);
    }

    // The colour is taken now, when the routine is made, not when it first steps.
    private static IEnumerator TintAlpha(ITintable target, float startAlpha, float endAlpha, float duration, EaseFunction ease, Action<float>? onValueChanged, Action? finishedCallback, bool clamp, bool unscaledTime)
    {
        // Has to come before the colour is read on the next line.
        ArgumentNullException.ThrowIfNull(target);
        var colour = target.Color;
        return LerpColourInternal(colour.WithAlpha(startAlpha), colour.WithAlpha(endAlpha), duration, value =>
        {
            // Writes the whole colour, so a tint made elsewhere during the fade lasts only until
            // the next step.
            target.Color = value;
            onValueChanged?.Invoke(value.A);
        }, ease, finishedCallback, clamp, unscaledTime);
    }

    private static IEnumerator GroupAlpha(CanvasGroup canvasGroup, float startAlpha, float endAlpha, float duration, EaseFunction ease, Action<float>? onValueChanged, Action? finishedCallback, bool clamp, bool unscaledTime)
    {
        // Checked at once, as in the tint helpers, because this method only builds the routine and
        // holds no yield of its own.
        ArgumentNullException.ThrowIfNull(canvasGroup);
        return LerpFloatInternal(startAlpha, endAlpha, duration, value =>
        {
            // The closure keeps a reference to the group, so the routine goes on writing to that
            // same group until it ends or is stopped.
            canvasGroup.Alpha = value;
            onValueChanged?.Invoke(value);
        }, finishedCallback, ease, clamp, unscaledTime);
    }

    /// <summary>
    /// Asked for anew at each step, so a change of time scale takes effect during a running
    /// routine. With scaled time stopped, elapsed does not grow and the loops repeat the same
    /// value.
    /// </summary>
    private static float FrameDuration(bool unscaledTime) => unscaledTime ? EngineTime.UnscaledDeltaTime : EngineTime.DeltaTime;

    // A duration of zero or less counts as already over: dividing by it would write NaN or infinity
    // into the target while no game time passes.
    private static float Eased(float elapsed, float duration, EaseFunction ease, bool clamp)
    {
        // At 0.5 seconds of 2 the fraction is 0.25. On the last step it can exceed 1, as elapsed
        // is increased before it is used.
        var t = duration > 0f ? elapsed / duration : 1f;
        if (!clamp)
        {
            // Both limits are off: the ease may get a time above 1, and its result may go outside
            // 0 to 1.
            return ease(t);
        }

        // The inner limit keeps the ease within its time range; the outer one cuts results such as
        // 1.1 to 1. Both are needed, because an ease can overshoot at a time within the range.
        return MathUtil.Clamp01(ease(MathUtil.Clamp01(t)));
    }

    /// <summary>
    /// Does not limit e: from 0 to 10, a blend of 1.2 gives 12. This is what lets an unclamped ease
    /// pass the target.
    /// </summary>
    private static Vector3 Lerp(Vector3 from, Vector3 to, float e) => from + ((to - from) * e);

    /// <summary>
    /// Keeps the choice of space in one place, so the stepped values and the final target are
    /// written to the same property.
    /// </summary>
    private static void SetPosition(Transform transform, bool isLocal, Vector3 value)
    {
        if (isLocal)
        {
            transform.LocalPosition = value;
        }
        else
        {
            transform.Position = value;
        }
    }

    /// <summary>
    /// Must agree with the space in which RotateToInternal read its start rotation; both follow the
    /// same isLocal flag.
    /// </summary>
    private static void SetRotation(Transform transform, bool isLocal, Quaternion value)
    {
        if (isLocal)
        {
            transform.LocalRotation = value;
        }
        else
        {
            transform.Rotation = value;
        }
    }
}
