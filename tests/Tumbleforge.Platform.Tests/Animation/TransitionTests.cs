/*
 * Checks when an animator leaves a state by itself: on triggers, on parameter conditions, at an
 * exit time, or from any state. A test sets parameters, steps the host by frames of 1/60 s and
 * asks which state is current; during a fade that is still the state being left. Conditions are
 * tested as frames pass, so setting a parameter shows its effect only after a step. The last tests
 * cover bad input, which is logged and left out while the rest of the controller keeps working.
 */
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Tests.Scene;

namespace Tumbleforge.Platform.Tests.Animation;

public sealed class TransitionTests : IDisposable
{
    private readonly Hosting.HeadlessHost _host = Kit.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The states hold different X values, so the position tells which one is showing. The two
    /// swings leave on the same trigger, L_Swing at once and R_Swing with a fade, while Throw needs
    /// no condition, only its end. No parameters are declared: SwingIdle is known as a trigger from
    /// the conditions that use it.
    /// </summary>
    private static AnimatorController Worker() => new()
    {
        Name = "Worker",
        Layers =
        [
            new AnimatorLayer
            {
                Name = "Base",
                DefaultState = "Idle",
                States =
                [
                    Kit.State("Idle", Kit.HoldX("Idle", 1f, 0f, loop: true)),
                    Kit.State("L_Swing", Kit.HoldX("L_Swing", 0.5f, -1f, loop: true), new AnimatorTransition { To = "Idle", Conditions = [AnimatorCondition.Trigger("SwingIdle")] }),
                    Kit.State("R_Swing", Kit.HoldX("R_Swing", 0.5f, 1f, loop: true), new AnimatorTransition { To = "Idle", Duration = 0.25f, Conditions = [AnimatorCondition.Trigger("SwingIdle")] }),
                    Kit.State("Throw", Kit.HoldX("Throw", 0.5f, 5f), new AnimatorTransition { To = "Idle", HasExitTime = true, ExitTime = 1f }),
                ],
            },
        ],
    };

    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_used_up()
    {
        var animator = Kit.Animated(Worker());
        animator.Play("L_Swing");
        _host.Step(3);

        animator.SetTrigger("SwingIdle");
        Assert.True(animator.IsTriggerSet("SwingIdle"));
        // Without a duration the change is complete within this one frame: the state, the used-up
        // trigger and the pose all show it.
        _host.Step();

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.IsTriggerSet("SwingIdle"));
        Kit.AssertNear(0f, animator.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_trigger_with_no_transition_to_take_waits_until_one_can_and_reset_clears_it()
    {
        var animator = Kit.Animated(Worker());
        animator.SetTrigger("SwingIdle");
        // Idle has no transition of its own, so nothing uses the trigger up and it stays set
        // however many frames pass.
        _host.Step(5);
        Assert.True(animator.IsTriggerSet("SwingIdle"));

        animator.ResetTrigger("SwingIdle");
        animator.Play("R_Swing");
        _host.Step(5);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("R_Swing"));
    }

