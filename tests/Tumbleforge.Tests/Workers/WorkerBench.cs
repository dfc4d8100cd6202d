using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Physics;
using Tumbleforge.Platform.Rendering;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Machines;
using Tumbleforge.Tests.Support;

namespace Tumbleforge.Tests.Workers;

/// <summary>
/// A board seen by a perspective camera at z 17 (as a zoomed-in level is), with a level root and
/// its pin controller, on which pins, draggable objects and workers are built in code the way the
/// shipped levels lay them out: everything the pointer reaches sits in front of the marble plane.
/// Made under an inactive root so authored fields are in place before anything wakes.
/// </summary>
internal sealed class WorkerBench
{
    public const float HANDLE_DEPTH = 0.64f;
    public const float PIN_DEPTH = 0.58f;
    public static readonly Vector3 GrabOffset = new(0.5f, 0.85f, 0f);

    public WorkerBench(GameTestHost host)
    {
        Host = host;
        Root = new SceneObject("Bench");
        Root.SetActive(false);
        var camera = Node("Main Camera", new Vector3(0f, 0f, 17f)).AddComponent<Camera>();
        camera.FieldOfView = 32.8f;
        camera.Tag = "MainCamera";
        Level = Node("Level", Vector3.Zero).AddComponent<LevelRoot>();
        Controller = Level.GameObject.AddComponent<PinController>();
    }

    public GameTestHost Host { get; }

    public SceneObject Root { get; }

    public LevelRoot Level { get; }

    public PinController Controller { get; }

    public void Open()
    {
        Root.SetActive(true);
        Host.Step(); // pins register, colliders reach the physics world
    }

    public SceneObject Node(string name, Vector3 localPosition, Transform? parent = null)
    {
        var node = new SceneObject(name);
        node.Transform.SetParent(parent ?? Root.Transform, false);
        node.Transform.LocalPosition = localPosition;
        return node;
    }

