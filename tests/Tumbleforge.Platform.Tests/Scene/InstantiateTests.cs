/*
 * Exercises EngineObject.Instantiate by building a two-object hierarchy whose Part components
 * point at each other, at their objects and at things outside it, then copying it. The tests check
 * which references move to the copy, which stay, and which engine calls each side hears. Part
 * hooks append text to the static s_calls list, which the constructor clears for every test.
 * Frames advance only through _host.Step, so a test can assert what happens inside Instantiate
 * separately from what needs a frame.
 */
using System.Numerics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;

namespace Tumbleforge.Platform.Tests.Scene;

public sealed class InstantiateTests : IDisposable
{
    /// <summary>
    /// Static because the nested Part class has no reference to the test instance; that is also why
    /// the constructor must empty it.
    /// </summary>
    private static readonly List<string> s_calls = [];
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _outside;

    public InstantiateTests()
    {
        s_calls.Clear();
        // The host is a field initializer, so it already exists when this object is created in its
        // scene.
        _outside = new SceneObject("Outside");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void References_into_the_template_point_at_the_copy_and_references_outside_stay()
    {
        var template = BuildTemplate(out var rootPart, out var slotPart);

        var copy = EngineObject.Instantiate(template);
        var copyRoot = copy.GetComponent<Part>()!;
        var copySlot = copy.Transform.Find("Slot")!.GameObject.GetComponent<Part>()!;

        // Establishes that the copy has its own component; the reference checks below would mean
        // little if both variables held the same Part.
        Assert.NotSame(rootPart, copyRoot);
        Assert.Same(copySlot.GameObject, copyRoot.ChildObject);
        Assert.Same(copySlot.Transform, copyRoot.ChildTransform);
        Assert.Same(copySlot, copyRoot.Sibling);
        Assert.Same(copyRoot, copySlot.Sibling);
        // List and array hold the same two parts in opposite orders, so these two checks cover
        // element order as well as remapping.
        Assert.Equal([copyRoot, copySlot], copyRoot.Parts);
        Assert.Equal([copySlot, copyRoot], copyRoot.PartArray);
        Assert.Same(copySlot, copyRoot.Link!.Target);
        Assert.Same(copy, copyRoot.Link.Object);
        Assert.Equal(7, copyRoot.Link.Weight);
        Assert.Same(copyRoot, Assert.Single(copyRoot.Links).Target);
        Assert.Same(copySlot, copyRoot.Pair.First);
        Assert.Equal(0.5f, copyRoot.Pair.Weight);

        Assert.Same(_outside, copyRoot.Outside);
        // SharedData lacks [Serializable], so template and copy hold the same instance, unlike
        // Link, which is duplicated.
        Assert.Same(rootPart.Shared, copyRoot.Shared);
        Assert.Equal(3, copyRoot.Count);
        // The template holds 5 here; a [NonSerialized] field is not carried over and the copy
        // keeps the default.
        Assert.Equal(0, copyRoot.Scratch);
    }

    [Fact]
    public void The_template_is_left_as_it_was()
    {
        var template = BuildTemplate(out var rootPart, out var slotPart);

        var copy = EngineObject.Instantiate(template);
        var copyRoot = copy.GetComponent<Part>()!;
        // Each edit hits a different kind of storage: list, array, nested class and child object.
        // If the copy shared one of them with the template, the matching assertion below would see
        // the change.
        copyRoot.Parts.Clear();
        copyRoot.PartArray[0] = copyRoot;
        copyRoot.Link!.Weight = 99;
        copy.Transform.Find("Slot")!.GameObject.Name = "Renamed";
        _host.Step(3);

        Assert.Equal("Board", template.Name);
        Assert.Equal("Board(Clone)", copy.Name);
        Assert.Equal([rootPart, slotPart], rootPart.Parts);
        Assert.Equal([slotPart, rootPart], rootPart.PartArray);
        Assert.Equal(7, rootPart.Link!.Weight);
        Assert.Same(slotPart, rootPart.Link.Target);
        Assert.Same(slotPart, rootPart.Pair.First);
        Assert.Equal("Slot", template.Transform.GetChild(0).GameObject.Name);
        // Still outside every scene after three frames, so neither copying nor stepping pulled the
        // template in.
        Assert.Null(template.Scene);
    }

    [Fact]
    public void The_template_never_hears_an_engine_call_and_the_copy_does()
    {
        var template = BuildTemplate(out var rootPart, out var slotPart);

        var copy = EngineObject.Instantiate(template);
        // A second copy is kept alive because the first is destroyed below, and the test still
        // needs a living one to read CallsHeard from.
        var second = EngineObject.Instantiate(template);
        _host.Step(2);
        EngineObject.Destroy(copy);
        // Destroy is carried out by the frame, so OnDestroy is recorded only once this step has
        // run.
        _host.Step();

        // Counted per instance, since the template's child and its copies are all named Slot and
        // s_calls could not tell them apart.
        Assert.Equal(0, rootPart.CallsHeard);
        Assert.Equal(0, slotPart.CallsHeard);
        Assert.True(second.GetComponent<Part>()!.CallsHeard > 0);
        Assert.Contains("Board(Clone):Start", s_calls);
        Assert.Contains("Board(Clone):OnDestroy", s_calls);
        Assert.False(template.ActiveInHierarchy);
        Assert.False(rootPart.IsActiveAndEnabled);
    }

    [Fact]
    public void The_copy_wakes_with_its_fields_already_remapped()
    {
        var template = BuildTemplate(out _, out _);

        EngineObject.Instantiate(template);

        // Awake runs inside Instantiate, before any frame. True means Sibling already shared the
        // copy's root, and count=3 that the private m_count had been copied; Slot shows 0 because
        // SetCount is called on the root part only.
        Assert.Contains("Board(Clone):Awake sibling in copy=True count=3", s_calls);
        Assert.Contains("Slot:Awake sibling in copy=True count=0", s_calls);
    }

    [Fact]
    public void A_disabled_behaviour_and_an_inactive_child_stay_so_in_the_copy()
    {
        var template = BuildTemplate(out var rootPart, out _);
        rootPart.Enabled = false;
        var sleeper = SceneObject.CreateDetached("Sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent<Part>();
        sleeper.Transform.SetParent(template.Transform);

        var copy = EngineObject.Instantiate(template);
        _host.Step();

        var copyRoot = copy.GetComponent<Part>()!;
        Assert.False(copyRoot.Enabled);
        // Being disabled does not hold back Awake, only OnEnable and Start.
        Assert.Contains("Board(Clone):Awake sibling in copy=True count=3", s_calls);
        Assert.DoesNotContain("Board(Clone):OnEnable", s_calls);
        Assert.DoesNotContain("Board(Clone):Start", s_calls);
        Assert.Contains("Slot:Start", s_calls);
        var sleeperCopy = copy.Transform.Find("Sleeper")!.GameObject;
        Assert.False(sleeperCopy.ActiveSelf);
        // The child is inactive, so not even Awake may run on its copy; the prefix match rules out
        // every hook at once.
        Assert.DoesNotContain(s_calls, c => c.StartsWith("Sleeper:", StringComparison.Ordinal));

        // Enabling calls OnEnable straight from the setter; no step is needed.
        copyRoot.Enabled = true;
        Assert.Contains("Board(Clone):OnEnable", s_calls);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_that_wakes_when_activated()
    {
        var template = BuildTemplate(out _, out _);
        template.SetActive(false);

        var copy = EngineObject.Instantiate(template);
        _host.Step();
        // Covers the copy's Awake too: an inactive object does not wake, even when a frame passes.
        Assert.Empty(s_calls);

        copy.SetActive(true);
        Assert.Contains("Board(Clone):Awake sibling in copy=True count=3", s_calls);
    }

    [Fact]
    public void Copying_a_live_object_remaps_the_same_way_and_leaves_the_original_running()
    {
        var template = BuildTemplate(out var rootPart, out var slotPart);
        template.Transform.SetParent(null); // into the scene: now a live object
        _host.Step();
        // Drops the calls the original made on entering the scene and starting, so the exact list
        // below holds the copy's calls alone.
        s_calls.Clear();

        // Passing a component copies its whole object, children included, and returns the matching
        // component on the copy.
        var copyPart = EngineObject.Instantiate(rootPart);

        Assert.Equal("Board(Clone)", copyPart.GameObject.Name);
        Assert.NotSame(slotPart, copyPart.Sibling);
        Assert.Same(copyPart.GameObject, copyPart.Sibling!.Transform.Parent!.GameObject);
        Assert.Same(slotPart, rootPart.Sibling);
        // Root first, then child, each going through Awake and OnEnable before the next. Start is
        // absent because no frame has run since the copy was made.
        Assert.Equal(["Board(Clone):Awake sibling in copy=True count=3", "Board(Clone):OnEnable", "Slot:Awake sibling in copy=True count=0", "Slot:OnEnable"], s_calls);
    }

    [Fact]
    public void A_copy_can_be_placed_under_a_parent_or_at_a_position()
    {
        var template = BuildTemplate(out _, out _);
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);

        // Without worldPositionStays the template's local position is kept under the holder: 10 +
        // 1 = 11 on x. With it, the world position stays at 1 despite the holder's offset.
        var local = EngineObject.Instantiate(template, holder.Transform);
        var world = EngineObject.Instantiate(template, holder.Transform, worldPositionStays: true);
        // The given position replaces the template's own (1, 0, 0), and with no parent the copy
        // becomes a root of the active scene.
        var placed = EngineObject.Instantiate(template, new Vector3(0, 5, 0), MathUtil.Euler(0, 90, 0));

        Assert.Same(holder.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        Assert.Null(placed.Transform.Parent);
        Assert.Contains(placed, _host.Runtime.Scenes.ActiveScene.RootObjects);
        Assert.Equal(new Vector3(0, 5, 0), placed.Transform.Position);
        // The dot product of two unit quaternions is 1 when they are equal, so the threshold
        // allows for float rounding.
        Assert.True(Quaternion.Dot(MathUtil.Euler(0, 90, 0), placed.Transform.Rotation) > 0.9999f);
        Assert.True(local.ActiveInHierarchy && world.ActiveInHierarchy && placed.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_made_during_update_wakes_at_once_and_starts_before_its_first_update_next_frame()
    {
        var template = BuildTemplate(out _, out _);
        var spawner = new SceneObject("Spawner").AddComponent<Spawner>();
        // Lets the spawner start first, so that the next frame is an ordinary update for it.
        _host.Step();
        s_calls.Clear();

        spawner.Template = template;
        _host.Step();
        Assert.Contains("Board(Clone):Awake sibling in copy=True count=3", s_calls);
        // The copy appears in the middle of the update phase, so this frame gives it neither Start
        // nor Update.
        Assert.DoesNotContain("Board(Clone):Start", s_calls);
        Assert.DoesNotContain("Board(Clone):Update", s_calls);

        // Cleared so that the order is judged on the second frame alone.
        s_calls.Clear();
        _host.Step();
        Assert.True(s_calls.IndexOf("Board(Clone):Start") < s_calls.IndexOf("Board(Clone):Update"));
    }

    [Fact]
    public void A_destroyed_template_cannot_be_copied()
    {
        var obj = new SceneObject("Gone");
        EngineObject.Destroy(obj);
        _host.Step();

        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(obj));
    }

    // Board (Part) with one child Slot (Part), outside every scene, as a loaded template is.
    private SceneObject BuildTemplate(out Part rootPart, out Part slotPart)
    {
        var root = SceneObject.CreateDetached("Board");
        var slot = SceneObject.CreateDetached("Slot");
        slot.Transform.SetParent(root.Transform);
        rootPart = root.AddComponent<Part>();
        slotPart = slot.AddComponent<Part>();

        // The fields below hold references in different shapes: direct, in a list, in an array, in
        // a nested class and in a struct. The two Sibling fields form a cycle, so a copier that
        // followed references without remembering what it had copied would not finish.
        rootPart.ChildObject = slot;
        rootPart.ChildTransform = slot.Transform;
        rootPart.Sibling = slotPart;
        slotPart.Sibling = rootPart;
        rootPart.Parts = [rootPart, slotPart];
        rootPart.PartArray = [slotPart, rootPart];
        rootPart.Link = new Link { Target = slotPart, Object = root, Weight = 7 };
        rootPart.Links = [new Link { Target = rootPart }];
        rootPart.Pair = new Pair { First = slotPart, Weight = 0.5f };
        rootPart.Outside = _outside;
        rootPart.Shared = new SharedData();
        rootPart.SetCount(3);
        // Any non-zero value works: it must differ from the default so that a copied Scratch would
        // show.
        rootPart.Scratch = 5;
        return root;
    }

    /// <summary>
    /// A [Serializable] class is duplicated for each copy, and the references inside it are
    /// remapped too.
    /// </summary>
    [Serializable]
    private sealed class Link
    {
        public Part? Target;
        public SceneObject? Object;
        public int Weight;
    }

    /// <summary>
    /// Copying a struct by value alone would leave First on the template's part, so this checks
    /// that remapping reaches inside structs.
    /// </summary>
    [Serializable]
    private struct Pair
    {
        public Part? First;
        public float Weight;
    }

    // Not marked serializable: shared by reference between copies.
    private sealed class SharedData
    {
    }

    private sealed class Part : Behaviour
    {
        public SceneObject? ChildObject;
        public Transform? ChildTransform;
        public Part? Sibling;
        public List<Part> Parts = [];
        public Part[] PartArray = [];
        public Link? Link;
        public List<Link> Links = [];
        public Pair Pair;
        public SceneObject? Outside;
        public SharedData? Shared;

        [NonSerialized]
        public int Scratch;

        /// <summary>
        /// Not serialized, so a copy counts from zero instead of inheriting the number from its
        /// source.
        /// </summary>
        [NonSerialized]
        public int CallsHeard;

        /// <summary>
        /// Private, so it is carried over only because of [SerializeField]; Awake prints it to
        /// prove that.
        /// </summary>
        [SerializeField]
        private int m_count;

        public int Count => m_count;

        public void SetCount(int count) => m_count = count;

        /// <summary>
        /// Comparing roots tells a remapped sibling from one left behind: a reference still aimed
        /// at the template would have the template's root and print False. A null sibling prints
        /// False as well.
        /// </summary>
        protected internal override void Awake() =>
            Record($"{GameObject.Name}:Awake sibling in copy={Sibling is not null && Sibling.Transform.Root == Transform.Root} count={m_count}");

        protected internal override void OnEnable() => Record($"{GameObject.Name}:OnEnable");

        protected internal override void Start() => Record($"{GameObject.Name}:Start");

        protected internal override void Update() => Record($"{GameObject.Name}:Update");

        protected internal override void OnDestroy() => Record($"{GameObject.Name}:OnDestroy");

        private void Record(string call)
        {
            CallsHeard++;
            s_calls.Add(call);
        }
    }

    private sealed class Spawner : Behaviour
    {
        public SceneObject? Template;

        protected internal override void Update()
        {
            if (Template is not null)
            {
                EngineObject.Instantiate(Template);
                // Cleared after use so that one assignment yields exactly one copy, not one per
                // frame.
                Template = null;
            }
        }
    }
}
