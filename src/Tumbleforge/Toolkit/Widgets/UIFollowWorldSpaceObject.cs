using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDUserInterface;

/// <summary>Keeps a user-interface element over a world object, offset by a few canvas units.</summary>
public sealed class UIFollowWorldSpaceObject : Behaviour
{
    [SerializeField]
    private Transform? m_followTarget;

    [SerializeField]
    private Canvas? m_canvas;

    [SerializeField]
    private bool m_follow = true;

    [SerializeField]
    private Vector2 m_offset;

    public bool Follow
    {
        get => m_follow;
        set => m_follow = value;
    }

    protected override void Start()
    {
        if (m_canvas is null && ScreenManager.Exist)
        {
            m_canvas = ScreenManager.Instance!.GetCanvas();
        }

        m_canvas ??= GetComponentInParent<Canvas>();
        SetPosition();
    }

    // After every update, so the target's move this frame is followed this frame.
    protected override void LateUpdate()
    {
        if (m_followTarget is not null && m_canvas is not null && m_follow)
        {
            SetPosition();
        }
    }

    public void SetCanvas(Canvas canvas) => m_canvas = canvas;

    public void SetTarget(Transform trans) => m_followTarget = trans;

    /// <summary>
    /// Puts the element's pivot over the target's screen point plus the offset, in canvas units, so it
    /// does not matter how the element is anchored.
    /// </summary>
    public void SetPosition()
    {
        if (m_followTarget is null || !IsAlive(m_followTarget) || m_canvas is null)
        {
            return;
        }

        var screen = RectTransformUtility.WorldToScreenPoint(null, m_followTarget.Position);
        if (!m_canvas.ScreenToCanvasPoint(screen, out var wanted))
        {
            return;
        }

        var rect = GetComponent<RectTransform>();
        if (rect is null)
        {
            Transform.LocalPosition = new Vector3(wanted + m_offset, 0f);
            return;
        }

        var now = Vector2.Transform(Vector2.Zero, rect.LocalToCanvas);
        var move = wanted + m_offset - now;
        Transform.LocalPosition += new Vector3(move, 0f);
    }
}
