using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Tests.Machines;

/// <summary>
/// Follows the marbles of one level's spawners frame by frame and sorts each one that disappears:
/// paid (it was flowing in an outflow pipe, which destroys at its end) or lost (anything else, such
/// as the drain). A lost marble keeps where it was last seen, what last held it and where and how
/// fast that machine let it go (positions relative to the level), to explain the loss.
/// </summary>
internal sealed class MarbleLedger(Transform level)
{
    private readonly Vector3 _origin = level.Position;
    private readonly Dictionary<Marble, Sighting> _alive = new();
    private readonly List<Marble> _gone = new();
    private int _frame;

    public int Spawned { get; private set; }

    public int Paid { get; private set; }

    public List<Sighting> Lost { get; } = new();

    public int InFlight => _alive.Count;

    /// <summary>Frames the oldest marble has been alive, over the whole run.</summary>
    public int OldestAge { get; private set; }

    /// <summary>Call once after each frame.</summary>
    public void Observe()
    {
        _frame++;
        foreach (var marble in EngineObject.FindObjectsOfType<Marble>())
        {
            if (marble.Spawner is not { } spawner || !spawner.Transform.IsChildOf(level))
            {
                continue;
            }

            var position = marble.Transform.Position - _origin;
            Sighting before;
            if (!_alive.TryGetValue(marble, out before))
            {
                Spawned++;
                before = new Sighting(_frame, position, "none", false, false, default, default);
            }

            var (releasedAt, releasedWith) = before.Busy && !marble.IsBusy
                ? (position, marble.Body?.Velocity ?? Vector3.Zero)
                : (before.ReleasedAt, before.ReleasedWith);
            var machine = marble.CurrentMachine;
            _alive[marble] = new Sighting(before.Born, position, machine is null ? "none" : machine.GameObject.Name,
                marble.IsBusy, marble.IsBusy && machine is OutflowPipe, releasedAt, releasedWith);
            OldestAge = Math.Max(OldestAge, _frame - before.Born);
        }

        _gone.Clear();
        foreach (var (marble, sighting) in _alive)
        {
            if (marble)
            {
                continue;
            }

            _gone.Add(marble);
            if (sighting.InOutflow)
            {
                Paid++;
            }
            else
            {
                Lost.Add(sighting);
            }
        }

        foreach (var marble in _gone)
        {
            _alive.Remove(marble);
        }
    }

    internal readonly record struct Sighting(
        int Born, Vector3 Position, string LastMachine, bool Busy, bool InOutflow, Vector3 ReleasedAt, Vector3 ReleasedWith)
    {
        public override string ToString() =>
            $"last at ({Position.X:0.00}, {Position.Y:0.00}); {LastMachine} let it go at ({ReleasedAt.X:0.00}, {ReleasedAt.Y:0.00}) " +
            $"moving ({ReleasedWith.X:0.00}, {ReleasedWith.Y:0.00})";
    }
}
