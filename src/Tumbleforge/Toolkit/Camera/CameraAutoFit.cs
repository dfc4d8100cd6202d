using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

/// <summary>Shows the camera at one fixed aspect, with bars above and below or left and right.</summary>
public sealed class CameraAutoFit : Behaviour
{
    /// <summary>Width over height the view is made for (23 by 41).</summary>
    public const float TARGET_ASPECT = 0.56097174f;

    protected override void Start()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            var screen = Tumbleforge.Platform.Input.Input.ScreenSize;
            camera.Viewport = ViewportFor(screen.X, screen.Y);
        }
    }

    /// <summary>The viewport that keeps <see cref="TARGET_ASPECT"/> on a screen of this size.</summary>
    public static Rect ViewportFor(float screenWidth, float screenHeight)
    {
        var ratio = screenWidth / screenHeight / TARGET_ASPECT;
        return ratio < 1f
            ? new Rect(0f, (1f - ratio) / 2f, 1f, ratio)
            : new Rect((1f - (1f / ratio)) / 2f, 0f, 1f / ratio, 1f);
    }
}
