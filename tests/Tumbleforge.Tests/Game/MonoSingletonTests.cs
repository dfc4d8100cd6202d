using Tumbleforge.Platform.Scene;
using Tumbleforge.Tests.Support;
using ZDCore.Utils;

namespace Tumbleforge.Tests.Game;

public sealed class MonoSingletonTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Counter : MonoSingleton<Counter>
    {
        public static int Inits;

        public int Extra;

        public override void Init() => Inits++;
    }

    [Fact]
    public void Init_runs_once_whether_created_or_accessed_first()
    {
        Counter.Inits = 0;
        var first = new SceneObject("one").AddComponent<Counter>();
        Assert.Same(first, Counter.Instance);
        Assert.Equal(1, Counter.Inits);

        var duplicateObject = new SceneObject("two");
        duplicateObject.AddComponent<Counter>();
        Assert.True(duplicateObject == null); // destroyed at once
        Assert.Equal(1, Counter.Inits);
        Assert.Same(first, Counter.Instance);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene!.Name);
    }

    [Fact]
    public void Access_creates_an_instance_named_after_the_type()
    {
        Counter.Inits = 0;
        Assert.False(Counter.Exist);
        var created = Counter.Instance!;
        Assert.Equal("Counter", created.GameObject.Name);
        Assert.Equal(1, Counter.Inits);
        Assert.True(Counter.Exist);
    }

    [Fact]
    public void After_quit_there_is_no_instance()
    {
        _host.Runtime.Quit();
        Assert.Null(Counter.Instance);
        Assert.False(Counter.Exist);
    }
}
