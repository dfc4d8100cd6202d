/*
 * Pins down how ZDUnitTestNodeManager turns types into test nodes: which methods count, how they
 * are grouped and sorted, and what is recorded for methods it cannot call. Most tests hand
 * Discover a few fixture types, so the outcome depends on those types alone; the last one uses the
 * parameterless constructor, which finds the shipped checks. No test method is run here. The nodes
 * are read through Tests(mode) or the map of each mode, which is null when that mode has no tests.
 */
using ZDCore.UnitTests;
using static Tumbleforge.Tests.Harness.UnitTestFixtures;

namespace Tumbleforge.Tests.Harness;

/// <summary>Which methods the manager finds, how it groups and orders them, and what it makes of wrong ones.</summary>
public sealed class UnitTestDiscoveryTests
{
    private static ZDUnitTestNodeManager Discover(params Type[] types) => new(types);

    /// <summary>
    /// Flattens the nodes to "group: test" in the manager's own order, so one comparison checks
    /// both grouping and sorting.
    /// </summary>
    private static IEnumerable<string> Names(ZDUnitTestNodeManager manager, UnitTestType mode) =>
        manager.Tests(mode).Select(n => n.GroupName + ": " + n.TestName);

    [Fact]
    public void Groups_run_in_name_order_and_tests_by_priority_with_ties_in_the_order_found()
    {
        // Ordered declares Beta before Alpha, and Beta's priorities as 5, -1, 2, so the expected
        // order cannot come from the source order. The two Alpha tests share priority 3 and keep
        // the order they are declared in. The non-public Hidden must not show up.
        var manager = Discover(typeof(Ordered));

        Assert.Equal(["Alpha", "Beta"], manager.NodeInfoGroupEDIT!.Keys);
        Assert.Equal(
            ["Alpha: first of equals", "Alpha: second of equals", "Beta: minus one", "Beta: two", "Beta: five"],
            Names(manager, UnitTestType.EDIT_MODE));
        Assert.Equal([-1, 2, 5], manager.NodeInfoGroupEDIT["Beta"].Select(n => n.Priority));
        Assert.Equal(["Alpha: in play"], Names(manager, UnitTestType.PLAY_MODE));
    }

    [Fact]
    public void A_node_carries_the_attribute_the_class_and_the_method()
    {
        // Index 0 is MinusOne: its attribute leaves the priority out, which gives -1, the lowest
        // in Beta.
        var node = Discover(typeof(Ordered)).NodeInfoGroupEDIT!["Beta"][0];

        Assert.Equal("minus one", node.TestName);
        Assert.Equal(-1, node.Priority);
        Assert.Equal(UnitTestType.EDIT_MODE, node.UnitTestType);
        Assert.Equal(typeof(Ordered).FullName, node.ClassName);
        Assert.Equal(nameof(Ordered.MinusOne), node.MethodName);
        Assert.Same(typeof(Ordered).GetMethod(nameof(Ordered.MinusOne)), node.MethodInfo);
        Assert.Null(node.Callback.Delegate);
        Assert.False(node.OnFinishedCallback);
        Assert.Null(node.Problem);
    }

    [Fact]
    public void Only_play_mode_tests_leave_the_edit_map_unset()
    {
        var manager = Discover(typeof(OnlyPlay));

        Assert.Null(manager.NodeInfoGroupEDIT);
        Assert.Equal(["Play"], manager.NodeInfoGroupPLAY!.Keys);
        // Even with a null map the run is an enumerator that ends at its first step, so callers
        // need no null check before starting it.
        Assert.False(manager.RunAllMethodsEdit().MoveNext());
    }

    [Fact]
    public void No_marked_method_leaves_both_maps_unset()
    {
        // This class has methods marked with xUnit's Fact, which does not count as a mark for the
        // manager.
        var manager = Discover(typeof(string), typeof(UnitTestDiscoveryTests));

        Assert.Null(manager.NodeInfoGroupEDIT);
        Assert.Null(manager.NodeInfoGroupPLAY);
    }

