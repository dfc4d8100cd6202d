/*
 * Starts timed changes of position, scale, rotation, colour, alpha or a plain number with one
 * call. A shortcut builds its routine with the matching CoroutineUtils method, which also turns
 * the ease type or curve into a function, and passes it to Run, which starts it on
 * SharedRoutineHost and returns the handle. The caller keeps that handle if the routine may have
 * to end early, and gives it to StopAuto. Targets are not tracked here, so two routines started on
 * the same property both keep writing to it until one ends or is stopped.
 */
using System.Collections;
using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;
using Tumbleforge.Platform.UI;
using Tumbleforge.Easing;
using Tumbleforge.Platform.Mathematics;
using ZDCore.Utils;

/// <summary>
/// Shortcuts that make a routine of <see cref="CoroutineUtils"/> and start it at once on the shared
/// routine host, so the caller needs no component of its own; the handle stops it there.
/// </summary>
public static class AutoExtensions
{
    /// <summary>
    /// The move runs between the two given world positions, whatever the present one: an object
    /// standing at 5 that is sent from 0 to 10 first jumps back to the start of that path.
    /// </summary>
    public static RoutineHandle AutoMoveTo(this Transform transform, Vector3 origin, Vector3 target, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.MoveTo(transform, origin, target, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The curve has no default value, so a call that names neither a type nor a curve binds to the
    /// overload above. A null curve goes on to ZDEase.GetEase, which decides the ease for it.
    /// </summary>
    public static RoutineHandle AutoMoveTo(this Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.MoveTo(transform, origin, target, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Both points are relative to the parent, because LocalPosition is written; a parent that
    /// moves meanwhile carries the object along.
    /// </summary>
    public static RoutineHandle AutoMoveToLocal(this Transform transform, Vector3 origin, Vector3 target, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.MoveToLocal(transform, origin, target, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// With clamp left true, curve output above 1 is cut to 1, so a curve meant to swing past the
    /// target needs clamp false.
    /// </summary>
    public static RoutineHandle AutoMoveToLocal(this Transform transform, Vector3 origin, Vector3 target, float duration, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.MoveToLocal(transform, origin, target, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Both ends are given by the caller. To grow from the present size, pass the transform's
    /// LocalScale as startScale.
    /// </summary>
    public static RoutineHandle AutoScaleTo(this Transform transform, Vector3 startScale, Vector3 endScale, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.ScaleTo(transform, startScale, endScale, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The exact endScale is set before finishedCallback runs, so even a curve that ends at 0.9
    /// leaves the object at endScale.
    /// </summary>
    public static RoutineHandle AutoScaleTo(this Transform transform, Vector3 startScale, Vector3 endScale, float duration, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.ScaleTo(transform, startScale, endScale, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The number is a speed, not a time: 4 finishes in about a quarter of a second, however large
    /// the angle. There is no clamp choice, as the blend is held to 0 to 1 in any case.
    /// </summary>
    public static RoutineHandle AutoRotate(this Transform transform, Vector3 targetRot, float rotationSpeed, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool unscaledTime = false) =>
        Run(CoroutineUtils.Rotate(transform, targetRot, rotationSpeed, type, onValueChanged, finishedCallback, unscaledTime));

    /// <summary>
    /// Because the blend is held, a curve that rises to 1.2 rests at the target rotation for that
    /// stretch instead of turning past it.
    /// </summary>
    public static RoutineHandle AutoRotate(this Transform transform, Vector3 targetRot, float rotationSpeed, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool unscaledTime = false) =>
        Run(CoroutineUtils.Rotate(transform, targetRot, rotationSpeed, curve, onValueChanged, finishedCallback, unscaledTime));

    /// <summary>
    /// The starting rotation is not a parameter: it is read from the transform at the routine's
    /// first step. Small and large angles both take the given duration.
    /// </summary>
    public static RoutineHandle AutoRotateTo(this Transform transform, Vector3 targetRot, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.RotateTo(transform, targetRot, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The curve can be asked for a time slightly above 1 on the last step, even with clamp true,
    /// since clamp limits only what the curve returns.
    /// </summary>
    public static RoutineHandle AutoRotateTo(this Transform transform, Vector3 targetRot, float duration, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.RotateTo(transform, targetRot, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Reads and writes LocalRotation, so the target angles are relative to the parent, and
    /// onValueChanged gets local angles too.
    /// </summary>
    public static RoutineHandle AutoRotateToLocal(this Transform transform, Vector3 targetRot, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.RotateToLocal(transform, targetRot, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// With a duration of zero or less the curve is not evaluated: the first step sets the end
    /// rotation and calls finishedCallback.
    /// </summary>
    public static RoutineHandle AutoRotateToLocal(this Transform transform, Vector3 targetRot, float duration, AnimationCurve? curve, Action<Vector3>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.RotateToLocal(transform, targetRot, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// All four channels are interpolated, alpha included. To keep the transparency steady, give
    /// both colours the same alpha.
    /// </summary>
    public static RoutineHandle AutoLerpColourTo(this Graphic graphic, Color startColour, Color endColour, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpGraphicColour(graphic, startColour, endColour, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// No exact endColour is written after the last step, so the curve has to finish at 1 for the
    /// graphic to land on it.
    /// </summary>
    public static RoutineHandle AutoLerpColourTo(this Graphic graphic, Color startColour, Color endColour, float duration, AnimationCurve? curve, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpGraphicColour(graphic, startColour, endColour, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>The renderer's own colour (every mesh renderer carries its own, so this is also the material form).</summary>
    public static RoutineHandle AutoLerpColourTo(this MeshRenderer renderer, Color startColour, Color endColour, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpRendererColour(renderer, startColour, endColour, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The renderer already has the new colour when onValueChanged is called with it.
    /// </summary>
    public static RoutineHandle AutoLerpColourTo(this MeshRenderer renderer, Color startColour, Color endColour, float duration, AnimationCurve? curve, Action<Color>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpRendererColour(renderer, startColour, endColour, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The graphic's red, green and blue are read during this call and written back with each new
    /// alpha, so a colour set elsewhere during the fade is overwritten at the next step.
    /// </summary>
    public static RoutineHandle AutoLerpAlphaTo(this Graphic graphic, float startAlpha, float endAlpha, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(graphic, startAlpha, endAlpha, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// The callback gets the alpha itself, not the progress: from 0 to 0.5, a curve value of 0.5
    /// reports 0.25.
    /// </summary>
    public static RoutineHandle AutoLerpAlphaTo(this Graphic graphic, float startAlpha, float endAlpha, float duration, AnimationCurve? curve, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(graphic, startAlpha, endAlpha, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// A null renderer throws while the routine is being built, before Run is reached, so nothing
    /// is started.
    /// </summary>
    public static RoutineHandle AutoLerpAlphaTo(this MeshRenderer renderer, float startAlpha, float endAlpha, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(renderer, startAlpha, endAlpha, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// A curve that rises and falls back to 0 gives a pulse: the fade then ends at startAlpha,
    /// because endAlpha is not set separately.
    /// </summary>
    public static RoutineHandle AutoLerpAlphaTo(this MeshRenderer renderer, float startAlpha, float endAlpha, float duration, AnimationCurve? curve, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(renderer, startAlpha, endAlpha, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// Only the group's Alpha is written; the colours of the graphics under it are left as they
    /// are.
    /// </summary>
    public static RoutineHandle AutoLerpAlphaTo(this CanvasGroup canvasGroup, float startAlpha, float endAlpha, float duration, ZDEase.Type type = ZDEase.Type.LINEAR, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(canvasGroup, startAlpha, endAlpha, duration, type, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>
    /// A negative duration writes no alpha at all and goes straight to finishedCallback, while a
    /// duration of zero still writes one value, the curve's end.
    /// </summary>
    public static RoutineHandle AutoLerpAlphaTo(this CanvasGroup canvasGroup, float startAlpha, float endAlpha, float duration, AnimationCurve? curve, Action<float>? onValueChanged = null, Action? finishedCallback = null, bool clamp = true, bool unscaledTime = false) =>
        Run(CoroutineUtils.LerpAlpha(canvasGroup, startAlpha, endAlpha, duration, curve, onValueChanged, finishedCallback, clamp, unscaledTime));

    /// <summary>A plain value interpolation, always in scaled game time: while time is stopped it makes no progress.</summary>
    public static RoutineHandle AutoLerpTo(float startValue, float endValue, float duration, Action<float> valueChangedCallback, Action? finishedCallback = null, ZDEase.Type type = ZDEase.Type.LINEAR, bool clamp = true) =>
        Run(CoroutineUtils.LerpFloat(startValue, endValue, duration, valueChangedCallback, finishedCallback, type, clamp, unscaledTime: false));

    /// <summary>Stops a routine started by one of these shortcuts; nothing more of it is called.</summary>
    public static void StopAuto(RoutineHandle handle)
    {
        // Instance is read only when a host exists. Without one there is nothing to stop, and the
        // call does nothing.
        if (SharedRoutineHost.Exist)
        {
            // The handle must come from this same host; a routine started on another component has
            // to be stopped on that component.
            SharedRoutineHost.Instance!.StopCoroutine(handle);
        }
    }

    /// <summary>
    /// The shortcuts all start their routines here, which is why StopAuto needs to look at one host
    /// only. The exclamation mark just quiets the null warning and checks nothing at run time.
    /// </summary>
    private static RoutineHandle Run(IEnumerator routine) => SharedRoutineHost.Instance!.StartCoroutine(routine);
}
