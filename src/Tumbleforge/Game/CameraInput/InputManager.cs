using System.Numerics;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using ZDCore.Utils;
using ZDGameplay;
using PlatformInput = Tumbleforge.Platform.Input.Input;

namespace Tumbleforge.Gameplay;

/// <summary>
/// Turns a two-finger pinch into "show the last level" or "show the map", and offers the keyboard
/// shortcuts used for capture and testing. Shortcuts that change saved data or money, or drive the
/// game's flow, work only in developer mode (--dev); Escape always works, and the pinch wherever no
/// screen, pop-up or button covers the map.
/// </summary>
public sealed class InputManager : Behaviour
{
    private ConfigParams.InputParams? m_config;
    private bool m_isZoomed = true;
    private float prevDist;
    private float currDis;
    private bool m_isVisible = true;
    private bool _gestureCovered;

    // "The level shown last", as the camera and the levels read it.
    private static readonly Vector2Int s_lastShown = new(-1, -1);

    /// <summary>Developer shortcuts are on; the game turns this on with --dev.</summary>
    public bool DeveloperShortcuts { get; set; } = GameEnvironment.Developer;

    public bool IsZoomed => m_isZoomed;

    public float CurrentDistance => currDis;

    protected override void Awake()
    {
        m_config = GenericConfig<ConfigParams>.Instance?.InputSetting ?? new ConfigParams.InputParams();
        m_isZoomed = true;
        m_isVisible = true;
    }

    protected override void OnEnable()
    {
        GameplayEvents.OnShowMap += GameplayEvents_ShowMap;
        GameplayEvents.OnShowLevel += GameplayEvents_ShowLevel;
    }

    protected override void OnDisable()
    {
        GameplayEvents.OnShowMap -= GameplayEvents_ShowMap;
        GameplayEvents.OnShowLevel -= GameplayEvents_ShowLevel;
    }

    private void GameplayEvents_ShowMap() => m_isZoomed = false;

    private void GameplayEvents_ShowLevel(Vector2Int lvl) => m_isZoomed = true;

    protected override void Update()
    {
        PinchZoom();
        Shortcuts();
    }

    private void PinchZoom()
    {
        if (PlatformInput.TouchCount < 2)
        {
            prevDist = 0f;
            _gestureCovered = false;
            return;
        }

        // A gesture that is, or once was, over a screen, a pop-up or a button belongs to the UI until the
        // fingers lift: the map must not zoom behind an open pop-up or the level-complete screen.
        _gestureCovered |= IsMapCovered();
        var d = Vector2.Distance(PlatformInput.GetTouch(0).Position, PlatformInput.GetTouch(1).Position) + m_config!.PinchOffset;
        currDis = d;
        if (prevDist == 0f)
        {
            prevDist = d;
            return;
        }

        if (_gestureCovered)
        {
            return;
        }

        if (prevDist < d)
        {
            PinchedIn();
        }
        else if (prevDist > d && m_isZoomed)
        {
            GameplayEvents.SendShowMap();
        }
    }

    /// <summary>
    /// The pointer is over a UI element that blocks raycasts: the same test that keeps a tap on the UI from
    /// reaching the world. Every screen and pop-up that covers the map has such a full-screen backdrop.
    /// </summary>
    private static bool IsMapCovered() => EventSystem.Current.IsPointerOverUI;

    /// <summary>Flies back into the level shown last, if the player owns it; a pinch never enters a level for sale.</summary>
    public void PinchedIn()
    {
        if (!m_isZoomed && LevelManager.Exist && LevelManager.Instance!.IsOwnedLevel(s_lastShown))
        {
            GameplayEvents.SendShowLevel(s_lastShown);
        }
    }

    public void PinchedOut()
    {
        if (m_isZoomed)
        {
            GameplayEvents.SendShowMap();
        }
    }

    private void Shortcuts()
    {
        // Keys typed into a text field are the field's, not shortcuts; an open debug menu keeps them too.
        if (Tumbleforge.Platform.UI.InputField.IsKeyboardTaken || ZDDebug.DebugMenu.ZandorDebugMenu.IsAnyOpen)
        {
            return;
        }

        var dev = DeveloperShortcuts;
        if (dev && PlatformInput.GetKeyDown(Key.H))
        {
            m_isVisible = !m_isVisible;
            GameplayEvents.SendTogglePinVisibility(m_isVisible);
        }

        if (dev && PlatformInput.GetKeyDown(Key.P))
        {
            GameManager.Instance?.Reset();
        }

        var level = dev && LevelManager.Exist ? LevelManager.Instance!.CurrentLevel : null;
        if (level && PlatformInput.GetKeyDown(Key.D))
        {
            level!.StartDraw();
        }

        if (level && PlatformInput.GetKeyDown(Key.Alpha1))
        {
            level!.StartDrawWrong(0);
        }

        if (level && PlatformInput.GetKeyDown(Key.Alpha2))
        {
            level!.StartDrawWrong(1);
        }

        if (level && PlatformInput.GetKeyDown(Key.S))
        {
            level!.ClearDrawing();
        }

        if (dev && PlatformInput.GetKeyDown(Key.E))
        {
            GameManager.Instance?.StageComplete();
        }

        if (dev && PlatformInput.GetKeyDown(Key.Keypad1))
        {
            GameplayEvents.SendSpawnMarbleEvent();
        }

        if (PlatformInput.GetKeyDown(Key.Escape))
        {
            GameplayEvents.SendShowMap();
        }

        if (dev && (PlatformInput.GetKeyDown(Key.KeypadPlus) || PlatformInput.GetKeyDown(Key.Equals)))
        {
            MonoSingleton<BaseBank>.Instance?.AddMoney(100, "none", "collect", null);
        }
    }
}
