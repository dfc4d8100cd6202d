using System.Numerics;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Animation;

/// <summary>Clips and controllers built in code for the animator tests.</summary>
internal static class Kit
{
    public const float Frame = 1f / 60f;
    public const float Tolerance = 1e-4f;

    public static AnimationClip Move(string name, float length, Vector3 from, Vector3 to, KeyInterpolation interpolation = KeyInterpolation.Linear, bool loop = false, string path = "") =>
        new()
        {
            Name = name,
            Length = length,
            Loop = loop,
            Curves =
            [
                new PropertyCurve
                {
                    Path = path,
                    Property = AnimatedProperty.LocalPosition,
                    Interpolation = interpolation,
                    Keys = [Keyframe.At(0f, from), Keyframe.At(length, to)],
                },
            ],
        };

    /// <summary>A clip that keeps the position at <paramref name="x"/> on X the whole time.</summary>
    public static AnimationClip HoldX(string name, float length, float x, bool loop = false) =>
        new()
        {
            Name = name,
            Length = length,
            Loop = loop,
            Curves = [new PropertyCurve { Property = AnimatedProperty.LocalPositionX, Keys = [Keyframe.At(0f, x)] }],
        };

    public static AnimatorState State(string name, AnimationClip? clip, params AnimatorTransition[] transitions) =>
        new() { Name = name, Clip = clip, Transitions = transitions };

    public static AnimatorController OneLayer(params AnimatorState[] states) =>
        new() { Name = "Test", Layers = [new AnimatorLayer { Name = "Base", States = states }] };

    /// <summary>A new object in the active scene carrying an animator that runs <paramref name="controller"/>.</summary>
    public static Animator Animated(AnimatorController controller, string name = "Animated")
    {
        var obj = new SceneObject(name);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void AssertNear(float expected, float actual, float tolerance = Tolerance)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static HeadlessHost Host() => new(Frame);
}

/// <summary>Records the animation events it receives, with their arguments.</summary>
public sealed class EventRecorder : Behaviour
{
    public List<string> Calls { get; } = new();

    /// <summary>Run by <see cref="Redirect"/>: plays this state on the object's animator.</summary>
    public string? RedirectTo { get; set; }

    public void Mark() => Calls.Add("Mark");

    public void AnimationComplete() => Calls.Add("AnimationComplete");

    public void Text(string value) => Calls.Add($"Text:{value}");

    public void Number(float value) => Calls.Add($"Number:{value}");

    public void Count(int value) => Calls.Add($"Count:{value}");

    public void Overloaded() => Calls.Add("Overloaded()");

    public void Overloaded(int value) => Calls.Add($"Overloaded:{value}");

    public void Redirect()
    {
        Calls.Add("Redirect");
        if (RedirectTo is not null)
        {
            GetComponent<Animator>()!.Play(RedirectTo);
        }
    }

    public void Fail() => throw new InvalidOperationException("the handler broke");

    private void Hidden() => Calls.Add("Hidden");
}

/// <summary>Counts the animation events it receives, without allocating.</summary>
public sealed class EventCounter : Behaviour
{
    public int Hits { get; private set; }

    public void Hit() => Hits++;
}

/// <summary>A fade group of the kind a UI canvas group is: one alpha for a whole subtree.</summary>
public sealed class FadeGroup : Behaviour, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
}
