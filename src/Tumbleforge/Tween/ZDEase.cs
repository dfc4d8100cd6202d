using Tumbleforge.Platform.Tweening;
using Tumbleforge.Easing;

/// <summary>
/// The toolkit's easing functions by name and by <see cref="Type"/>. Every function forwards to the
/// engine's <see cref="EaseFormulas"/>, so the tween routines and the engine's tweens can never ease
/// differently. Nothing clamps <c>x</c>: the back and elastic eases leave 0..1, and the circular ones
/// give NaN outside it.
/// </summary>
public static class ZDEase
{
    /// <summary>Maps a progress fraction (0 at the start of a transition, 1 at its end) to an eased fraction.</summary>
    public delegate float EaseFunction(float value);

    /// <summary>The eases by number; the numbers are authored in content, so they never change.</summary>
    public enum Type
    {
        LINEAR = 0,
        IN_SINE = 1,
        OUT_SINE = 2,
        IN_OUT_SINE = 3,
        IN_BACK = 4,
        OUT_BACK = 5,
        IN_OUT_BACK = 6,
        IN_QUAD = 7,
        OUT_QUAD = 8,
        IN_OUT_QUAD = 9,
        IN_CUBIC = 10,
        OUT_CUBIC = 11,
        IN_OUT_CUBIC = 12,
        IN_QUART = 13,
        OUT_QUART = 14,
        IN_OUT_QUART = 15,
        IN_QUINT = 16,
        OUT_QUINT = 17,
        IN_OUT_QUINT = 18,
        IN_EXPO = 19,
        OUT_EXPO = 20,
        IN_OUT_EXPO = 21,
        IN_CIRC = 22,
        OUT_CIRC = 23,
        IN_OUT_CIRC = 24,
        IN_ELASTIC = 25,
        OUT_ELASTIC = 26,
        IN_OUT_ELASTIC = 27,
        IN_BOUNCE = 28,
        OUT_BOUNCE = 29,
        IN_OUT_BOUNCE = 30,
        NONE = 31,
    }

    public const float IN_BACK_C1 = EaseFormulas.BackC1;
    public const float IN_BACK_C3 = EaseFormulas.BackC3;
    public const float OUT_BACK_C1 = EaseFormulas.BackC1;
    public const float OUT_BACK_C3 = EaseFormulas.BackC3;
    public const float IN_OUT_BACK_C1 = EaseFormulas.BackC1;
    public const float IN_OUT_BACK_C2 = EaseFormulas.BackC2;
    public const float OUT_BOUNCE_N1 = EaseFormulas.BounceN1;
    public const float OUT_BOUNCE_D1 = EaseFormulas.BounceD1;

    /// <summary>
    /// The function of <paramref name="type"/>; <see cref="Type.NONE"/> and unknown numbers ease linearly.
    /// The functions are static, so the delegate handed out is the compiler's cached one: asking
    /// for an ease costs no allocation.
    /// </summary>
    public static EaseFunction GetEase(Type type) => type switch
    {
        Type.IN_SINE => EaseInSine,
        Type.OUT_SINE => EaseOutSine,
        Type.IN_OUT_SINE => EaseInOutSine,
        Type.IN_BACK => EaseInBack,
        Type.OUT_BACK => EaseOutBack,
        Type.IN_OUT_BACK => EaseInOutBack,
        Type.IN_QUAD => EaseInQuad,
        Type.OUT_QUAD => EaseOutQuad,
        Type.IN_OUT_QUAD => EaseInOutQuad,
        Type.IN_CUBIC => EaseInCubic,
        Type.OUT_CUBIC => EaseOutCubic,
        Type.IN_OUT_CUBIC => EaseInOutCubic,
        Type.IN_QUART => EaseInQuart,
        Type.OUT_QUART => EaseOutQuart,
        Type.IN_OUT_QUART => EaseInOutQuart,
        Type.IN_QUINT => EaseInQuint,
        Type.OUT_QUINT => EaseOutQuint,
        Type.IN_OUT_QUINT => EaseInOutQuint,
        Type.IN_EXPO => EaseInExpo,
        Type.OUT_EXPO => EaseOutExpo,
        Type.IN_OUT_EXPO => EaseInOutExpo,
        Type.IN_CIRC => EaseInCirc,
        Type.OUT_CIRC => EaseOutCirc,
        Type.IN_OUT_CIRC => EaseInOutCirc,
        Type.IN_ELASTIC => EaseInElastic,
        Type.OUT_ELASTIC => EaseOutElastic,
        Type.IN_OUT_ELASTIC => EaseInOutElastic,
        Type.IN_BOUNCE => EaseInBounce,
        Type.OUT_BOUNCE => EaseOutBounce,
        Type.IN_OUT_BOUNCE => EaseInOutBounce,
        _ => Linear,
    };

