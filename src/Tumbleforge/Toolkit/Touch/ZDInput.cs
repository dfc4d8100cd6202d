using ZDCore;

/// <summary>Finger presses through the service core, so touch code reads one source on every device (the left mouse button is finger 0).</summary>
public static class ZDInput
{
    public static bool GetMouseButtonDown(int fingerIndex) => Orvel.Core.GetMouseButtonDown(fingerIndex);

    public static bool GetMouseButton(int fingerIndex) => Orvel.Core.GetMouseButton(fingerIndex);

    public static bool GetMouseButtonUp(int fingerIndex) => Orvel.Core.GetMouseButtonUp(fingerIndex);
}
