/*
 * Exercises the marble spawner and a lone marble by running short stretches of simulated time and
 * then reading the scene. The spawner tests configure the component, open the stage, start
 * spawning by hand and advance the host; the marble tests place one marble directly and never open
 * the stage. xUnit builds a new instance for each test, so host and stage start fresh. Disposal
 * checks the log before the host goes, so a logged error or exception fails a test whose own
 * assertions passed.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Machines;

/// <summary>The spawner's cycle and the marble's own shape and physics modes.</summary>
public sealed class MarbleSpawnerTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly MachineStage _stage = new();

    public void Dispose()
    {
        Assert.DoesNotContain(_host.Logged, e => e.Type is LogType.Exception or LogType.Error);
        _host.Dispose();
    }

    /// <summary>
    /// Call before the stage opens. The values go into fields addressed by name, so renaming one in
    /// the spawner means changing the string here. The spawn point faces +x, which the throw test
    /// relies on.
    /// </summary>
    private MarbleSpawner Spawner(bool addForce = false, float throwForce = 0f)
    {
        var spawner = _stage.Node("Spawner", new Vector3(0f, 5f, 0f)).AddComponent<MarbleSpawner>();
        Authored.Set(spawner, "m_addForce", addForce);
        Authored.Set(spawner, "m_throwForce", throwForce);
        Authored.Set(spawner, "m_spawnPoint", _stage.Direction("Point", spawner, Vector3.UnitX));
        return spawner;
    }

    private static List<Marble> Marbles => EngineObject.FindObjectsOfType<Marble>();

    [Fact]
    public void One_marble_at_once_then_one_every_spawn_time_under_the_spawner()
    {
        // Pins the interval behind the count below: marbles at 0, 1.2, 2.4, 3.6 and 4.8 s make
        // five by 5.5 s, and the next is due at 6.0 s.
        Assert.Equal(1.2f, MachineStage.Config.MarbleParam.SpawnTime);
        var spawner = Spawner();
        _stage.Open();
        Assert.Empty(Marbles);

        spawner.StartSpawnMarbles();
        // A repeated start must add neither a marble nor a second cycle.
        spawner.StartSpawnMarbles();
        Assert.Single(Marbles);
        Assert.True(spawner.IsSpawning);

        _host.RunFor(5.5f);
        var marbles = Marbles;
        Assert.Equal(5, marbles.Count);
        Assert.All(marbles, m => Assert.Same(spawner.Transform, m.Transform.Parent));
        Assert.All(marbles, m => Assert.Same(spawner, m.Spawner));
        Assert.All(marbles, m => Assert.False(m.IsBusy));
    }

    [Fact]
    public void A_thrown_marble_leaves_along_the_spawn_points_forward_axis()
    {
        var spawner = Spawner(addForce: true, throwForce: 3f);
        _stage.Open();

        spawner.StartSpawnMarbles();

        var marble = Assert.Single(Marbles);
        Assert.Equal(new Vector3(0f, 5f, 0f), marble.Transform.Position);
        // Read before any step, so gravity has not yet bent the velocity.
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 0f), marble.Body!.Velocity) < 1e-4f);
    }

    [Fact]
    public void Switching_the_spawner_off_destroys_its_marbles_and_it_starts_again_only_when_asked()
    {
        var spawner = Spawner();
        _stage.Open();
        spawner.StartSpawnMarbles();
        _host.RunFor(2f);
        Assert.Equal(2, Marbles.Count);

        spawner.GameObject.SetActive(false);
        _host.Step();
        // Inactive objects are searched too; otherwise marbles merely hidden along with their
        // parent would pass as destroyed.
        Assert.Empty(EngineObject.FindObjectsOfType<Marble>(includeInactive: true));
        Assert.False(spawner.IsSpawning);

        spawner.GameObject.SetActive(true);
        _host.RunFor(2f);
        Assert.Empty(Marbles);

        spawner.StartSpawnMarbles();
        Assert.Single(Marbles);
    }

    [Fact]
    public void Squashing_is_relative_to_the_scale_at_the_call_and_the_reset_goes_back_to_one()
    {
        var marble = MachineStage.Marble(Vector3.Zero, gravity: false);
        marble.SquishShape(Vector3.UnitY);
        _host.RunFor(0.25f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0.6f, 1f), marble.Transform.LocalScale) < 1e-4f);

        // The vector's length does not scale the squash: this takes 0.4 off 0.6, just as the unit
        // vector took 0.4 off 1.
        marble.SquishShape(new Vector3(0f, 5f, 0f));
        _host.RunFor(0.25f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0.2f, 1f), marble.Transform.LocalScale) < 1e-4f);

        marble.ResetShape();
        _host.RunFor(0.25f);
        Assert.True(Vector3.Distance(Vector3.One, marble.Transform.LocalScale) < 1e-4f);
    }

    [Fact]
    public void A_held_marble_is_released_from_rest_whatever_it_had_before()
    {
        var marble = MachineStage.Marble(new Vector3(0f, 50f, 0f));
        _host.RunFor(1f);
        // Makes sure there is real speed to lose, or the final check would prove nothing.
        Assert.True(marble.Body!.Velocity.Y < -5f);

        marble.DisablePhysics();
        _host.Step(3);
        marble.EnablePhysics();

        Assert.True(marble.Body.Velocity.Length() < 1e-3f, $"released with {marble.Body.Velocity}");
    }
}
