using System.Globalization;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;

/// <summary>
/// Lets an object moved by a <see cref="SplineController"/> change splines smoothly: it first travels
/// a short temporary Bézier bridge from where it is to the chosen point of the target spline, leaving
/// along its own facing and arriving along the target's direction of travel, then carries on there.
/// </summary>
public sealed class SplineFollower : Behaviour
{
    public const float DEFAULT_CONTROLLER_SPEED = 5f;

    [SerializeField]
    private Spline? m_spline;

    [SerializeField]
    private float m_smoothness = 5f;

    [SerializeField]
    private SplineController? m_controller;

    private Spline? m_originalSpline;
    private Action? m_onSwitched;
    private float m_targetPosition;
    private bool m_isOriginallyBackward;
    private bool m_isOnBridge;

    public float Smoothness
    {
        get => m_smoothness;
        set => m_smoothness = value;
    }

    /// <summary>A bridge is being travelled.</summary>
    public bool IsOnBridge => m_isOnBridge;

    /// <summary>The spline the object is on, or is bridging to.</summary>
    public Spline? TargetSpline => m_originalSpline;

    public SplineController? Controller => m_controller;

    protected override void Start()
    {
        // A switch asked for before the first update stands; joining the controller's spline now
        // would bridge onto that switch's own bridge.
        if (m_originalSpline is not null)
        {
            return;
        }

        if (m_spline)
        {
            JoinSpline(m_spline!, -1f, null);
            return;
        }

        var controller = GetComponent<SplineController>();
        if (controller?.Spline is { } spline)
        {
            m_controller = controller;
            JoinSpline(spline, -1f, null);
        }
    }

    public void JoinSpline(Spline spline, Action? onSwitched) => JoinSpline(spline, -1f, onSwitched);

    /// <summary>Joins at the point nearest to the object, kept within [<paramref name="minPointTF"/>, <paramref name="maxPointTF"/>].</summary>
    public void JoinSpline(Spline spline, float minPointTF, float maxPointTF, Action? onSwitched)
    {
        var nearest = spline.GetNearestFraction(Transform.Position, Space.World);
        JoinSpline(spline, Math.Clamp(nearest, minPointTF, Math.Max(minPointTF, maxPointTF)), onSwitched);
    }

    /// <summary>Joins <paramref name="spline"/> at <paramref name="pointTF"/>; a negative one means the point nearest to the object.</summary>
    public void JoinSpline(Spline spline, float pointTF, Action? onSwitched)
    {
        ArgumentNullException.ThrowIfNull(spline);
        m_onSwitched = onSwitched;
        if (m_isOnBridge && m_controller)
        {
            AbandonBridge(m_controller!);
        }

        if (!m_controller)
        {
            m_controller = GetComponent<SplineController>();
            if (m_controller is null)
            {
                m_controller = GameObject.AddComponent<SplineController>();
                m_controller.Speed = DEFAULT_CONTROLLER_SPEED;
            }
        }

        var controller = m_controller!;
        controller.Enabled = false;
        controller.Spline = null;
        m_originalSpline = spline;
        if (pointTF < 0f)
        {
            pointTF = spline.GetNearestFraction(Transform.Position, Space.World);
        }

        var target = spline.GetPosition(pointTF, Space.World);
        var tangent = spline.GetTangent(pointTF, Space.World);
        if (controller.Direction == SplineDirection.Backward)
        {
            controller.Direction = SplineDirection.Forward;
            m_isOriginallyBackward = true;
            tangent = -tangent;
        }

        m_targetPosition = pointTF;
        var bridge = Spline.Create(string.Format(CultureInfo.InvariantCulture, "- Bridge Spline to [{0}]", spline.Name), SplineInterpolation.Bezier);
        bridge.AutoHandles = false;
        bridge.AddPoint(new SplinePoint(Transform.Position, outHandle: Transform.Forward * m_smoothness));
        bridge.AddPoint(new SplinePoint(target, inHandle: -(tangent * m_smoothness)));

        controller.RelativePosition = 0f;
        controller.Spline = bridge;
        controller.EndReached += ReachedToSpline;
        controller.Enabled = true;
        m_isOnBridge = true;
    }

    /// <summary>Called when the controller has reached the end of the bridge.</summary>
    public void ReachedToSpline(SplineController args)
    {
        var controller = m_controller!;
        if (controller.Spline is { } bridge)
        {
            Destroy(bridge.GameObject);
        }

        controller.RelativePosition = m_targetPosition;
        controller.Spline = m_originalSpline;
        if (m_isOriginallyBackward)
        {
            controller.Direction = SplineDirection.Backward;

            // Cleared on arrival: a later switch begun while moving forward must stay forward.
            m_isOriginallyBackward = false;
        }

        controller.EndReached -= ReachedToSpline;
        m_isOnBridge = false;
        m_onSwitched?.Invoke();
    }

    private void AbandonBridge(SplineController controller)
    {
        if (controller.Spline is { } oldBridge)
        {
            Destroy(oldBridge.GameObject);
        }

        controller.EndReached -= ReachedToSpline;
        controller.Direction = m_isOriginallyBackward ? SplineDirection.Backward : SplineDirection.Forward;
        m_isOnBridge = false;
    }

    protected override void OnDestroy()
    {
        if (m_controller)
        {
            m_controller!.EndReached -= ReachedToSpline;
        }
    }
}
