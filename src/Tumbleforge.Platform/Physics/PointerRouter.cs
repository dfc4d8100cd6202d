using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// Delivers pointer presses, drags and releases to objects in the world: a press goes to the object
/// whose collider the ray from the main camera through the pointer hits first, unless the UI took it;
/// the drags and the release then keep going to that object, even if its collider was switched off
/// meanwhile (a dragged piece turns its collider off so it does not hit itself).
/// </summary>
public sealed class PointerRouter : IPreUpdateSystem
{
    private readonly PointerEventData _event = new();
    private readonly List<Behaviour> _receivers = new(4);
    private SceneObject? _pressed;
    private Vector2 _lastPosition;

    /// <summary>Layers the press ray can hit: all but "Ignore Raycast" (glass in front of a level, say).</summary>
    public int LayerMask { get; set; } = Physics.AllLayers & ~(1 << IgnoreRaycastLayer);

    private const int IgnoreRaycastLayer = 2;

    /// <summary>The object that took the current press, if any.</summary>
    public SceneObject? PressedObject => _pressed ? _pressed : null;

    public static PointerRouter Current => EngineRuntime.Current.GetOrAddSystem(static () => new PointerRouter());

    /// <summary>The first collider under a screen point, seen from the main camera.</summary>
    public static bool RaycastFromCamera(Vector2 screenPoint, out RaycastHit hit, int layerMask = Physics.AllLayers)
    {
        hit = default;
        var camera = Camera.Main;
        if (camera is null)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screenPoint);
        return Physics.Raycast(ray, out hit, camera.FarClip, layerMask);
    }

    public void PreUpdate()
    {
        var input = EngineRuntime.Current.Input;
        var position = input.MousePosition;
        if (input.GetMouseButtonDown(0))
        {
            Press(position);
        }
        else if (_pressed is not null && input.GetMouseButton(0) && position != _lastPosition)
        {
            Fill(position);
            Send(static (b, e) => b.OnPointerDrag(e));
        }

        if (_pressed is not null && !input.GetMouseButton(0))
        {
            Fill(position);
            Send(static (b, e) => b.OnPointerUp(e));
            _pressed = null;
        }

        _lastPosition = position;
    }

    private void Press(Vector2 position)
    {
        _pressed = null;
        if (EventSystem.Current.ClaimedPress || !RaycastFromCamera(position, out var hit, LayerMask))
        {
            return;
        }

        _pressed = hit.Collider.GameObject;
        _event.PressPosition = position;
        _event.PressWorldPosition = hit.Point;
        _event.PressedObject = _pressed;
        _event.Button = 0;
        _lastPosition = position;
        Fill(position);
        Send(static (b, e) => b.OnPointerDown(e));
    }

    private void Fill(Vector2 position)
    {
        _event.Delta = position - _lastPosition;
        _event.Position = position;
    }

    private void Send(Action<Behaviour, PointerEventData> hook)
    {
        if (!_pressed)
        {
            return;
        }

        _receivers.Clear();
        _pressed!.GetComponents(_receivers);
        foreach (var receiver in _receivers)
        {
            if (!receiver.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                hook(receiver, _event);
            }
            catch (Exception exception)
            {
                Diagnostics.Log.Write(Diagnostics.LogType.Exception, $"Pointer hook of {receiver}: {exception.GetType().Name}: {exception.Message}", exception.ToString());
            }
        }
    }
}