    /// <summary>A drag point whose object stands with its feet at <paramref name="feet"/>.</summary>
    public Pin Pin(string name, Vector3 feet, int correctId)
    {
        var node = Node(name, feet, Level.Transform);
        node.Tag = DragDrop.DRAG_POINT_TAG;
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.1f, 1.3f, 0.04f);
        box.Center = new Vector3(0f, 0.5f, PIN_DEPTH);
        var marker = Node("Marker", Vector3.Zero, node.Transform);
        var burst = Node("Burst", new Vector3(0f, 0.6f, 0.3f), node.Transform);
        var effect = burst.AddComponent<ParticleSystem>();
        burst.SetActive(false);
        var pin = node.AddComponent<Pin>();
        Authored.Set(pin, "m_controller", Controller);
        Authored.Set(pin, "m_particleSystem", effect);
        Authored.Set(pin, "m_visuals", marker);
        Authored.Set(pin, "m_correctId", correctId);
        return pin;
    }

    /// <summary>An object that drags itself (its collider in front of the board), standing at <paramref name="feet"/>.</summary>
    public DragDrop Draggable(string name, Vector3 feet, int id, bool draggableAfterPin = true, bool doPin = true, Transform? destination = null)
    {
        var node = Node(name, feet, Level.Transform);
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 1.2f, 0.04f);
        box.Center = new Vector3(0f, 0.5f, HANDLE_DEPTH);
        var drag = node.AddComponent<DragDrop>();
        Authored.Set(drag, "m_id", id);
        Authored.Set(drag, "m_dragTarget", DragTarget.This);
        Authored.Set(drag, "m_isDraggableAfterPin", draggableAfterPin);
        Authored.Set(drag, "m_doPin", doPin);
        Authored.Set(drag, "m_destinationPin", destination);
        return drag;
    }

    /// <summary>
    /// A worker figure under <paramref name="drag"/> (or standing alone at <paramref name="feet"/>):
    /// hand and catch area at <see cref="GrabOffset"/>, throw point at hand + <paramref name="throwOffset"/>,
    /// the shipped worker animations.
    /// </summary>
    public Worker Worker(DragDrop? drag, Vector3 feet, ActionType action, bool flip = false, Vector3? throwOffset = null, float throwForce = 0f,
        bool catchOnStart = false, Vector3? pickUpRotation = null, Vector3? dropRotation = null)
    {
        var body = drag is null ? Node("Worker", feet, Level.Transform) : Node("Body", Vector3.Zero, drag.Transform);
        var mesh = Node("Mesh", Vector3.Zero, body.Transform);
        var figure = Node("Figure", Vector3.Zero, mesh.Transform);
        Node("ArmL", new Vector3(-0.2f, 0.55f, 0f), figure.Transform);
        Node("ArmR", new Vector3(0.2f, 0.55f, 0f), figure.Transform);
        var grab = Node("GrabPoint", GrabOffset, body.Transform);
        var throwPoint = Node("ThrowPoint", GrabOffset + (throwOffset ?? Vector3.Zero), body.Transform);
        var area = Node("Area", GrabOffset, body.Transform);
        area.Tag = Tumbleforge.Gameplay.Marble.TRIGGER_AREA_TAG;
        var box = area.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 0.6f, 1f);
        box.IsTrigger = true;
        var animator = body.AddComponent<Animator>();
        Authored.Set(animator, "m_controller", Resources.Load<AnimatorController>("Animations/Worker/WorkerController")
            ?? throw new InvalidOperationException("No worker animator controller in the content."));
        var worker = body.AddComponent<Worker>();
        Authored.Set(worker, "m_dragDrop", drag);
        Authored.Set(worker, "m_mesh", mesh);
        Authored.Set(worker, "m_isEnableOnStart", catchOnStart);
        Authored.Set(worker, "m_shouldFlip", flip);
        Authored.Set(worker, "m_grabPoint", grab.Transform);
        Authored.Set(worker, "m_collider", box);
        Authored.Set(worker, "m_anim", animator);
        Authored.Set(worker, "m_actionType", action);
        Authored.Set(worker, "m_throwPoint", throwPoint.Transform);
        Authored.Set(worker, "m_throwForce", throwForce);
        Authored.Set(worker, "m_pickUpRotation", pickUpRotation ?? Vector3.Zero);
        Authored.Set(worker, "m_dropRotation", dropRotation ?? pickUpRotation ?? Vector3.Zero);
        return worker;
    }

    /// <summary>A marble from the shipped template, free in the world (not under the bench).</summary>
    public static Marble Marble(Vector3 position, bool gravity = true) => MachineStage.Marble(position, gravity);
}

/// <summary>Scripted pointer gestures at world points, through the real pointer routing.</summary>
internal static class Pointer
{
    public static Vector2 ScreenOf(Vector3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    public static void Press(GameTestHost host, Vector3 world)
    {
        host.Host.Input.PointerDown(ScreenOf(world));
        host.Step();
    }

    /// <summary>Moves the held pointer to <paramref name="world"/> in <paramref name="steps"/> frames.</summary>
    public static void MoveTo(GameTestHost host, Vector3 world, int steps = 6)
    {
        var from = host.Host.Input.PointerPosition;
        var to = ScreenOf(world);
        for (var i = 1; i <= steps; i++)
        {
            host.Host.Input.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            host.Step();
        }
    }

    public static void MoveBy(GameTestHost host, Vector2 pixels, int steps = 6)
    {
        var from = host.Host.Input.PointerPosition;
        for (var i = 1; i <= steps; i++)
        {
            host.Host.Input.PointerPosition = from + (pixels * (i / (float)steps));
            host.Step();
        }
    }

    public static void Release(GameTestHost host)
    {
        host.Host.Input.PointerUp();
        host.Step();
    }

    /// <summary>Presses on <paramref name="grip"/>, drags to <paramref name="drop"/> and lets go there.</summary>
    public static void Drag(GameTestHost host, Vector3 grip, Vector3 drop)
    {
        Press(host, grip);
        MoveTo(host, drop);
        Release(host);
    }

    /// <summary>The middle of a draggable's grip and of a pin's target, in front of the board.</summary>
    public static Vector3 Grip(Component draggable) => draggable.Transform.Position + new Vector3(0f, 0.5f, WorkerBench.HANDLE_DEPTH);

    public static Vector3 Target(Component pin) => pin.Transform.Position + new Vector3(0f, 0.5f, WorkerBench.PIN_DEPTH);
}
