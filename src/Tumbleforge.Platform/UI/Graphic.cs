using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.UI;

/// <summary>
/// Something a canvas draws in its rect: an image or a text. Drawn in hierarchy order (later
/// siblings on top) with its colour times the tint that button transitions fade, times the alpha
/// of the canvas groups above it. With <see cref="RaycastTarget"/> it catches the pointer.
/// </summary>
public abstract class Graphic : Behaviour, ITintable
{
    [SerializeField]
    private Color m_color = Color.White;

    [SerializeField]
    private bool m_raycastTarget = true;

    private Color _tint = Color.White;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _fadeUnscaled;

    /// <summary>The authored colour; tweens and game code set this.</summary>
    public Color Color
    {
        get => m_color;
        set => m_color = value;
    }

    /// <summary>Whether the pointer stops on this graphic (and reaches the selectable above it).</summary>
    public bool RaycastTarget
    {
        get => m_raycastTarget;
        set => m_raycastTarget = value;
    }

    /// <summary>The multiplier a transition fades towards, white when none: kept apart from <see cref="Color"/> so they do not fight.</summary>
    public Color Tint => _tint;

    internal bool IsFading { get; private set; }

    /// <summary>Held by the UI system's list of fading graphics, so a fade restarted in the same frame is not listed twice.</summary>
    internal bool InFadeList { get; set; }

    /// <summary>The colour drawn, before canvas-group alpha.</summary>
    public Color DrawColor => Multiply(m_color, _tint);

    public RectTransform RectTransform => UiObjects.RectTransformOf(GameObject);

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Fades the tint to <paramref name="target"/> (keeping the tint's alpha unless <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha = true)
    {
        if (!useAlpha)
        {
            target = target with { A = (IsFading ? _fadeTo : _tint).A };
        }

        StartFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades only the tint's alpha, leaving a colour fade in progress heading for its colour.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var towards = IsFading ? _fadeTo : _tint;
        StartFade(towards with { A = alpha }, duration, ignoreTimeScale);
    }

    /// <summary>Sets the tint at once, ending any fade.</summary>
    public void SetTint(Color tint)
    {
        _tint = tint;
        StopFade();
    }

    /// <summary>Whether a point of this graphic's own rect space catches the pointer; the rect by default.</summary>
    public virtual bool Raycast(System.Numerics.Vector2 localPoint, Rect rect) => rect.Contains(localPoint);

    protected internal override void OnEnable()
    {
        UiObjects.RectTransformOf(GameObject);
        UiSystem.Current.Add(this);
    }

    protected internal override void OnDisable()
    {
        UiSystem.Current.Remove(this);
        if (IsFading)
        {
            // Nothing advances a hidden graphic's fade, so land where it was going.
            _tint = _fadeTo;
            StopFade();
        }
    }

    /// <summary>Moves the fade on; returns false once it has finished.</summary>
    internal bool AdvanceFade(float scaledDelta, float unscaledDelta)
    {
        if (!IsFading)
        {
            return false;
        }

        _fadeElapsed += _fadeUnscaled ? unscaledDelta : scaledDelta;
        var t = _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
        _tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f)
        {
            IsFading = false;
            return false;
        }

        return true;
    }

    private void StartFade(Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            SetTint(target);
            return;
        }

        if (target == _tint)
        {
            StopFade();
            return;
        }

        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        IsFading = true;
        if (!InFadeList)
        {
            InFadeList = true;
            UiSystem.Current.AddFading(this);
        }
    }

    private void StopFade() => IsFading = false;

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
