using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Tumbleforge.Platform.Physics;

/// <summary>
/// Reaches the one piece of Jitter's sleeping bookkeeping that it does not expose. At the end of
/// each step Jitter marks every group (island) of touching bodies in which some body is still
/// moving; at the start of the next step it puts the unmarked ones to sleep. Waking an awake body
/// only resets its own timer and leaves its island unmarked, so it is put to sleep all the same.
/// Marking the island is what Jitter itself does when it wakes a sleeping body.
/// </summary>
internal static class JitterIslands
{
    public static void KeepAwakeThroughNextStep(RigidBody body) => MarkedAsActive(body.Island) = true;

    // Bound when first called; a Jitter without this field fails the physics tests at once.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    private static extern ref bool MarkedAsActive(Island island);
}
