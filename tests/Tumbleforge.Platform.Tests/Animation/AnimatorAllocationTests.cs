/*
 * Checks that many animators in steady play allocate no managed memory. Busy builds one controller
 * that exercises blends, layers, curves and events, and the test shares it among 200 objects.
 * After a warm-up the test compares the thread's allocated bytes before and after 300 frames. Each
 * object also counts its events, which proves that the animators were really working while
 * measured.
 */
using System.Numerics;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Animation;

public sealed class AnimatorAllocationTests : IDisposable
{
    private const int Count = 200;
    private readonly Hosting.HeadlessHost _host = Kit.Host();

    public void Dispose() => _host.Dispose();

    // Two states that hand over to each other by exit time with a blend, a looping overlay layer,
    // smooth curves on a child, colour, and events: every path an update takes in steady state.
    private static AnimatorController Busy()
    {
        // The curve on Arm needs a child of that name and the event needs a behaviour with a Hit
        // method; the test adds both to each object.
        var swing = new AnimationClip
        {
            Name = "Swing",
            Length = 0.5f,
            Curves =
            [
                new PropertyCurve { Path = "Arm", Property = AnimatedProperty.LocalRotation, Interpolation = KeyInterpolation.Smooth, Keys = [Keyframe.At(0f, Vector3.Zero), Keyframe.At(0.25f, new Vector3(0, 0, 40)), Keyframe.At(0.5f, Vector3.Zero)] },
                new PropertyCurve { Property = AnimatedProperty.LocalPosition, Keys = [Keyframe.At(0f, Vector3.Zero), Keyframe.At(0.5f, Vector3.UnitX)] },
            ],
            Events = [new AnimationEvent { Time = 0.25f, Method = "Hit" }],
        };
        var rest = new AnimationClip
        {
            Name = "Rest",
            Length = 0.3f,
            Curves = [new PropertyCurve { Property = AnimatedProperty.LocalPositionY, Keys = [Keyframe.At(0f, 0f), Keyframe.At(0.3f, 1f)] }],
            Events = [new AnimationEvent { Time = 0.1f, Method = "Hit", IntArgument = 1 }],
        };
        // The colour curve is why each object gets a MeshRenderer.
        var glow = new AnimationClip
        {
            Name = "Glow",
            Length = 1f,
            Loop = true,
            Curves =
            [
                new PropertyCurve { Property = AnimatedProperty.Color, Keys = [Keyframe.At(0f, Color.White), Keyframe.At(1f, new Color(1, 0, 0, 0.5f))] },
                new PropertyCurve { Property = AnimatedProperty.LocalScale, Interpolation = KeyInterpolation.Smooth, Keys = [new Keyframe { Time = 0f, Value = 1f }, new Keyframe { Time = 0.5f, Value = 1.2f }, new Keyframe { Time = 1f, Value = 1f }] },
            ],
        };
        return new AnimatorController
        {
            Name = "Busy",
            Layers =
            [
                new AnimatorLayer
                {
                    Name = "Base",
                    States =
                    [
                        Kit.State("Swing", swing, new AnimatorTransition { To = "Rest", HasExitTime = true, Duration = 0.1f }),
                        Kit.State("Rest", rest, new AnimatorTransition { To = "Swing", HasExitTime = true, Duration = 0.05f, Conditions = [AnimatorCondition.IsFalse("Stop")] }),
                    ],
                },
                new AnimatorLayer { Name = "Glow", Weight = 0.5f, States = [Kit.State("Glow", glow)] },
            ],
        };
    }

    [Fact]
    public void Two_hundred_busy_animators_allocate_nothing_per_frame()
    {
        var controller = Busy();
        var counters = new List<EventCounter>();
        for (var i = 0; i < Count; i++)
        {
            var animator = Kit.Animated(controller, $"Worker{i}");
            animator.GameObject.AddComponent<MeshRenderer>();
            counters.Add(animator.GameObject.AddComponent<EventCounter>());
            new SceneObject("Arm").Transform.SetParent(animator.Transform);
            // The starts are spread over the clip, so events and transitions fall in different
            // frames. Worker50, for example, starts at 50 / 200 = 0.25 of Swing, which is 0.125 s
            // in.
            animator.Play("Swing", 0, i / (float)Count);
        }

        // Two seconds of warm-up let work done only once, such as JIT compilation, happen before
        // the measurement.
        _host.Step(120);
        // LINQ's Sum allocates, so the hits are added up before the first reading here and after
        // the second one below. Moving either call between the readings would break the zero.
        var hitsBefore = counters.Sum(c => c.Hits);

        // This counter covers only the current thread and does not go down when garbage is
        // collected, so the difference is what the 300 frames allocated on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 300 frames are 5 s. More than four hits per object on average rules out a zero that
        // comes from animators standing still.
        Assert.True(counters.Sum(c => c.Hits) - hitsBefore > 4 * Count, "the events kept firing");
    }
}
