using BenchmarkDotNet.Attributes;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Storage;
using ZDDebug.Console;
using ZDDebug.DebugMenu;

namespace Tumbleforge.Bench;

/// <summary>
/// One engine frame with the debug menu open on the console page, holding <see cref="Held"/> lines
/// (10,000 is the most it keeps). "Scroll" moves the list by a bit over a row each frame, "AddLine"
/// logs one more line each frame (at 10,000 the oldest is dropped), "Steady" only runs the frame. The
/// time per frame should not grow with the number of lines held, and "Steady" and "Scroll" should
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ConsoleBenchmarks
{
    private HeadlessHost _host = null!;
    private ConsoleRowList _list = null!;
    private float _direction = 1f;
    private int _line;

    [Params(100, 10_000)]
    public int Held { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        PlayerPrefs.Current = SettingsStore.InMemory();
        _host = new HeadlessHost();
        var menu = DebugMenuStarter.StartIfWanted(developer: true)!;
        _host.RunUntil(() => menu.IsReady, 60);
        menu.OnTogglePressed();
        var console = (ConsoleDebugPage)menu.FindPage("Console")!;
        menu.SwitchToPage(menu.IndexOf(console));
        for (var i = 0; i < Held; i++)
        {
            Log.Info("Marble " + i + " paid $10 at the outflow pipe");
        }

        _host.Step(10);
        _list = console.MenuView;
        _list.GoToTop();
        for (var i = 0; i < 300; i++)
        {
            Scroll();
        }
    }

    [Benchmark]
    public void Steady() => _host.Step();

    [Benchmark]
    public void Scroll()
    {
        if (_list.ScrollOffset >= _list.MaxScrollOffset)
        {
            _direction = -1f;
        }
        else if (_list.ScrollOffset <= 0f)
        {
            _direction = 1f;
        }

        _list.ScrollBy(_direction * _list.RowHeight * 1.3f);
        _host.Step();
    }

    [Benchmark]
    public void AddLine()
    {
        Log.Info("A new line");
        _line++;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LogsCollector.Deactivate();
        _host.Dispose();
    }
}
