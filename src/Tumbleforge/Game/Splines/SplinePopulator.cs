using System.Numerics;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Splines;

/// <summary>
/// A level-building aid: lines a spline with copies of templates (one at the start, one at the end,
/// pairs along the way at a fixed spacing, one each side) and sets each copy down on the ground below
/// it. It works only at authoring time (see SplinePopulatorAuthoring); in the running game it does nothing.
/// </summary>
public sealed class SplinePopulator : Behaviour
{
    [SerializeField]
    private Spline? m_spline;

    [SerializeField]
    private Transform? m_populateRoot;

    [SerializeField]
    private float m_splineSeparation = 1f;

    [SerializeField]
    private float m_spacing = 1f;

    [SerializeField]
    private int m_groundCollisionLayer = Physics.AllLayers;

    [SerializeField]
    private SceneObject[] m_startTemplates = Array.Empty<SceneObject>();

    [SerializeField]
    private SceneObject[] m_endTemplates = Array.Empty<SceneObject>();

    [SerializeField]
    private SceneObject[] m_middleTemplates = Array.Empty<SceneObject>();

    [SerializeField]
    private List<SceneObject> m_instances = new();

    private int m_instanceCount;
    private bool m_populating;
    private Spline? m_subscribedSpline;
    private readonly Dictionary<SceneObject, SceneObject> m_templateOf = new();

    /// <summary>Chooses among templates; authoring seeds it so the same settings give the same copies.</summary>
    public Random Random { get; set; } = new();

    public Spline? Spline => m_spline;

    public Transform PopulateRoot => m_populateRoot ? m_populateRoot! : Transform;

    public float Spacing
    {
        get => m_spacing;
        set => m_spacing = value;
    }

    public float SplineSeparation
    {
        get => m_splineSeparation;
        set => m_splineSeparation = value;
    }

    public IReadOnlyList<SceneObject> Instances => m_instances;

    /// <summary>The template a copy of this rebuild or an earlier one was made from, if it was made here.</summary>
    public SceneObject? TemplateOf(SceneObject instance) => m_templateOf.GetValueOrDefault(instance);

    /// <summary>Sets the templates in code, for tools and tests.</summary>
    public void SetTemplates(SceneObject[] start, SceneObject[] end, SceneObject[] middle, int groundLayerMask = Physics.AllLayers)
    {
        m_startTemplates = start;
        m_endTemplates = end;
        m_middleTemplates = middle;
        m_groundCollisionLayer = groundLayerMask;
    }

    /// <summary>
    /// What the level editor does when the settings are edited: find the spline and root if unset and
    /// listen to the spline's refresh, once.
    /// </summary>
    public void OnSettingsChanged()
    {
        if (!m_spline)
        {
            m_spline = GetComponentInChildren<Spline>();
        }

        if (!m_populateRoot)
        {
            m_populateRoot = Transform;
        }

        if (m_spline && !ReferenceEquals(m_subscribedSpline, m_spline))
        {
            if (m_subscribedSpline is not null)
            {
                m_subscribedSpline.Refreshed -= OnSplineRefreshed;
            }

            m_spline!.Refreshed += OnSplineRefreshed;
            m_subscribedSpline = m_spline;
        }
    }

    private void OnSplineRefreshed(Spline spline) => UpdatePopulation(false);

    public void UpdatePopulation(bool destroyInstances)
    {
        // The first query of an edited spline rebuilds its curve, whose refresh calls back here; the
        // run under way already uses the new curve, and a nested one would place every copy twice.
        if (!m_spline || m_populating)
        {
            return;
        }

        m_populating = true;
        try
        {
            Populate(destroyInstances);
        }
        finally
        {
            m_populating = false;
        }
    }

    private void Populate(bool destroyInstances)
    {
        if (destroyInstances)
        {
            DestroyAllInstances();
        }

        m_instanceCount = 0;
        var length = m_spline!.Length;
        if (m_startTemplates.Length > 0)
        {
            Place(Pick(m_startTemplates), 0f, 0f);
        }

        if (m_endTemplates.Length > 0)
        {
            Place(Pick(m_endTemplates), length, 0f);
        }

        if (m_middleTemplates.Length > 0 && length > m_spacing && m_spacing > 0f)
        {
            for (var d = m_spacing; d < length; d += m_spacing)
            {
                Place(Pick(m_middleTemplates), d, m_splineSeparation);
            }
        }

        for (var i = m_instances.Count - 1; i >= m_instanceCount; i--)
        {
            if (m_instances[i])
            {
                m_templateOf.Remove(m_instances[i]);
                DestroyImmediate(m_instances[i]);
            }

            m_instances.RemoveAt(i);
        }
    }

    public void DestroyAllInstances()
    {
        foreach (var instance in m_instances)
        {
            if (instance)
            {
                DestroyImmediate(instance);
            }
        }

        m_instances.Clear();
        m_templateOf.Clear();
    }

    private SceneObject Pick(SceneObject[] templates) => templates[Random.Next(templates.Length)];

    private void Place(SceneObject? template, float distance, float separation)
    {
        if (!template)
        {
            return;
        }

        var spline = m_spline!;
        var t = spline.DistanceToFraction(distance);
        var g = spline.GetTangent(t, Space.Local);
        var h = new Vector3(g.X, 0f, g.Z);
        var side = Vector3.Cross(h, Vector3.UnitY);
        var q = spline.Transform.TransformPoint(spline.GetPosition(t, Space.Local));
        GetOrCreateInstance(template!, q + (side * separation), LookAlong(-h));
        if (MathF.Abs(separation) > 1e-6f)
        {
            GetOrCreateInstance(template!, q - (side * separation), LookAlong(h));
        }
    }

    // The object's forward axis faces the direction (up stays up); a vertical tangent leaves it unturned.
    private static Quaternion LookAlong(Vector3 direction) =>
        direction.LengthSquared() > 1e-12f ? Transform.LookRotation(direction, Vector3.UnitY) : Quaternion.Identity;

    public SceneObject GetOrCreateInstance(SceneObject template, Vector3 position, Quaternion rotation)
    {
        SceneObject instance;
        if (m_instanceCount < m_instances.Count && m_instances[m_instanceCount])
        {
            instance = m_instances[m_instanceCount];
            instance.Transform.Position = position;
            instance.Transform.Rotation = rotation;
            m_instanceCount++;
        }
        else
        {
            instance = Instantiate(template, position, rotation, PopulateRoot);
            m_templateOf[instance] = template;
            if (m_instanceCount < m_instances.Count)
            {
                m_instances[m_instanceCount] = instance;
                m_instanceCount++;
            }
            else
            {
                m_instances.Add(instance);
                m_instanceCount = m_instances.Count;
            }
        }

        PlaceOverGround(instance);
        return instance;
    }

    public void PlaceOverGround(SceneObject go)
    {
        // Inactive, the copy's own colliders are out of the way of the ray.
        go.SetActive(false);
        if (Physics.Raycast(go.Transform.Position, -Vector3.UnitY, out var hit, float.PositiveInfinity, m_groundCollisionLayer, hitTriggers: false))
        {
            go.Transform.Position = hit.Point;
        }

        go.SetActive(true);
    }
}
