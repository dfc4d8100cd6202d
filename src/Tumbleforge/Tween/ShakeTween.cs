using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;

/// <summary>Shakes its object's position for ever: one-second shakes, looping without end.</summary>
public sealed class ShakeTween : Behaviour
{
    [SerializeField]
    private Vector3 m_strength = Vector3.One;

    [SerializeField]
    private int m_vibrato = 10;

    [SerializeField]
    private float m_randomness = 90f;

    private TweenHandle m_tween;

    public Vector3 Strength
    {
        get => m_strength;
        set => m_strength = value;
    }

    public int Vibrato
    {
        get => m_vibrato;
        set => m_vibrato = value;
    }

    public float Randomness
    {
        get => m_randomness;
        set => m_randomness = value;
    }

    public TweenHandle Tweener => m_tween;

    protected override void Start() => StartShake();

    /// <summary>Stops the shake where it is and starts a new one, so changed settings take effect.</summary>
    public void RestartTweener()
    {
        m_tween.Kill(complete: false);
        StartShake();
    }

    private void StartShake() =>
        m_tween = Tween.ShakePosition(Transform, 1f, m_strength, m_vibrato, m_randomness, fadeOut: false)
            .SetSnapping(false)
            .SetLoops(-1);

    protected override void OnDestroy() => m_tween.Kill(complete: false);
}
