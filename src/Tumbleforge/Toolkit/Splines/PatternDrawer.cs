/*
 * At Start, builds one child line for each position movement on this object, either from the
 * template or from a new object with a LineRibbon. The end points are read once, so later changes
 * to a movement do not move its line.
 */
using System.Numerics;
using Tumbleforge.Easing;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>Shows each position movement of its object as a line from its start to its end.</summary>
public sealed class PatternDrawer : Behaviour
{
    [SerializeField]
    private SceneObject? m_lineTemplate;

    /// <summary>The lines' colour; fully transparent leaves each line's own.</summary>
    [SerializeField]
    private Color m_lineMat = Color.Clear;

    [SerializeField]
    private AnimationCurve? m_lineCurve;

    protected override void Start()
    {
        foreach (var movement in GameObject.GetComponents<PatternMovement>())
        {
            if (movement.PatternType != PatternMovement.TYPE.POSITION)
            {
                continue;
            }

            Vector3[] ends = [movement.Initial, movement.End];
            if (m_lineTemplate is not null)
            {
                // A template keeps its own colour and width curve; only the points are handed to
                // it.
                Instantiate(m_lineTemplate, Transform).GetComponent<LineRibbon>()?.SetPositions(ends);
                continue;
            }

            var line = new SceneObject("LineRender");
            line.Transform.SetParent(Transform, false);
            var ribbon = line.AddComponent<LineRibbon>();
            if (m_lineMat.A > 0f)
            {
                ribbon.Colour = m_lineMat;
            }

            // Must come before SetPositions, which builds the mesh and reads the curve while doing
            // so.
            ribbon.WidthCurve = m_lineCurve;
            ribbon.SetPositions(ends);
        }
    }
}
