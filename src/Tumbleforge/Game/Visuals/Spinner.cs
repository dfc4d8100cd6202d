using System.Numerics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Gameplay;

/// <summary>Turns its object about a local axis at a steady rate: fan blades, cogs.</summary>
public sealed class Spinner : Behaviour
{
    [SerializeField]
    private Vector3 m_degreesPerSecond = new(0f, 0f, 360f);

    protected override void Update() => Transform.Rotate(m_degreesPerSecond * Time.DeltaTime);
}
