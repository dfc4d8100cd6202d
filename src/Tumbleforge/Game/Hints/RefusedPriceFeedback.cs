using System.Numerics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tweening;
using Tumbleforge.Platform.UI;
using ZDCore.UI;
using Color = Tumbleforge.Platform.Mathematics.Color;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Answers a tap on something the player cannot afford yet: the price tag shakes and flashes red, the
/// negative button sound plays, and a short line saying how much money is missing floats up from the
/// price and goes. Works on interface price tags (Image, Text) and on world ones (TextMesh) alike; a
/// second tap while the first still plays starts again from the tag's place of rest, so taps never
/// walk it away.
/// </summary>
public sealed class RefusedPriceFeedback : Behaviour
{
    [SerializeField]
    private SceneObject? m_priceTag;

    [SerializeField]
    private SceneObject? m_message;

    [SerializeField]
    private Color m_flashColor = new(0.9f, 0.16f, 0.14f);

    /// <summary>Flash the backing of a world price tag rather than its text (the text's colour says whether it is in reach).</summary>
    [SerializeField]
    private bool m_flashBackground;

    /// <summary>How far the tag swings each way, in its parent's units (pixels on a canvas).</summary>
    [SerializeField]
    private Vector3 m_shakeStrength = new(12f, 0f, 0f);

    [SerializeField]
    private float m_shakeSeconds = 0.4f;

    [SerializeField]
    private float m_messageSeconds = 1.5f;

    /// <summary>How far the message floats up while it shows, in its parent's units.</summary>
    [SerializeField]
    private float m_messageRise = 30f;

    private const float FLASH_IN_SECONDS = 0.08f;
    private const float FLASH_OUT_SECONDS = 0.35f;

    private readonly Action m_flashBack;
    private readonly Action m_shakeEnded;
    private readonly Action m_hideMessage;
    private readonly Func<Color> m_getTint;
    private readonly Action<Color> m_setTint;

    private ITintable? m_tint;
    private Color m_tintAtRest;
    private Vector3 m_tagAtRest;
    private Vector3 m_messageAtRest;
    private bool m_restTaken;
    private TweenHandle m_shake;
    private TweenHandle m_flash;
    private TweenHandle m_rise;

    public RefusedPriceFeedback()
    {
        m_flashBack = () => m_flash = Tween.ColorTo(m_getTint!, m_setTint!, m_tintAtRest, FLASH_OUT_SECONDS).SetTarget(this);
        m_shakeEnded = RestTag;
        m_hideMessage = HideMessage;
        m_getTint = () => m_tint?.Color ?? m_tintAtRest;
        m_setTint = color =>
        {
            if (m_tint is not null)
            {
                m_tint.Color = color;
            }
        };
    }

    public SceneObject? PriceTag => m_priceTag ? m_priceTag : null;

    public SceneObject? Message => m_message ? m_message : null;

    /// <summary>The line the message shows for <paramref name="shortfall"/> money missing.</summary>
    public static string NeedMoreText(long shortfall) => "Need " + MoneyFormat.Display(shortfall) + " more";

    /// <summary>True while the message is up.</summary>
    public bool IsShowing => Message is { ActiveSelf: true };

    /// <summary>The message's text as it shows now, or empty.</summary>
    public string MessageText => Message is { } message
        ? message.GetComponentInChildren<Text>(includeInactive: true)?.Value
            ?? message.GetComponentInChildren<TextMesh>(includeInactive: true)?.Text ?? string.Empty
        : string.Empty;

    protected override void Awake()
    {
        TakeRest();
        Message?.SetActive(false);
    }

    protected override void OnDisable() => StopAll();

    /// <summary>Plays the refusal for a price <paramref name="shortfall"/> above the balance.</summary>
    public void Refuse(long shortfall)
    {
        TakeRest();
        StopAll();
        UiSounds.Play(UiSounds.Negative);
        if (PriceTag is { } tag)
        {
            m_shake = Tween.ShakePosition(tag.Transform, m_shakeSeconds, m_shakeStrength, vibrato: 24, randomness: 0f)
                .OnComplete(m_shakeEnded);
            if (m_tint is not null)
            {
                m_tintAtRest = m_tint.Color;
                m_flash = Tween.ColorTo(m_getTint, m_setTint, m_flashColor, FLASH_IN_SECONDS).SetTarget(this).OnComplete(m_flashBack);
            }
        }

        if (Message is { } message)
        {
            SetMessageText(message, NeedMoreText(Math.Max(shortfall, 0)));
            message.SetActive(true);
            message.Transform.LocalPosition = m_messageAtRest;
            m_rise = Tween.LocalMoveTo(message.Transform, m_messageAtRest + new Vector3(0f, m_messageRise, 0f), m_messageSeconds)
                .SetEase(Ease.OutCubic).OnComplete(m_hideMessage);
        }
    }

    // The places and colour at rest are taken once, before anything moved them; a tap that comes while
    // the last one still plays must not take a mid-shake position for the place of rest.
    private void TakeRest()
    {
        if (m_restTaken)
        {
            return;
        }

        m_restTaken = true;
        if (PriceTag is { } tag)
        {
            m_tagAtRest = tag.Transform.LocalPosition;
            m_tint = m_flashBackground && tag.GetComponent<TextMesh>() is { } mesh ? new BackingTint(mesh) : tag.GetComponent<ITintable>();
            m_tintAtRest = m_tint?.Color ?? Color.White;
        }

        if (Message is { } message)
        {
            m_messageAtRest = message.Transform.LocalPosition;
        }
    }

    // Every running part is ended and put back where it rests, so the next refusal starts clean.
    private void StopAll()
    {
        if (!m_restTaken)
        {
            return;
        }

        if (m_shake.IsActive)
        {
            m_shake.Kill();
        }

        if (m_flash.IsActive)
        {
            m_flash.Kill();
            m_setTint(m_tintAtRest);
        }

        RestTag();
        if (m_rise.IsActive)
        {
            m_rise.Kill();
        }

        HideMessage();
    }

    private void RestTag()
    {
        if (PriceTag is { } tag)
        {
            tag.Transform.LocalPosition = m_tagAtRest;
        }
    }

    private void HideMessage()
    {
        if (Message is { } message)
        {
            message.SetActive(false);
            message.Transform.LocalPosition = m_messageAtRest;
        }
    }

    private static void SetMessageText(SceneObject message, string value)
    {
        // The line may sit on the message itself or on a label inside its backing.
        if (message.GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            text.Value = value;
        }
        else if (message.GetComponentInChildren<TextMesh>(includeInactive: true) is { } mesh)
        {
            mesh.Text = value;
        }
    }

    private sealed class BackingTint(TextMesh mesh) : ITintable
    {
        public Color Color
        {
            get => mesh.BackgroundColor;
            set => mesh.BackgroundColor = value;
        }
    }
}
