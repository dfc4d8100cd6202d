/*
 * Keeps a stack of screens created from templates under the root canvas. Each push, replace or pop
 * first changes the stack, then ends in DoScreenSwap, which hides the old top, shows the new one
 * and destroys the screens collected for removal. The overloads that take a path load the template
 * first and return null, leaving the stack untouched, when it is not found. SetRootCanvas should
 * come before the first screen, because Create uses whatever canvas is set at that moment as the
 * parent.
 */
using System.Numerics;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;

namespace ZDUserInterface;

/// <summary>
/// The stack of full-screen screens under the root canvas: the top one is shown. Replaced and popped
/// screens are destroyed at the swap that removes them.
/// </summary>
public sealed class ScreenManager : MonoSingleton<ScreenManager>
{
    private Canvas? m_canvas;
    private CanvasScaler? m_canvasScaler;
    private readonly Stack<Screen> m_screenStack = new();
    /// <summary>
    /// Screens already off the stack that wait for DoScreenSwap to destroy them; empty again after
    /// every swap.
    /// </summary>
    private readonly List<Screen> m_screensToDestory = new();

    public void SetRootCanvas(Canvas? canvas)
    {
        m_canvas = canvas;
        m_canvasScaler = canvas?.GetComponent<CanvasScaler>();
    }

    public Canvas? GetCanvas() => m_canvas;

    /// <summary>
    /// Zero when there is no canvas or it has no scaler, so check before dividing by it.
    /// </summary>
    public Vector2 GetCanvasRefResolution() => m_canvasScaler?.ReferenceResolution ?? Vector2.Zero;

    public Vector2 GetCanvasResolution() => m_canvas?.GetComponent<RectTransform>()?.Size ?? Vector2.Zero;

    /// <summary>
    /// This is the live stack, not a copy: changing it bypasses the swap, and nothing is shown,
    /// hidden or destroyed.
    /// </summary>
    public Stack<Screen> GetScreenStack() => m_screenStack;

    public int GetScreenStackCount() => m_screenStack.Count;

    public Screen? GetCurrentScreen() => m_screenStack.Count > 0 ? m_screenStack.Peek() : null;

    public Screen? GetScreenModel(string prefabName)
    {
        var model = Resources.Load<Screen>(prefabName);
        if (model is null)
        {
            Log.Error($"No screen template at \"{prefabName}\" (content/{prefabName}.json with a Screen component).");
        }

        return model;
    }

    public Screen? PushScreen(string screenDir, bool pushBehind, bool disablePreviousScreen) =>
        GetScreenModel(screenDir) is { } model ? PushScreen(model, pushBehind, disablePreviousScreen) : null;

    public Screen PushScreen(Screen screen, bool pushBehind, bool disablePreviousScreen)
    {
        var created = Create(screen);
        // Must be read before the push, after which the top is the new screen.
        var previous = GetCurrentScreen();
        m_screenStack.Push(created);
        if (pushBehind && previous is not null)
        {
            // Taking the previous screen's sibling index places the new one before it, so it draws
            // underneath.
            created.Transform.SetSiblingIndex(previous.Transform.GetSiblingIndex());
        }

        DoScreenSwap(previous, created, disablePreviousScreen);
        return created;
    }

    public Screen? ReplaceScreen(string screenDir, bool pushBehind) =>
        GetScreenModel(screenDir) is { } model ? ReplaceScreen(model, pushBehind) : null;

    public Screen ReplaceScreen(Screen screen, bool pushBehind)
    {
        var created = Create(screen);
        Screen? popped = null;
        if (m_screenStack.Count > 0)
        {
            popped = m_screenStack.Pop();
            if (pushBehind)
            {
                // The popped screen still exists here, as it is destroyed only in the swap, so its
                // index can still be read.
                created.Transform.SetSiblingIndex(popped.Transform.GetSiblingIndex());
            }

            m_screensToDestory.Add(popped);
        }

        m_screenStack.Push(created);
        DoScreenSwap(popped, created, true);
        return created;
    }

    public Screen? ReplaceScreenAtStackLevel(string screenDir, int stackLevel) =>
        GetScreenModel(screenDir) is { } model ? ReplaceScreenAtStackLevel(model, stackLevel) : null;

    /// <summary>
    /// The level is the number of screens to keep. With three on the stack, level 1 removes two and
    /// puts the new one second; zero or less removes all. At or above the current count nothing is
    /// removed, and the old top is just hidden under the new screen.
    /// </summary>
    public Screen ReplaceScreenAtStackLevel(Screen screen, int stackLevel)
    {
        var created = Create(screen);
        var oldTop = GetCurrentScreen();
        while (m_screenStack.Count > Math.Max(stackLevel, 0))
        {
            m_screensToDestory.Add(m_screenStack.Pop());
        }

        m_screenStack.Push(created);
        DoScreenSwap(oldTop, created, true);
        return created;
    }

    public Screen? ReplaceAllScreens(string screenDir) => ReplaceScreenAtStackLevel(screenDir, 0);

    public Screen ReplaceAllScreens(Screen screen) => ReplaceScreenAtStackLevel(screen, 0);

    /// <summary>Pops the top screen; on an empty stack there is nothing to pop and nothing happens.</summary>
    public Screen? PopScreen()
    {
        if (m_screenStack.Count == 0)
        {
            return null;
        }

        // Returns the screen now uncovered, not the popped one, or null if that was the last. The
        // swap activates it again, since it may have been hidden when it was covered.
        var popped = m_screenStack.Pop();
        m_screensToDestory.Add(popped);
        var top = GetCurrentScreen();
        DoScreenSwap(popped, top, true);
        return top;
    }

    private Screen Create(Screen template)
    {
        var parent = m_canvas?.Transform;
        return Instantiate(template, parent, worldPositionStays: false);
    }

    private void DoScreenSwap(Screen? prevScreen, Screen? newScreen, bool disablePreviousScreen)
    {
        // The test covers both null and an already destroyed screen.
        if (prevScreen)
        {
            prevScreen!.GameObject.SetActive(!disablePreviousScreen);
        }

        if (newScreen)
        {
            newScreen!.GameObject.SetActive(true);
        }

        // Runs last, so the new screen is already active when the old ones go.
        foreach (var screen in m_screensToDestory)
        {
            if (screen)
            {
                Destroy(screen.GameObject);
            }
        }

        m_screensToDestory.Clear();
    }
}
