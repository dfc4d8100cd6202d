/*
 * Tests the flock's steering: the pull to the leader, the push between members, matching the
 * leader's velocity and the speed cap. Small helpers build a flock with a scripted leader and
 * agents whose bodies move themselves when handed a velocity. Some tests ask for a force or
 * velocity directly at fixed positions, which keeps the arithmetic exact, while others step the
 * host and let agents, bodies and leader move together. Distances are horizontal throughout, so
 * several tests use differing heights to prove that height is ignored.
 */
using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using ZDGameplay;
using Time = Tumbleforge.Platform.Timing.Time;

namespace Tumbleforge.Tests.Toolkit;

/// <summary>A flock led by a scripted leader, its members moved by plain bodies that walk at the velocity they are given.</summary>
public sealed class FlockingTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Leader : Behaviour, IFlockLead
    {
        public Vector3 Velocity { get; set; }

        public Vector3 GetVelocity() => Velocity;

        public Transform GetTransform() => Transform;

        protected override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }

    private sealed class WalkingBody : Behaviour, IFlockableAgent
    {
        public Vector3 Current { get; private set; }

        /// <summary>
        /// Moves the body at once by one frame's worth, so it relies on being called once a frame.
        /// The value is kept so that tests can read what the agent last asked for.
        /// </summary>
        public void SetVelocity(Vector3 velocity)
        {
            Current = velocity;
            Transform.Position += velocity * Time.DeltaTime;
        }

        public Vector3 GetCurrentVelocity() => Current;
    }

    private (FlockLead Flock, Leader Leader) MakeFlock(Vector3 leaderAt)
    {
        var flockObject = new SceneObject("Flock");
        var flock = flockObject.AddComponent<FlockLead>();
        var leader = new SceneObject("Leader").AddComponent<Leader>();
        leader.Transform.Position = leaderAt;
        flock.RegisterFlockable(leader);
        return (flock, leader);
    }

    /// <summary>
    /// The body is registered before the agent joins the flock, so the agent has something to move
    /// from its first frame as a member.
    /// </summary>
    private static FlockAgent MakeAgent(FlockLead flock, Vector3 at, out WalkingBody body)
    {
        var obj = new SceneObject("Agent");
        obj.Transform.Position = at;
        var agent = obj.AddComponent<FlockAgent>();
        body = obj.AddComponent<WalkingBody>();
        agent.RegisterFlockableAgent(body);
        agent.SetFlockLead(flock);
        return agent;
    }

    [Theory]
    [InlineData(1.9f, 0.0)]
    [InlineData(5f, 0.5)]
    [InlineData(8f, 1.0)]
    [InlineData(12f, 1.0)]
    public void The_pull_towards_the_leader_grows_from_two_to_eight_units(float distance, double share)
    {
        var (flock, _) = MakeFlock(Vector3.Zero);
        var agent = MakeAgent(flock, new Vector3(distance, 0f, 0f), out _);
        var velocity = agent.CalculateFlockVelocity();
        // The agent stands on the positive X side of a resting leader and has no neighbours, so
        // the pull towards negative X is the whole velocity.
        var expected = -Vector3.UnitX * (float)(flock.AttractionWeighting * share);
        Assert.True(Vector3.Distance(expected, velocity) < 1e-3f, $"{velocity}");
    }

    [Fact]
    public void Height_does_not_change_any_distance()
    {
        // The horizontal distance is 5, giving half the pull. Counting the 53 units of height
        // would give the full pull, and a different direction.
        var (flock, _) = MakeFlock(new Vector3(0f, 50f, 0f));
        var agent = MakeAgent(flock, new Vector3(5f, -3f, 0f), out _);
        Assert.True(Vector3.Distance(new Vector3(-flock.AttractionWeighting * 0.5f, 0f, 0f), agent.CalculateFlockVelocity()) < 1e-3f);
    }

    [Theory]
    [InlineData(14.9f, true)]
    [InlineData(15f, false)]
    public void Neighbours_push_only_within_ten_repulsive_ranges(float gap, bool pushes)
    {
        var (flock, _) = MakeFlock(Vector3.Zero);
        var a = MakeAgent(flock, new Vector3(0f, 0f, 0f), out _);
        // Joining the flock is enough to make this agent a neighbour, so the result is not kept.
        MakeAgent(flock, new Vector3(gap, 7f, 0f), out _);
        var push = flock.CumulativeRepulsiveForce(a);
        if (pushes)
        {
            // The push is 1.5 / gap, about 0.1 at 14.9 units, and points away from the neighbour.
            Assert.True(Vector3.Distance(new Vector3(-1.5f / gap, 0f, 0f), push) < 1e-5f);
        }
        else
        {
            Assert.Equal(Vector3.Zero, push);
        }
    }

    [Fact]
    public void Two_members_on_the_same_spot_push_each_other_not_at_all_rather_than_by_NaN()
    {
        var (flock, _) = MakeFlock(new Vector3(20f, 0f, 0f));
        var a = MakeAgent(flock, new Vector3(1f, 0f, 1f), out _);
        // This member differs only in height, so its horizontal gap is 0 and gives no direction to
        // push in.
        MakeAgent(flock, new Vector3(1f, 4f, 1f), out _);
        MakeAgent(flock, new Vector3(3f, 0f, 1f), out _);
        var push = flock.CumulativeRepulsiveForce(a);
        // Only the third member counts: its gap of 2 gives 1.5 / 2 = 0.75 away from it.
        Assert.True(Vector3.Distance(new Vector3(-1.5f / 2f, 0f, 0f), push) < 1e-5f, $"{push}");
        Assert.False(float.IsNaN(a.CalculateFlockVelocity().X));
    }

    [Fact]
    public void An_agent_on_the_leader_itself_feels_no_pull_and_no_NaN()
    {
        var (flock, _) = MakeFlock(new Vector3(4f, 0f, 4f));
        var agent = MakeAgent(flock, new Vector3(4f, 2f, 4f), out _);
        Assert.Equal(Vector3.Zero, agent.CalculateFlockVelocity());
    }

    [Fact]
    public void Without_moving_towards_the_leader_an_agent_matches_its_velocity_and_keeps_a_weak_distance()
    {
        var (flock, leader) = MakeFlock(new Vector3(30f, 0f, 0f));
        leader.Velocity = new Vector3(0f, 0f, 2f);
        var a = MakeAgent(flock, Vector3.Zero, out _);
        MakeAgent(flock, new Vector3(1f, 0f, 0f), out _);
        a.SetFollowMode(FollowMode.DONT_MOVE_TOWARDS_LEADER);
        _host.Step();
        var push = flock.CumulativeRepulsiveForce(a);
        // Makes sure there is a push at all, otherwise the personal space term below would be zero
        // and prove nothing.
        Assert.True(push.X < 0f);
        // Half the leader's velocity gives 1 unit along Z, with the weakened push added. The push
        // is read after the step, from the same positions that the velocity is computed from.
        var expected = (0.5f * leader.Velocity) + (push * 2f * 0.05f * a.PersonalSpaceWeighting);
        Assert.True(Vector3.Distance(expected, a.CalculateFlockVelocity()) < 1e-4f);
    }

    [Fact]
    public void The_speed_never_exceeds_the_cap_and_a_member_out_of_its_flock_stands_still()
    {
        var (flock, leader) = MakeFlock(new Vector3(100f, 0f, 0f));
        leader.Velocity = new Vector3(50f, 0f, 0f);
        var agent = MakeAgent(flock, Vector3.Zero, out var body);
        _host.Step(3);
        // The distant, fast leader asks for more than the cap, so the speed must sit at the cap
        // and not merely below it.
        Assert.InRange(body.Current.Length(), flock.MaxVelocity - 1e-3f, flock.MaxVelocity + 1e-3f);

        agent.SetCanMove(false);
        _host.Step();
        Assert.Equal(Vector3.Zero, body.Current);
        // Movement is allowed again first, so the next standstill can only come from having left
        // the flock.
        agent.SetCanMove(true);
        agent.RemoveFlockLead();
        _host.Step();
        Assert.Equal(Vector3.Zero, body.Current);
        Assert.Equal(0, flock.SizeOfFlock());
    }

    [Fact]
    public void Membership_closest_members_and_centre()
    {
        var (flock, _) = MakeFlock(Vector3.Zero);
        var a = MakeAgent(flock, new Vector3(0f, 0f, 0f), out _);
        var b = MakeAgent(flock, new Vector3(2f, 9f, 0f), out _);
        var c = MakeAgent(flock, new Vector3(-2f, 0f, 0f), out _);
        Assert.Equal(3, flock.SizeOfFlock());
        // Both others are 2 units away horizontally, and the tie goes to the one that joined
        // first.
        Assert.Same(b, flock.GetClosestAgent(a));
        // The limit is compared with the squared distance, here 2 x 2 = 4, and is exclusive: 4.5
        // lets the member through and 4 does not.
        Assert.Same(c, flock.GetClosestAgentThatCanDoSomething(a, m => m != b, 4.5f));
        Assert.Null(flock.GetClosestAgentThatCanDoSomething(a, m => m != b, 4f));
        // The leader counts towards the centre, so the one height of 9 is shared among four.
        Assert.Equal(new Vector3(0f, 9f / 4f, 0f), flock.GetCentrePosition());

        // Joining another flock leaves the first.
        var (other, _) = MakeFlock(Vector3.Zero);
        b.SetFlockLead(other);
        Assert.Equal(2, flock.SizeOfFlock());
        Assert.Equal(1, other.SizeOfFlock());
        Assert.Null(other.GetClosestAgent(b));
        Assert.Equal(4, flock.RegisterFlockAgent(a) + 1);
    }

    [Fact]
    public void A_flock_of_forty_started_in_one_heap_follows_a_wandering_leader_for_a_minute_together_and_without_NaN()
    {
        var (flock, leader) = MakeFlock(Vector3.Zero);
        var agents = new List<FlockAgent>();
        // The two remainders give 15 different spots for 40 members, so gaps of zero are certain
        // at the start.
        for (var i = 0; i < 40; i++)
        {
            // Several members share a spot at the start, the case that used to divide by zero.
            agents.Add(MakeAgent(flock, new Vector3(i % 5, 0f, i % 3), out _));
        }

        for (var frame = 0; frame < 3600; frame++)
        {
            var t = frame / 60f;
            leader.Velocity = new Vector3(MathF.Cos(t * 0.5f), 0f, MathF.Sin(t * 0.7f)) * 4f;
            _host.Step();
            foreach (var agent in agents)
            {
                var p = agent.Transform.Position;
                // A NaN position would spread through later sums, so checking at each frame names
                // the first one where it appears.
                Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Z), $"NaN at frame {frame}");
            }
        }

        var lead = leader.Transform.Position;
        foreach (var agent in agents)
        {
            Assert.True(Vector3.Distance(lead, agent.Transform.Position) < 15f, $"{agent.Transform.Position} strayed from {lead}");
            Assert.True(agent.LastKnownVelocity.Length() <= flock.MaxVelocity + 1e-3f);
        }
    }

    [Fact]
    public void A_flock_in_steady_state_allocates_nothing_per_frame()
    {
        var (flock, leader) = MakeFlock(Vector3.Zero);
        for (var i = 0; i < 60; i++)
        {
            MakeAgent(flock, new Vector3(i % 8, 0f, i / 8), out _);
        }

        leader.Velocity = new Vector3(1f, 0f, 0.5f);
        // Ten frames of warm-up let buffers grow and first-call work finish before the measurement
        // starts.
        _host.Step(10);
        // The counter covers this thread only, so it measures work that the host does on the
        // calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