    [Fact]
    public void Instance_tests_run_on_each_concrete_class_that_has_them_once_each()
    {
        var manager = Discover(typeof(WithInstanceTest), typeof(DerivedInstanceTest), typeof(AbstractBase), typeof(ConcreteOfAbstract));

        // ClassName is the concrete class the test will run on, not the one declaring the method,
        // so AbstractBase gives no entry of its own. Group Abstract sorts before Instances; there
        // both priority 0 tests come before both priority 1 tests, and ties follow the order of
        // the types passed in.
        Assert.Equal(
            [
                (typeof(ConcreteOfAbstract).FullName!, "FromBase"),
                (typeof(WithInstanceTest).FullName!, "Instance"),
                (typeof(DerivedInstanceTest).FullName!, "Instance"),
                (typeof(WithInstanceTest).FullName!, "Virtual"),
                (typeof(DerivedInstanceTest).FullName!, "Virtual"),
            ],
            manager.Tests(UnitTestType.EDIT_MODE).Select(n => (n.ClassName, n.MethodName)));
        Assert.All(manager.Tests(UnitTestType.EDIT_MODE), n => Assert.Null(n.Problem));
    }

    [Fact]
    public void An_override_without_its_own_mark_takes_the_overridden_methods_attribute()
    {
        var manager = Discover(typeof(DerivedInstanceTest));

        var node = manager.Tests(UnitTestType.EDIT_MODE).Single(n => n.MethodName == "Virtual");
        Assert.Equal(("Instances", "virtual", 1), (node.GroupName, node.TestName, node.Priority));
        // The node must hold the override itself, although its group, name and priority come from
        // the base method's attribute.
        Assert.Same(typeof(DerivedInstanceTest), node.MethodInfo.DeclaringType);
    }

    [Fact]
    public void A_static_test_of_a_base_class_is_found_once_not_again_through_its_subclass()
    {
        var manager = Discover(typeof(StaticBase), typeof(StaticDerived));

        var node = Assert.Single(manager.Tests(UnitTestType.EDIT_MODE));
        Assert.Equal(typeof(StaticBase).FullName, node.ClassName);
    }

    [Theory]
    [InlineData("needs an object", "is an instance method, so NoDefaultConstructor needs a public parameterless constructor")]
    [InlineData("no parameter", "must take exactly one ZDUnitTestCallback parameter")]
    [InlineData("returns int", "must return void or IEnumerator, not Int32")]
    public void A_method_of_the_wrong_shape_is_found_and_says_what_is_wrong(string testName, string problem)
    {
        // Methods of the wrong shape stay in the list with Problem set, so a run can report them
        // instead of dropping them silently. "fine" shows that a correct neighbour in the same
        // class is unaffected.
        var manager = Discover(typeof(NoDefaultConstructor), typeof(WrongShapes));

        var node = manager.Tests(UnitTestType.EDIT_MODE).Single(n => n.TestName == testName);
        Assert.Contains(problem, node.Problem, StringComparison.Ordinal);
        Assert.Null(manager.Tests(UnitTestType.EDIT_MODE).Single(n => n.TestName == "fine").Problem);
    }

    [Fact]
    public void The_program_assemblies_hold_the_shipped_checks_and_no_test_fixture()
    {
        var manager = new ZDUnitTestNodeManager();

        // The group lists are exact, so a new group of shipped checks must be added here too.
        Assert.Equal(["Content", "Saved data"], manager.NodeInfoGroupEDIT!.Keys);
        Assert.Equal(["Game"], manager.NodeInfoGroupPLAY!.Keys);
        Assert.DoesNotContain(manager.Tests(UnitTestType.EDIT_MODE), n => n.ClassName.StartsWith("Tumbleforge.Tests", StringComparison.Ordinal));
        Assert.All(manager.Tests(UnitTestType.EDIT_MODE).Concat(manager.Tests(UnitTestType.PLAY_MODE)), n => Assert.Null(n.Problem));
    }
}
