namespace Tumbleforge.Platform.Tweening;

/// <summary>The standard easing curves; each maps a tween's progress (0 to 1) to how far along its value is.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>How a tween with more than one cycle starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Cycles alternate: forward, then back to the start, and so on.</summary>
    Yoyo,

    /// <summary>Every cycle starts where the last one ended and moves by the same change.</summary>
    Incremental,
}
