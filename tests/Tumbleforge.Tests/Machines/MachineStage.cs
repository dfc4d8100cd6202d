using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Scene;
using ZDGameplay;

namespace Tumbleforge.Tests.Machines;

/// <summary>
/// Builds small machine set-ups in code. Everything is made under a stage that stays inactive until
/// <see cref="Open"/>, so the fields set here are in place before the machines wake, as content
/// would have them. The stage sits at the origin, so positions given here are world positions.
/// </summary>
internal sealed class MachineStage
{
    public MachineStage()
    {
        Root = new SceneObject("Stage");
        Root.SetActive(false);
    }

    public SceneObject Root { get; }

    public List<string> Log { get; } = new();

    public void Open() => Root.SetActive(true);

    public SceneObject Node(string name, Vector3 position, Transform? parent = null)
    {
        var node = new SceneObject(name);
        node.Transform.SetParent(parent ?? Root.Transform, false);
        node.Transform.Position = position;
        return node;
    }

    /// <summary>A child whose forward axis points along <paramref name="forward"/>.</summary>
    public Transform Direction(string name, Component owner, Vector3 forward)
    {
        var node = Node(name, owner.Transform.Position, owner.Transform);
        node.Transform.Rotation = Transform.LookRotation(forward, Vector3.UnitY);
        return node.Transform;
    }