    [Fact]
    public void A_transition_with_a_duration_fades_into_its_destination()
    {
        var animator = Kit.Animated(Worker());
        animator.Play("R_Swing");
        _host.Step();

        animator.SetTrigger("SwingIdle");
        // This frame starts the fade but still shows R_Swing in full, unlike a CrossFade call,
        // whose first step already moves the mix. The 8 steps that follow bring X from 1 to 1 -
        // 8/15, about 0.467.
        _host.Step();
        Assert.True(animator.IsInTransition(0));
        _host.Step(8);

        // 9 of the 15 frames of the fade have passed since the trigger's frame, which showed the swing.
        Kit.AssertNear(1f - (8f / 15f), animator.Transform.LocalPosition.X, 1e-3f);
        // 18 frames after the fade began are more than its 15, so Idle has become the current
        // state.
        _host.Step(10);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void An_exit_time_transition_leaves_when_the_clip_ends()
    {
        var animator = Kit.Animated(Worker());
        animator.Play("Throw");

        // Throw lasts 30 frames and exit time 1 means its end. The checks at 29 and 31 frames
        // leave one frame on either side for rounding.
        _host.Step(29);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Throw"));
        Kit.AssertNear(5f, animator.Transform.LocalPosition.X);

        _host.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Theory]
    [InlineData(AnimatorParameterType.Bool, ConditionMode.If, 0f, "true", true)]
    [InlineData(AnimatorParameterType.Bool, ConditionMode.If, 0f, "false", false)]
    [InlineData(AnimatorParameterType.Bool, ConditionMode.IfNot, 0f, "false", true)]
    [InlineData(AnimatorParameterType.Int, ConditionMode.Equals, 3f, "3", true)]
    [InlineData(AnimatorParameterType.Int, ConditionMode.Equals, 3f, "4", false)]
    [InlineData(AnimatorParameterType.Int, ConditionMode.NotEqual, 3f, "4", true)]
    [InlineData(AnimatorParameterType.Int, ConditionMode.Greater, 3f, "4", true)]
    [InlineData(AnimatorParameterType.Int, ConditionMode.Greater, 3f, "3", false)]
    [InlineData(AnimatorParameterType.Float, ConditionMode.Greater, 0.5f, "0.6", true)]
    [InlineData(AnimatorParameterType.Float, ConditionMode.Less, 0.5f, "0.6", false)]
    [InlineData(AnimatorParameterType.Float, ConditionMode.Less, 0.5f, "-2", true)]
    public void Conditions_test_their_parameter(AnimatorParameterType type, ConditionMode mode, float threshold, string value, bool moves)
    {
        var controller = new AnimatorController
        {
            Name = "Conditions",
            Parameters = [new AnimatorParameter { Name = "P", Type = type, DefaultBool = mode == ConditionMode.IfNot }],
            Layers =
            [
                new AnimatorLayer
                {
                    States =
                    [
                        Kit.State("From", null, new AnimatorTransition { To = "To", Conditions = [AnimatorCondition.Compare("P", mode, threshold)] }),
                        Kit.State("To", null),
                    ],
                },
            ],
        };
        var animator = Kit.Animated(controller);
        // The rows carry values as text so that one signature serves every type. Parsing with the
        // invariant culture keeps "0.6" the same number on machines that write decimals with a
        // comma.
        switch (type)
        {
            case AnimatorParameterType.Bool:
                animator.SetBool("P", bool.Parse(value));
                break;
            case AnimatorParameterType.Int:
                animator.SetInteger("P", int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                animator.SetFloat("P", float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }

        // Neither state has a clip and the transition has no duration, so one step settles the
        // outcome. Comparisons are strict: an integer of 3 is not greater than a threshold of 3.
        _host.Step();

        Assert.Equal(moves ? "To" : "From", animator.GetCurrentAnimatorStateInfo(0).IsName("To") ? "To" : "From");
    }

    [Fact]
    public void A_looping_state_with_an_exit_time_leaves_only_as_a_pass_reaches_it()
    {
        var controller = Kit.OneLayer(
            Kit.State("Loop", Kit.HoldX("Loop", 1f, 0f, loop: true), new AnimatorTransition { To = "Out", HasExitTime = true, ExitTime = 0.5f, Conditions = [AnimatorCondition.IsTrue("Done")] }),
            Kit.State("Out", null));
        var animator = Kit.Animated(controller);
        // Frame 40 is at 0.667 of the first pass, already beyond the exit time of 0.5, which went
        // by while Done was still false.
        _host.Step(40);

        animator.SetBool("Done", true);
        // At frame 50 the condition holds and the time is past 0.5, yet the state stays: only the
        // moment of reaching the exit time counts.
        _host.Step(10);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Loop"));

        // Frame 95 lies in the second pass, which reached its half-way point at frame 90 with Done
        // set.
        _host.Step(45);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Out"));
    }

    [Fact]
    public void Any_state_transitions_leave_from_every_state_but_their_own_destination()
    {
        var controller = new AnimatorController
        {
            Name = "Any",
            Layers =
            [
                new AnimatorLayer
                {
                    States = [Kit.State("A", null), Kit.State("B", null), Kit.State("Hurt", Kit.HoldX("Hurt", 1f, 1f))],
                    AnyStateTransitions = [new AnimatorTransition { To = "Hurt", Conditions = [AnimatorCondition.IsTrue("Hit")] }],
                },
            ],
        };
        var animator = Kit.Animated(controller);
        animator.Play("B");
        // Unlike a trigger, a Bool is not used up and stays true through all the frames below.
        animator.SetBool("Hit", true);
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hurt"));

        // If Hurt could be entered from itself, the lasting Hit would restart it on each frame.
        // Reaching 0.5 after 30 frames shows that it ran undisturbed, counted from zero at the
        // frame that entered it.
        _host.Step(30);

        Kit.AssertNear(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-3f);
    }

    [Fact]
    public void Parameters_of_the_wrong_name_or_type_are_reported_once_and_ignored()
    {
        using var log = new EngineLogCapture();
        var animator = Kit.Animated(Worker());

        animator.SetBool("SwingIdle", true);
        // The repeated call must add no second warning, so the three calls give two: one for the
        // wrong type and one for the unknown name.
        animator.SetBool("SwingIdle", true);
        animator.SetInteger("Nothing", 2);

        var warnings = log.Messages(LogType.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("Trigger parameter, not a Bool"));
        Assert.Contains(warnings, w => w.Contains("no parameter with that name"));
        // A rejected call leaves no trace: the trigger is not set, and an unknown integer reads as
        // 0.
        Assert.False(animator.IsTriggerSet("SwingIdle"));
        Assert.Equal(0, animator.GetInteger("Nothing"));
    }

    [Fact]
    public void Broken_transitions_are_reported_naming_controller_and_field_and_left_out()
    {
        // Faults are logged from the set-up of the animator onwards, so the capture has to come
        // first.
        using var log = new EngineLogCapture();
        var controller = new AnimatorController
        {
            Name = "Faulty",
            Layers =
            [
                new AnimatorLayer
                {
                    DefaultState = "Nowhere",
                    States =
                    [
                        Kit.State("A", null, new AnimatorTransition { To = "Missing", HasExitTime = true }, new AnimatorTransition { To = "B" }, new AnimatorTransition { To = "B", Conditions = [AnimatorCondition.Trigger("Go")] }),
                        Kit.State("B", null, new AnimatorTransition { To = "A", Conditions = [AnimatorCondition.Compare("Go", ConditionMode.Greater, 1f)] }),
                        Kit.State("A", null),
                    ],
                },
            ],
        };
        var animator = Kit.Animated(controller);

        animator.SetTrigger("Go");
        _host.Step(3);

        var errors = log.Messages(LogType.Error).ToList();
        // Each message has to give the path to the faulty field, with indices from zero, so that
        // it can be found in the controller's data.
        Assert.Contains(errors, e => e.Contains("'Faulty'") && e.Contains("m_layers[0].m_states[0].m_transitions[0].m_to") && e.Contains("'Missing'"));
        Assert.Contains(errors, e => e.Contains("m_layers[0].m_states[0].m_transitions[1]") && e.Contains("exit time or at least one condition"));
        Assert.Contains(errors, e => e.Contains("m_layers[0].m_states[1].m_transitions[0].m_conditions[0].m_mode") && e.Contains("Trigger parameter 'Go'"));
        Assert.Contains(errors, e => e.Contains("m_layers[0].m_states[2].m_name") && e.Contains("already has a state named 'A'"));
        Assert.Contains(errors, e => e.Contains("m_layers[0].m_defaultState") && e.Contains("'Nowhere'"));
        // The only usable transition left is A to B on Go. B's way back was dropped, so the
        // animator has to settle in B.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }
}
