using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Tweening;

namespace Tumbleforge.Platform.Cameras;

/// <summary>
/// Picks the live virtual camera (highest priority; on a tie the one raised last) and writes the
/// output camera from it once a frame, after every update and tween, so whatever moved a virtual
/// camera this frame is seen this frame. A change of live camera blends from wherever the output
/// is at that moment, so switching again halfway through a blend never jumps. With no virtual
/// camera enabled the output camera is left entirely to whoever else moves it.
/// </summary>
public sealed class CameraDirector : IPreDrawSystem
{
    private static long s_stamp;
    private readonly List<VirtualCamera> _cameras = new();
    private VirtualCamera? _live;
    private CameraState _blendStart;
    private CameraState _output;
    private bool _hasOutput;
    private float _blendElapsed;
    private float _blendDuration;
    private Ease _blendEase;

    /// <summary>The director of the given run, made when a virtual camera or brain first asks.</summary>
    public static CameraDirector Of(EngineRuntime runtime) => runtime.GetOrAddSystem(static () => new CameraDirector());

    /// <summary>The director of the current run, if anything made one.</summary>
    public static CameraDirector? Find() => EngineRuntime.Current.GetSystem<CameraDirector>();

    internal static long NextStamp() => ++s_stamp;

    public CameraBrain? Brain { get; internal set; }

    /// <summary>The camera shown (or being blended to); none while no virtual camera is enabled.</summary>
    public VirtualCamera? LiveCamera => _live;

    public bool IsBlending { get; private set; }

    /// <summary>The state written into the output camera this frame.</summary>
    public CameraState Output => _output;

    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    /// <summary>Raised in the frame the live camera changes (previous, new).</summary>
    public event Action<VirtualCamera?, VirtualCamera>? LiveCameraChanged;

    internal void Add(VirtualCamera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    public void PreDraw()
    {
        var best = PickLive();
        if (best is null)
        {
            _live = null;
            IsBlending = false;
            _hasOutput = false;
            return;
        }

        var output = Brain is { IsActiveAndEnabled: true } brain ? brain.OutputCamera : Camera.Main;
        if (output is null)
        {
            return;
        }

        if (best != _live)
        {
            SwitchTo(best);
        }
        else if (IsBlending)
        {
            _blendElapsed += FrameSeconds();
        }

        var state = best.State;
        if (IsBlending)
        {
            // A blend of whole frames must end on its last frame, not one later for a rounding error.
            if (_blendElapsed >= _blendDuration - 1e-4f)
            {
                IsBlending = false;
            }
            else
            {
                var t = EaseFormulas.Evaluate(_blendEase, _blendElapsed / _blendDuration);
                state = CameraState.Lerp(_blendStart, state, t);
            }
        }

        Write(output, state);
    }

    private void SwitchTo(VirtualCamera next)
    {
        var previous = _live;
        _live = next;
        var duration = Brain?.BlendDuration ?? CameraBrain.DEFAULT_BLEND_SECONDS;
        // The first virtual camera cuts in: there is nothing of ours to blend from.
        if (previous is null || !_hasOutput || duration <= 0f)
        {
            IsBlending = false;
        }
        else
        {
            _blendStart = _output;
            _blendElapsed = 0f;
            _blendDuration = duration;
            _blendEase = Brain?.BlendEase ?? Ease.InOutSine;
            IsBlending = true;
        }

        LiveCameraChanged?.Invoke(previous, next);
    }

    private VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (best is null || camera.Priority > best.Priority
                || (camera.Priority == best.Priority && camera.PriorityStamp > best.PriorityStamp))
            {
                best = camera;
            }
        }

        return best;
    }

    private float FrameSeconds()
    {
        var clock = EngineRuntime.Current.Clock;
        return Brain is { IgnoreTimeScale: true } ? clock.UnscaledDeltaTime : clock.DeltaTime;
    }

    private void Write(Camera camera, in CameraState state)
    {
        camera.Transform.SetPositionAndRotation(state.Position, state.Rotation);
        camera.FieldOfView = state.FieldOfView;
        camera.OrthographicSize = state.OrthographicSize;
        _output = state;
        _hasOutput = true;
    }
}
