using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// Makes the trigger and collision calls of a step. Each side of a pair hears about the other on
/// the running behaviours of its collider's object and, when different, of its rigid body's object.
/// A call that throws is logged and the rest still run; a collider switched off by an earlier call
/// takes part in no later one. One <see cref="Collision"/> per side is reused for every call.
/// </summary>
internal sealed class PhysicsEventDelivery(PhysicsWorld world)
{
    private readonly PhysicsWorld _world = world;
    private readonly List<Behaviour> _receivers = new();
    private readonly Collision _collisionA = new();
    private readonly Collision _collisionB = new();

    /// <summary>Sorts the events of a step into delivery order and makes the calls; empties the list.</summary>
    public void Deliver(List<PhysicsEvent> events)
    {
        if (events.Count == 0)
        {
            return;
        }

        events.Sort(PhysicsEvent.DeliveryOrder);
        Span<ContactPoint> flipped = stackalloc ContactPoint[4];
        try
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (!InWorld(e.A) || !InWorld(e.B))
                {
                    continue;
                }

                switch (e.Kind)
                {
                    case PhysicsEventKind.TriggerEnter:
                    case PhysicsEventKind.TriggerExit:
                        SendTrigger(e.A, e.B, e.Kind == PhysicsEventKind.TriggerEnter);
                        if (InWorld(e.A) && InWorld(e.B))
                        {
                            SendTrigger(e.B, e.A, e.Kind == PhysicsEventKind.TriggerEnter);
                        }

                        break;
                    case PhysicsEventKind.CollisionEnter:
                    case PhysicsEventKind.CollisionExit:
                        var enter = e.Kind == PhysicsEventKind.CollisionEnter;
                        ReadOnlySpan<ContactPoint> contacts = e.Contacts;
                        _collisionA.Set(e.A, e.B, e.RelativeVelocity, contacts[..e.ContactCount]);
                        SendCollision(e.A, _collisionA, enter);
                        _collisionA.Clear();
                        if (InWorld(e.A) && InWorld(e.B))
                        {
                            for (var c = 0; c < e.ContactCount; c++)
                            {
                                var p = contacts[c];
                                flipped[c] = p with { Normal = -p.Normal };
                            }

                            _collisionB.Set(e.B, e.A, -e.RelativeVelocity, flipped[..e.ContactCount]);
                            SendCollision(e.B, _collisionB, enter);
                            _collisionB.Clear();
                        }

                        break;
                }
            }
        }
        finally
        {
            events.Clear();
        }
    }

    private bool InWorld(Collider collider) => collider.World == _world && collider.IsRunning;

    private void SendTrigger(Collider self, Collider other, bool enter) =>
        Send(self, other, enter ? s_triggerEnter : s_triggerExit, enter ? "OnTriggerEnter" : "OnTriggerExit");

    private void SendCollision(Collider self, Collision collision, bool enter) =>
        Send(self, collision, enter ? s_collisionEnter : s_collisionExit, enter ? "OnCollisionEnter" : "OnCollisionExit");

    private static readonly Action<Behaviour, Collider> s_triggerEnter = static (b, c) => b.OnTriggerEnter(c);
    private static readonly Action<Behaviour, Collider> s_triggerExit = static (b, c) => b.OnTriggerExit(c);
    private static readonly Action<Behaviour, Collision> s_collisionEnter = static (b, c) => b.OnCollisionEnter(c);
    private static readonly Action<Behaviour, Collision> s_collisionExit = static (b, c) => b.OnCollisionExit(c);

    // Every running behaviour of the collider's object (and of its body's object) hears the event.
    private void Send<T>(Collider self, T argument, Action<Behaviour, T> hook, string hookName)
    {
        CollectReceivers(self);
        foreach (var behaviour in _receivers)
        {
            if (!behaviour.IsRunning)
            {
                continue;
            }

            try
            {
                hook(behaviour, argument);
            }
            catch (Exception exception)
            {
                Report(behaviour, hookName, exception);
            }
        }

        _receivers.Clear();
    }

    private void CollectReceivers(Collider self)
    {
        _receivers.Clear();
        AddBehaviours(self.GameObject);
        if (self.Attached is { } owner && !ReferenceEquals(owner.GameObject, self.GameObject))
        {
            AddBehaviours(owner.GameObject);
        }
    }

    private void AddBehaviours(SceneObject obj)
    {
        foreach (var component in obj.ComponentList)
        {
            if (component is Behaviour { IsRunning: true } behaviour)
            {
                _receivers.Add(behaviour);
            }
        }
    }

    private static void Report(Behaviour behaviour, string hook, Exception exception) =>
        Log.Write(LogType.Exception, $"{hook} of {behaviour}: {exception.GetType().Name}: {exception.Message}", exception.ToString());
}