    /// <summary>The machine's trigger area: a trigger box tagged "TriggerArea" on a direct child.</summary>
    public BoxCollider Area(Component machine, Vector3 center, Vector3 size)
    {
        var area = Node("Area", center, machine.Transform);
        area.Tag = Tumbleforge.Gameplay.Marble.TRIGGER_AREA_TAG;
        var box = area.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    public BoxCollider Solid(string name, Vector3 center, Vector3 size, string? tag = null)
    {
        var node = Node(name, center);
        if (tag is not null)
        {
            node.Tag = tag;
        }

        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public Transform[] Points(Component owner, params Vector3[] points)
    {
        var result = new Transform[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            result[i] = Node("W" + (i + 1), points[i], owner.Transform).Transform;
        }

        return result;
    }

    public RecordingMachine Recorder(string name, Vector3 areaCenter, Vector3 areaSize, bool holds = false)
    {
        var machine = Node(name, areaCenter).AddComponent<RecordingMachine>();
        machine.Log = Log;
        machine.Holds = holds;
        Area(machine, areaCenter, areaSize);
        return machine;
    }

    /// <summary>A pipe piece whose area (1 × 1 × 1 unless given) sits on its first waypoint.</summary>
    public T Pipe<T>(string name, Vector3[] points, bool first = true, Vector3? exit = null, bool addForce = false, float force = 0f,
        bool destroy = false, ConductPipe[]? pipes = null, Vector3? areaSize = null)
        where T : ConductPipe, new()
    {
        var pipe = Node(name, points[0]).AddComponent<T>();
        var area = Area(pipe, points[0], areaSize ?? Vector3.One);
        Authored.Set(pipe, "isStartEnd", first);
        Authored.Set(pipe, "m_addForce", addForce);
        Authored.Set(pipe, "m_force", force);
        Authored.Set(pipe, "m_destroyOutMarble", destroy);
        Authored.Set(pipe, "m_pipes", pipes ?? Array.Empty<ConductPipe>());
        Authored.Set(pipe, "m_triggerArea", area.Transform);
        Authored.Set(pipe, "m_waypoints", Points(pipe, points));
        Authored.Set(pipe, "m_forcedirection", Direction("Exit", pipe, exit ?? Vector3.UnitX));
        return pipe;
    }

    /// <summary>A fan blowing from <paramref name="linePoint"/> along <paramref name="forward"/>; its object sits at <paramref name="fanPosition"/>.</summary>
    public Fan Fan(string name, Vector3 fanPosition, Vector3 linePoint, Vector3 forward, Fan.Direction direction, Vector3 areaCenter, Vector3 areaSize)
    {
        var fan = Node(name, fanPosition).AddComponent<Fan>();
        Area(fan, areaCenter, areaSize);
        var line = Node("Line", linePoint, fan.Transform);
        line.Transform.Rotation = Transform.LookRotation(forward, MathF.Abs(forward.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        Authored.Set(fan, "m_forward", line.Transform);
        Authored.Set(fan, "m_direction", direction);
        return fan;
    }

    public SuctionPipe Suction(string name, Vector3 areaCenter, Vector3 areaSize, Vector3 curvePoint, Vector3[] points, bool destroy = true,
        bool addForce = false, Vector3? exit = null)
    {
        var pipe = Node(name, points[0]).AddComponent<SuctionPipe>();
        Area(pipe, areaCenter, areaSize);
        Authored.Set(pipe, "m_destroyOutMarble", destroy);
        Authored.Set(pipe, "m_addForce", addForce);
        Authored.Set(pipe, "m_curvePoint", Node("Curve", curvePoint, pipe.Transform).Transform);
        Authored.Set(pipe, "m_waypoints", Points(pipe, points));
        Authored.Set(pipe, "m_forcedirection", Direction("Exit", pipe, exit ?? Vector3.UnitX));
        return pipe;
    }

    /// <summary>A round hole with a 1 × 1 × 1 area on itself, dropping along <paramref name="dropForward"/>.</summary>
    public RoundHole Hole(string name, Vector3 position, Vector3 dropForward, Transform? parent = null)
    {
        var hole = Node(name, position, parent).AddComponent<RoundHole>();
        Area(hole, position, Vector3.One);
        Authored.Set(hole, "m_forwardDirection", Direction("Out", hole, dropForward));
        return hole;
    }

    public RoundHoleParent Wheel(string name, Vector3 centre, params (Vector3 Offset, Vector3 DropForward)[] holes)
    {
        var wheel = Node(name, centre).AddComponent<RoundHoleParent>();
        var made = new RoundHole[holes.Length];
        for (var i = 0; i < holes.Length; i++)
        {
            made[i] = Hole("H" + (i + 1), centre + holes[i].Offset, holes[i].DropForward, wheel.Transform);
        }

        Authored.Set(wheel, "m_holes", made);
        return wheel;
    }

    /// <summary>A marble copied from the shipped template; without gravity it stays exactly where it is put.</summary>
    public static Marble Marble(Vector3 position, bool gravity = true, Transform? parent = null)
    {
        var template = Resources.Load<Marble>("Prefabs/Marble") ?? throw new InvalidOperationException("No marble template in the content.");
        var marble = EngineObject.Instantiate(template, position, Quaternion.Identity, parent);
        marble.GetComponent<Rigidbody>()!.UseGravity = gravity;
        return marble;
    }

    public static ConfigParams Config => GenericConfig<ConfigParams>.Instance ?? throw new InvalidOperationException("No ConfigParams in the content.");
}

/// <summary>Sets the fields that content sets, by the names content uses, on components and on settings records.</summary>
internal static class Authored
{
    public static void Set(object target, string field, object? value)
    {
        var type = target.GetType();
        var info = target is Component
            ? AuthoredFields.Find(type, field)
            : Array.Find(AuthoredFields.OfRecord(type), f => f.Name == field);
        if (info is null)
        {
            throw new ArgumentException($"{type.Name} has no authored field {field}.", nameof(field));
        }

        info.SetValue(target, value);
    }
}

/// <summary>
/// A machine that writes every call it gets into a shared log. It holds the marble (physics off)
/// when asked to, else leaves it free; <see cref="OnStart"/> runs after the call is written down.
/// </summary>
internal sealed class RecordingMachine : Machine
{
    public List<string> Log { get; set; } = new();

    public bool Holds { get; set; }

    public Action<Marble>? OnStart { get; set; }

    public Action<Marble, bool>? OnForceStop { get; set; }

    public override void StartAction(Marble marble)
    {
        Log.Add(Name + " start");
        if (Holds)
        {
            marble.DisablePhysics();
        }

        OnStart?.Invoke(marble);
    }

    public override void EndAction(Marble marble)
    {
        Log.Add(Name + " end");
        marble.EnablePhysics();
    }

    public override void ForceStopAction(Marble marble, bool enable)
    {
        Log.Add(Name + " stop " + enable.ToString().ToLowerInvariant());
        OnForceStop?.Invoke(marble, enable);
    }
}
