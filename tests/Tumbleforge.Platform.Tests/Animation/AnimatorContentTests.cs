/*
 * Checks animation content from JSON files through Resources.Load to a playing Animator. The
 * constructor writes the controllers, clips and worker prefab under the names by which the JSON
 * refers to them, so a renamed entry must change in both places. The worker tests play states on
 * copies of the prefab, and the popup test plays on an object tree built in code whose names match
 * the curve paths. The last test writes faulty files of its own and reads the logged errors.
 */
using System.Numerics;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Assets;
using Tumbleforge.Platform.Tests.Scene;

namespace Tumbleforge.Platform.Tests.Animation;

public sealed class AnimatorContentTests : IDisposable
{
    /// <summary>
    /// Each state ends differently. L_Swing leaves only on the SwingIdle trigger, Throw leaves by
    /// itself at its end, and Grab has no transition and so stays in its last pose.
    /// </summary>
    private const string WorkerController = """
        {
          "type": "AnimatorController",
          "m_parameters": [{ "m_name": "SwingIdle", "m_type": "Trigger" }],
          "m_layers": [
            {
              "m_name": "Base",
              "m_defaultState": "Idle",
              "m_states": [
                { "m_name": "Idle", "m_clip": { "asset": "Animations/Worker/Idle" } },
                {
                  "m_name": "L_Swing", "m_clip": { "asset": "Animations/Worker/LeftSwing" },
                  "m_transitions": [{ "m_to": "Idle", "m_duration": 0.15, "m_conditions": [{ "m_parameter": "SwingIdle", "m_mode": "Trigger" }] }]
                },
                { "m_name": "Grab", "m_clip": { "asset": "Animations/Worker/Grab" } },
                {
                  "m_name": "Throw", "m_clip": { "asset": "Animations/Worker/Throw" },
                  "m_transitions": [{ "m_to": "Idle", "m_hasExitTime": true, "m_exitTime": 1, "m_duration": 0.1 }]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Moves Mesh but never turns it; the test of two copies relies on this when it expects an
    /// untouched rotation.
    /// </summary>
    private const string IdleClip = """
        {
          "type": "AnimationClip",
          "m_length": 1,
          "m_loop": true,
          "m_curves": [
            { "m_path": "Mesh", "m_property": "LocalPositionY", "m_interpolation": "Smooth",
              "m_keys": [{ "m_time": 0, "m_value": 0 }, { "m_time": 0.5, "m_value": 0.1 }, { "m_time": 1, "m_value": 0 }] }
          ]
        }
        """;

    /// <summary>
    /// The first and last keys are both -15, so the loop closes without a jump.
    /// </summary>
    private const string LeftSwingClip = """
        {
          "type": "AnimationClip",
          "m_length": 0.6,
          "m_loop": true,
          "m_curves": [
            { "m_path": "Mesh", "m_property": "LocalRotationZ", "m_interpolation": "Smooth",
              "m_keys": [{ "m_time": 0, "m_value": -15 }, { "m_time": 0.3, "m_value": 15 }, { "m_time": 0.6, "m_value": -15 }] }
          ]
        }
        """;

    /// <summary>
    /// The event sits on the last instant of a clip that does not loop, so it is called once and
    /// the -40 degree pose then holds.
    /// </summary>
    private const string GrabClip = """
        {
          "type": "AnimationClip",
          "m_length": 0.3,
          "m_curves": [
            { "m_path": "Mesh", "m_property": "LocalRotation",
              "m_keys": [{ "m_time": 0, "m_vector": [0, 0, 0] }, { "m_time": 0.3, "m_vector": [-40, 0, 0] }] }
          ],
          "m_events": [{ "m_time": 0.3, "m_method": "AnimationComplete" }]
        }
        """;

    /// <summary>
    /// Starts from the -40 degrees where Grab ends. The event comes at 0.2 s, at the far point of
    /// the movement and before the way back to 0.
    /// </summary>
    private const string ThrowClip = """
        {
          "type": "AnimationClip",
          "m_length": 0.4,
          "m_curves": [
            { "m_path": "Mesh", "m_property": "LocalRotation",
              "m_keys": [{ "m_time": 0, "m_vector": [-40, 0, 0] }, { "m_time": 0.2, "m_vector": [30, 0, 0] }, { "m_time": 0.4, "m_vector": [0, 0, 0] }] }
          ],
          "m_events": [{ "m_time": 0.2, "m_method": "AnimationComplete" }]
        }
        """;

    /// <summary>
    /// Every worker clip addresses the child Mesh by path, and EventRecorder is the behaviour that
    /// receives AnimationComplete.
    /// </summary>
    private const string WorkerTemplate = """
        {
          "name": "Worker",
          "components": [
            { "type": "Animator", "m_controller": { "asset": "Animations/Worker/WorkerController" } },
            { "type": "EventRecorder" }
          ],
          "children": [{ "name": "Mesh" }]
        }
        """;

    /// <summary>
    /// Neither state has a transition, so the popup stays at the end of Intro until Outro is
    /// played.
    /// </summary>
    private const string PopupController = """
        {
          "type": "AnimatorController",
          "m_layers": [
            {
              "m_name": "Base",
              "m_defaultState": "Intro",
              "m_states": [
                { "m_name": "Intro", "m_clip": { "asset": "Animations/Popup/Intro" } },
                { "m_name": "Outro", "m_clip": { "asset": "Animations/Popup/Outro" } }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// A curve without m_path acts on the animator's own object. Alpha has its last key at 0.15 s
    /// and keeps that value for the second half of the clip.
    /// </summary>
    private const string PopupIntro = """
        {
          "type": "AnimationClip",
          "m_length": 0.3,
          "m_curves": [
            { "m_path": "Panel", "m_property": "LocalScale", "m_interpolation": "Smooth",
              "m_keys": [{ "m_time": 0, "m_value": 0.6 }, { "m_time": 0.2, "m_value": 1.08 }, { "m_time": 0.3, "m_value": 1 }] },
            { "m_property": "Alpha", "m_keys": [{ "m_time": 0, "m_value": 0 }, { "m_time": 0.15, "m_value": 1 }] },
            { "m_path": "Panel/Title", "m_property": "Color", "m_keys": [{ "m_time": 0, "m_color": "#FFFFFF00" }, { "m_time": 0.3, "m_color": "#FFD040" }] }
          ]
        }
        """;

    /// <summary>
    /// Alpha falls evenly from 1 to 0 in 0.2 s, which gives the 0.5 expected halfway.
    /// </summary>
    private const string PopupOutro = """
        {
          "type": "AnimationClip",
          "m_length": 0.2,
          "m_curves": [
            { "m_path": "Panel", "m_property": "LocalScale", "m_keys": [{ "m_time": 0, "m_value": 1 }, { "m_time": 0.2, "m_value": 0.6 }] },
            { "m_property": "Alpha", "m_keys": [{ "m_time": 0, "m_value": 1 }, { "m_time": 0.2, "m_value": 0 }] }
          ]
        }
        """;

    private readonly ContentFolder _content = new();
    private readonly Hosting.HeadlessHost _host = Kit.Host();

    public AnimatorContentTests()
    {
        _content.Write("Animations/Worker/WorkerController", WorkerController);
        _content.Write("Animations/Worker/Idle", IdleClip);
        _content.Write("Animations/Worker/LeftSwing", LeftSwingClip);
        _content.Write("Animations/Worker/Grab", GrabClip);
        _content.Write("Animations/Worker/Throw", ThrowClip);
        _content.Write("Prefabs/Worker", WorkerTemplate);
        _content.Write("Animations/Popup/PopupController", PopupController);
        _content.Write("Animations/Popup/Intro", PopupIntro);
        _content.Write("Animations/Popup/Outro", PopupOutro);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void Copies_of_a_template_share_the_controller_and_play_on_their_own()
    {
        using var log = new EngineLogCapture();
        var template = Resources.Load<SceneObject>("Prefabs/Worker")!;
        var first = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        var second = EngineObject.Instantiate(template).GetComponent<Animator>()!;

        // The copies share one controller object, so playback state must be kept per animator;
        // otherwise playing Grab on the first would move the second.
        Assert.Same(first.Controller, second.Controller);
        first.Play("Grab");
        // 0.35 s is past the 0.3 s of Grab, so its end event has been called and its last key
        // reached.
        _host.RunFor(0.35f);

        var firstMesh = first.Transform.Find("Mesh")!;
        var secondMesh = second.Transform.Find("Mesh")!;
        Assert.True(first.GetCurrentAnimatorStateInfo(0).IsName("Grab"));
        Assert.True(second.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(-40, 0, 0), firstMesh.LocalRotation)) > 0.9999f);
        Assert.Equal(Quaternion.Identity, secondMesh.LocalRotation);
        Assert.Equal(["AnimationComplete"], first.GetComponent<EventRecorder>()!.Calls);
        Assert.Empty(second.GetComponent<EventRecorder>()!.Calls);
        // An unknown curve path is logged as a warning and a missing event method as an error, so
        // a quiet log shows that both were found on the copies.
        Assert.DoesNotContain(log.Entries, e => e.Type >= LogType.Warning);
    }

    [Fact]
    public void The_worker_swings_until_its_trigger_and_comes_back_to_idle_after_a_throw()
    {
        var worker = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Worker")!).GetComponent<Animator>()!;
        var recorder = worker.GetComponent<EventRecorder>()!;

        worker.Play("L_Swing");
        // One second is more than a full 0.6 s swing, so this shows that the state does not end
        // without its trigger.
        _host.RunFor(1f);
        Assert.True(worker.GetCurrentAnimatorStateInfo(0).IsName("L_Swing"));
        worker.SetTrigger("SwingIdle");
        // Longer than the blend of 0.15 s, so Idle is the current state by now.
        _host.RunFor(0.2f);
        Assert.True(worker.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        worker.Play("Throw");
        // Past the event at 0.2 s but short of the end at 0.4 s. The list holds one entry because
        // L_Swing and Idle have no events.
        _host.RunFor(0.25f);
        Assert.Equal(["AnimationComplete"], recorder.Calls);
        // 0.55 s in all, more than the 0.4 s clip followed by its 0.1 s blend.
        _host.RunFor(0.3f);
        Assert.True(worker.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_popup_fades_and_scales_in_and_out()
    {
        // The names must match the paths Panel and Panel/Title. FadeGroup on the root takes the
        // Alpha curve, and the MeshRenderer on Title takes the Color curve.
        var root = new SceneObject("Popup");
        var group = root.AddComponent<FadeGroup>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform);
        var title = new SceneObject("Title");
        title.Transform.SetParent(panel.Transform);
        var text = title.AddComponent<Rendering.MeshRenderer>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>("Animations/Popup/PopupController");

        // Longer than the 0.3 s Intro, so every curve stands at its last key.
        _host.RunFor(0.5f);
        Assert.Equal(1f, group.Alpha);
        Kit.AssertNear(Vector3.One, panel.Transform.LocalScale);
        Assert.True(Color.TryParseHex("#FFD040", out var gold));
        Assert.Equal(gold, text.Color);

        animator.Play("Outro");
        // Half of the 0.2 s Outro. The tolerance is wider here because the time is a sum of
        // several frame steps.
        _host.RunFor(0.1f);
        Kit.AssertNear(0.5f, group.Alpha, 1e-3f);
        _host.RunFor(0.2f);
        Assert.Equal(0f, group.Alpha);
        Kit.AssertNear(new Vector3(0.6f), panel.Transform.LocalScale);
    }

    [Fact]
    public void Content_mistakes_are_reported_with_the_file_or_asset_and_the_field()
    {
        // Two mistakes in one clip: a position key that gives a single m_value where a vector is
        // needed, and a property name that does not exist.
        _content.Write("Animations/Bad/Clip", """
            {
              "type": "AnimationClip",
              "m_curves": [{ "m_property": "LocalPosition", "m_keys": [{ "m_time": 0, "m_value": 2 }] }, { "m_property": "Wobble" }]
            }
            """);
        // The transition leads to a state B that the layer does not have. The layer has no name
        // and no default state either, which the last assertion uses.
        _content.Write("Animations/Bad/Controller", """
            {
              "type": "AnimatorController",
              "m_layers": [{ "m_states": [{ "m_name": "A", "m_clip": { "asset": "Animations/Bad/Clip" }, "m_transitions": [{ "m_to": "B", "m_hasExitTime": true }] }] }]
            }
            """);
        // Capture starts before loading, because some mistakes may be found while the file is read
        // and others only once the controller is in use.
        using var log = new EngineLogCapture();

        var animator = Kit.Animated(Resources.Load<AnimatorController>("Animations/Bad/Controller")!);
        _host.Step();

        var errors = log.Messages(LogType.Error).ToList();
        // The unknown property is reported with the file's path, while the two mistakes below are
        // reported with the asset's name.
        Assert.Contains(errors, e => e.Contains("content/Animations/Bad/Clip.json") && e.Contains("m_curves[1].m_property") && e.Contains("Wobble"));
        Assert.Contains(errors, e => e.Contains("'Clip'") && e.Contains("m_curves[0].m_keys[0]") && e.Contains("m_vector"));
        Assert.Contains(errors, e => e.Contains("'Controller'") && e.Contains("m_layers[0].m_states[0].m_transitions[0].m_to"));
        // The errors do not stop playback: the first state runs, and the unnamed layer answers to
        // "Base Layer".
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.A"));
    }
}