    /// <summary>
    /// A function that reads <paramref name="curve"/> at time <c>value</c>, with the curve's own
    /// behaviour outside its keys; no curve eases linearly.
    /// </summary>
    public static EaseFunction GetEase(AnimationCurve? curve) => curve is null ? Linear : curve.Evaluate;

    public static float Linear(float x) => EaseFormulas.Linear(x);

    public static float EaseInSine(float x) => EaseFormulas.EaseInSine(x);

    public static float EaseOutSine(float x) => EaseFormulas.EaseOutSine(x);

    public static float EaseInOutSine(float x) => EaseFormulas.EaseInOutSine(x);

    public static float EaseInBack(float x) => EaseFormulas.EaseInBack(x);

    public static float EaseOutBack(float x) => EaseFormulas.EaseOutBack(x);

    public static float EaseInOutBack(float x) => EaseFormulas.EaseInOutBack(x);

    public static float EaseInQuad(float x) => EaseFormulas.EaseInQuad(x);

    public static float EaseOutQuad(float x) => EaseFormulas.EaseOutQuad(x);

    public static float EaseInOutQuad(float x) => EaseFormulas.EaseInOutQuad(x);

    public static float EaseInCubic(float x) => EaseFormulas.EaseInCubic(x);

    public static float EaseOutCubic(float x) => EaseFormulas.EaseOutCubic(x);

    public static float EaseInOutCubic(float x) => EaseFormulas.EaseInOutCubic(x);

    public static float EaseInQuart(float x) => EaseFormulas.EaseInQuart(x);

    public static float EaseOutQuart(float x) => EaseFormulas.EaseOutQuart(x);

    public static float EaseInOutQuart(float x) => EaseFormulas.EaseInOutQuart(x);

    public static float EaseInQuint(float x) => EaseFormulas.EaseInQuint(x);

    public static float EaseOutQuint(float x) => EaseFormulas.EaseOutQuint(x);

    public static float EaseInOutQuint(float x) => EaseFormulas.EaseInOutQuint(x);

    public static float EaseInExpo(float x) => EaseFormulas.EaseInExpo(x);

    public static float EaseOutExpo(float x) => EaseFormulas.EaseOutExpo(x);

    public static float EaseInOutExpo(float x) => EaseFormulas.EaseInOutExpo(x);

    public static float EaseInCirc(float x) => EaseFormulas.EaseInCirc(x);

    public static float EaseOutCirc(float x) => EaseFormulas.EaseOutCirc(x);

    public static float EaseInOutCirc(float x) => EaseFormulas.EaseInOutCirc(x);

    public static float EaseInElastic(float x) => EaseFormulas.EaseInElastic(x);

    public static float EaseOutElastic(float x) => EaseFormulas.EaseOutElastic(x);

    public static float EaseInOutElastic(float x) => EaseFormulas.EaseInOutElastic(x);

    public static float EaseInBounce(float x) => EaseFormulas.EaseInBounce(x);

    public static float EaseOutBounce(float x) => EaseFormulas.EaseOutBounce(x);

    public static float EaseInOutBounce(float x) => EaseFormulas.EaseInOutBounce(x);
}
