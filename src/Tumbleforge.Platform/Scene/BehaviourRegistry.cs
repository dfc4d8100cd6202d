/*
 * Takes behaviours from registration to their first Start and then into the update lists. Register
 * queues an unstarted behaviour; RunStarts drains that queue, calls Start and adds those still
 * running to a SlotList per overridden hook. The Run methods walk those lists, and Unregister
 * takes a behaviour out of them. Each behaviour stores its own index in each list, so removal
 * needs no search.
 */
namespace Tumbleforge.Platform.Scene;

/// <summary>
/// The running behaviours, in the lists the loop walks each frame. Removal leaves a hole that is
/// closed after the walk, so behaviours may enable and disable others from inside their hooks.
/// </summary>
internal sealed class BehaviourRegistry
{
    private readonly SlotList _update = new(static b => ref b.UpdateSlot);
    private readonly SlotList _fixedUpdate = new(static b => ref b.FixedUpdateSlot);
    private readonly SlotList _lateUpdate = new(static b => ref b.LateUpdateSlot);
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startWorking = new();

    public int UpdateCount => _update.LiveCount;

    public void Register(Behaviour behaviour)
    {
        if (!behaviour.Started)
        {
            if (!behaviour.StartQueued)
            {
                behaviour.StartQueued = true;
                _startQueue.Add(behaviour);
            }

            return;
        }

        AddToLists(behaviour);
    }

    /// <summary>
    /// Leaves the start queue alone: a behaviour disabled while waiting there is skipped by the
    /// IsRunning check in RunStarts.
    /// </summary>
    public void Unregister(Behaviour behaviour)
    {
        _update.Remove(behaviour);
        _fixedUpdate.Remove(behaviour);
        _lateUpdate.Remove(behaviour);
    }

    private void AddToLists(Behaviour behaviour)
    {
        var hooks = behaviour.Hooks;
        if (hooks.HasUpdate)
        {
            _update.Add(behaviour);
        }

        if (hooks.HasFixedUpdate)
        {
            _fixedUpdate.Add(behaviour);
        }

        if (hooks.HasLateUpdate)
        {
            _lateUpdate.Add(behaviour);
        }
    }

    /// <summary>
    /// Swapping the two lists first means a behaviour registered from inside a Start lands in the
    /// other list and waits for the next call, so the list being enumerated does not change.
    /// </summary>
    public void RunStarts()
    {
        (_startQueue, _startWorking) = (_startWorking, _startQueue);
        foreach (var behaviour in _startWorking)
        {
            // Cleared before the check, so a behaviour skipped here can be queued again when it is
            // next registered.
            behaviour.StartQueued = false;
            if (!behaviour.IsRunning || behaviour.Started)
            {
                continue;
            }

            behaviour.Started = true;
            Activation.Call(behaviour, static b => b.Start(), "Start");
            // Start may have disabled its own behaviour. If it disabled and enabled it again,
            // Register has already filled the lists, and the slot check in Add makes this second
            // add do nothing.
            if (behaviour.IsRunning)
            {
                AddToLists(behaviour);
            }
        }

        _startWorking.Clear();
    }

    public void RunUpdates() => _update.Run(static b => b.Update(), "Update");

    public void RunFixedUpdates() => _fixedUpdate.Run(static b => b.FixedUpdate(), "FixedUpdate");

    public void RunLateUpdates() => _lateUpdate.Run(static b => b.LateUpdate(), "LateUpdate");

    private delegate ref int SlotAccessor(Behaviour behaviour);

    private sealed class SlotList(SlotAccessor slotOf)
    {
        private readonly List<Behaviour?> _items = new();
        private int _holes;
        /// <summary>
        /// Depth of nested Run calls; compaction waits for zero because it shifts the indices that
        /// a walk relies on.
        /// </summary>
        private int _walking;

        public int LiveCount => _items.Count - _holes;

        public void Add(Behaviour behaviour)
        {
            // A reference into the behaviour itself, so assigning slot updates its stored index.
            // Negative means not in this list.
            ref var slot = ref slotOf(behaviour);
            if (slot >= 0)
            {
                return;
            }

            slot = _items.Count;
            _items.Add(behaviour);
        }

        public void Remove(Behaviour behaviour)
        {
            ref var slot = ref slotOf(behaviour);
            if (slot < 0)
            {
                return;
            }

            _items[slot] = null;
            slot = -1;
            _holes++;
        }

        public void Run(Action<Behaviour> hook, string name)
        {
            if (_walking == 0 && _holes > 0)
            {
                Compact();
            }

            _walking++;
            // Fixed before the walk: a behaviour added by a hook goes past this count and first
            // runs in the next walk, while one removed ahead of the index is met as null and
            // skipped.
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var behaviour = _items[i];
                if (behaviour is null)
                {
                    continue;
                }

                // Caught per behaviour, so one failing hook neither stops the rest nor leaves the
                // walking depth raised.
                try
                {
                    hook(behaviour);
                }
                catch (Exception exception)
                {
                    Diagnostics.Log.Write(Diagnostics.LogType.Exception, $"{name} of {behaviour}: {exception.GetType().Name}: {exception.Message}", exception.ToString());
                }
            }

            _walking--;
            if (_walking == 0 && _holes > 0)
            {
                Compact();
            }
        }

        /// <summary>
        /// Closes holes in place, keeping order. With [A, null, C], C moves to index 1, its slot
        /// becomes 1, and the one leftover entry at the end is cut off.
        /// </summary>
        private void Compact()
        {
            var write = 0;
            for (var read = 0; read < _items.Count; read++)
            {
                var behaviour = _items[read];
                if (behaviour is null)
                {
                    continue;
                }

                _items[write] = behaviour;
                slotOf(behaviour) = write;
                write++;
            }

            _items.RemoveRange(write, _items.Count - write);
            _holes = 0;
        }
    }
}
