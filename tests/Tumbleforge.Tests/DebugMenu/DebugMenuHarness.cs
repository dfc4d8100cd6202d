/*
 * Starts the game, or just the debug menu, in a headless host and drives it with made-up input.
 * The constructor launches, steps a frame and waits for the menu. The input helpers then put
 * events into ManualInput and step frames, so their effect can be read as soon as they return.
 * Find and HomeButton look objects up by name or label, and Centre turns them into a point to
 * click. Menu is null when the start conditions were not met, and the helpers that go through it
 * need it to exist. Dispose also resets static state that would otherwise reach the next test.
 */
using System.Numerics;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Support;
using ZDDebug.Console;
using ZDDebug.DebugMenu;

namespace Tumbleforge.Tests.DebugMenu;

/// <summary>The game started headless with --dev, the debug menu ready, and pointer and key input to drive it.</summary>
internal sealed class DebugMenuHarness : IDisposable
{
    /// <summary>With <paramref name="game"/> off only the menu runs, with no level, to measure the menu alone; <paramref name="contentRoot"/> plays other content than the shipped.</summary>
    public DebugMenuHarness(bool developer = true, Action? beforeLaunch = null, bool game = true, string? contentRoot = null)
    {
        Host = new GameTestHost(contentRoot);
        // Runs once the host exists but before the launch, so saved settings written here are
        // already in place when the start of the menu is decided.
        beforeLaunch?.Invoke();
        if (game)
        {
            GameLauncher.Launch(Host.Runtime, new LaunchOptions(Developer: developer));
        }
        else
        {
            DebugMenuStarter.StartIfWanted(developer);
        }

        Host.Step();
        Menu = EngineObject.FindObjectOfType<ZandorDebugMenu>();
        if (Menu is not null)
        {
            // The menu object exists before its pages can be used, so wait until it reports ready,
            // with a limit on how long.
            Host.Host.RunUntil(() => Menu.IsReady, 60);
        }
    }

    public GameTestHost Host { get; }

    public ZandorDebugMenu? Menu { get; }

    public ManualInput Input => Host.Host.Input;

    public ConsoleDebugPage Console => (ConsoleDebugPage)Menu!.FindPage("Console")!;

    public ConsoleLogStore Store => Console.Store;

    public void Dispose()
    {
        // The collector and the mail opener are static and outlive the host, so they are reset
        // here for the next harness.
        LogsCollector.Deactivate();
        LogsEmail.Opener = new SystemUrlOpener();
        Host.Dispose();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Key(Key key)
    {
        Input.Tap(key);
        Step();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    /// <summary>Presses and releases on the middle of <paramref name="rect"/>.</summary>
    public void Click(RectTransform rect) => Click(Centre(rect));

    public void Click(Vector2 screen)
    {
        // Press and release fall in separate frames, so the interface sees the pointer go down
        // before it comes up.
        Input.PointerDown(screen);
        Step();
        Input.PointerUp();
        Step();
    }

    /// <summary>Presses on the object named <paramref name="name"/> under <paramref name="root"/> (the menu when null).</summary>
    public void Click(string name, SceneObject? root = null) => Click(Find(name, root));

    /// <summary>
    /// Returns the first match that is active in the hierarchy, so a namesake on a hidden page is
    /// passed over. With no match it throws and names what was sought, which is easier to trace
    /// than a null later on.
    /// </summary>
    public RectTransform Find(string name, SceneObject? root = null)
    {
        root ??= Menu!.GameObject;
        foreach (var rect in root.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            if (rect.GameObject.Name == name && rect.GameObject.ActiveInHierarchy)
            {
                return rect;
            }
        }

        throw new InvalidOperationException($"No active object \"{name}\" under \"{root.Name}\".");
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Input.PointerDown(from);
        Step();
        // Counting from 1 to steps makes the last point exactly the target. With 8 steps a drag of
        // 200 pixels moves 25 per frame.
        for (var i = 1; i <= steps; i++)
        {
            Input.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            Step();
        }

        Input.PointerUp();
        Step();
    }

    public void Wheel(Vector2 at, float notches)
    {
        // The pointer is placed first, because the scroll goes to whatever lies under it.
        Input.PointerPosition = at;
        Input.Scroll(notches);
        Step();
    }

    /// <summary>Opens the menu on the console page.</summary>
    public void OpenConsole()
    {
        // F12 switches the menu both ways, so pressing it with the menu open would close it.
        if (!Menu!.IsOpen)
        {
            Key(Platform.Input.Key.F12);
        }

        // The button clicked next is on the home page, so go there first from whichever page is
        // showing.
        Menu.OnHomePagePressed();
        Step();
        Click(HomeButton("Console"));
    }

    public RectTransform HomeButton(string label)
    {
        foreach (var button in Menu!.Pages[0].GameObject.GetComponentsInChildren<ZandorDebugButtonWithIntParam>(includeInactive: true))
        {
            if (button.GetButtonText() == label)
            {
                return button.GameObject.GetComponent<RectTransform>()!;
            }
        }

        throw new InvalidOperationException($"The home page has no button \"{label}\".");
    }

    /// <summary>
    /// Corners 0 and 2 lie opposite each other, so their average is the middle: (10, 20) and (30,
    /// 60) give (20, 40).
    /// </summary>
    public static Vector2 Centre(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }
}
