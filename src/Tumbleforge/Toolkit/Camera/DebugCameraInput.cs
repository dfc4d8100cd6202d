using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

namespace ZDGameplay;

/// <summary>
/// The band of the screen that steers the developer camera: an image that is hit by touches but
/// drawn invisible unless shown, across the middle half of the screen's height.
/// </summary>
public sealed class DebugCameraInput : BaseBehaviour
{
    public const float DEFAULT_X_SCALE = 1f;
    public const float DEFAULT_Y_SCALE = 0.5f;
    public const float Y_POS = 0.75f;
    public const int SORT_ORDER = 99;
    public const int OBJECT_LAYER = 2;

    private readonly Color m_showColour = new(1f, 0f, 0f, 0.3f);
    private readonly Color m_hiddenColour = new(0f, 0f, 0f, 0f);
    private Image? m_image;
    private bool m_inputDown;
    private RectTransform? m_rect;

    public bool InputDown => m_inputDown;

    public Image? Image => m_image;

    public RectTransform? Rect => m_rect;

    protected override void Awake()
    {
        m_rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        m_image = GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        m_image.Color = m_hiddenColour;
        m_image.RaycastTarget = true;
    }

    protected override void Start()
    {
        SetSize();
        SetSorting();
    }

    private void SetSize()
    {
        var scaler = GetComponentInParent<CanvasScaler>();
        var size = scaler is not null ? scaler.ReferenceResolution : Input.ScreenSize;
        var height = size.Y * DEFAULT_Y_SCALE;
        // Anchored at the centre of the parent, the band's centre is at the middle of the screen:
        // its bottom sits a quarter of the height up, its top three quarters.
        var rect = m_rect!;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(size.X * DEFAULT_X_SCALE, height);
        rect.AnchoredPosition = new Vector2(0f, (size.Y * Y_POS) - height - (size.Y * 0.5f));
    }

    private void SetSorting()
    {
        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SORT_ORDER;
        var layer = Layers.NameToLayer("UI");
        GameObject.Layer = layer >= 0 ? layer : OBJECT_LAYER;
    }

    public void ToggleInputView(bool show)
    {
        if (m_image is not null)
        {
            m_image.Color = show ? m_showColour : m_hiddenColour;
        }
    }

    protected override void OnPointerDown(PointerEventData pointer) => m_inputDown = true;

    protected override void OnPointerUp(PointerEventData pointer) => m_inputDown = false;

    public void SetParent(Transform parent)
    {
        Transform.SetParent(parent, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }
}
