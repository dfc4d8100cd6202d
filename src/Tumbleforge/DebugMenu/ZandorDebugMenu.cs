using System.Globalization;
using System.Numerics;
using Tumbleforge.Platform;
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace ZDDebug.DebugMenu;

/// <summary>
/// The in-game developer menu: a full-screen panel over the game with a row of navigation buttons, the
/// frame-time readout and a stack of pages, opened and closed by the small button in the top-left
/// corner or by F12. Pages are added in code (<see cref="AddPage{T}"/>); the home page, always at
/// index 0, holds a button for every other page, also for pages added after the menu was ready.
/// </summary>
public sealed class ZandorDebugMenu : Behaviour
{
    /// <summary>Font size of every text the menu makes unless a page asks for another.</summary>
    public static int m_overallFontSize = 40;

    /// <summary>Whether the corner button comes back after the menu closes (a page may hide it for clean footage).</summary>
    public static bool s_menuButtonVisible = true;

    // The panel waits this many frames after the last page before it closes and takes its place.
    private const int ActivationFrames = 2;

    // Frame times are shown to a tenth of a millisecond; each shown value's text is made once.
    private const int MaxShownTenths = 2000;

    private static readonly string?[] s_frameTimeTexts = new string?[MaxShownTenths + 1];

    private readonly List<ZandorDebugPage> m_pages = new();
    private SceneObject? m_menuContainer;
    private RectTransform? m_pageContainerTransform;
    private Image? m_menuButtonImage;
    private Text? m_menuButtonText;
    private Text? m_fpsText;
    private Vector3 m_initialPos;
    private int m_currentPage;
    private float m_deltaTime;
    private int m_shownTenths = -1;
    private int m_activationCountdown = -1;
    private bool m_homeEventSent;
    private ZandorDebugPopUp? m_popUp;

    /// <summary>Raised once, after all pages are added, with the pages and the menu.</summary>
    public static event Action<IReadOnlyList<ZandorDebugPage>, ZandorDebugMenu>? InitHomePageBtnsEvent;

    /// <summary>Raised by <see cref="SendPopUpEvent"/>.</summary>
    public static event Action<string>? showPopUpEvent;

    public IReadOnlyList<ZandorDebugPage> Pages => m_pages;

    public int CurrentPage => m_currentPage;

    /// <summary>Whether the panel is showing.</summary>
    public bool IsOpen => m_menuContainer is not null && m_menuContainer.ActiveSelf && m_activationCountdown < 0;

    private static ZandorDebugMenu? s_current;
    private static Tumbleforge.Platform.EngineRuntime? s_currentRun;

    /// <summary>Whether a debug menu of this engine run is open over the game now: the game's keyboard shortcuts keep off it then.</summary>
    public static bool IsAnyOpen =>
        s_current is { } menu && menu && ReferenceEquals(s_currentRun, Tumbleforge.Platform.EngineRuntime.Current) && menu.IsOpen;

    protected override void Awake()
    {
        s_current = this;
        s_currentRun = Tumbleforge.Platform.EngineRuntime.Current;
    }

    /// <summary>Whether the pages are in place and the home page knows them all.</summary>
    public bool IsReady => m_homeEventSent;

    public SceneObject MenuContainer => m_menuContainer ?? throw new InvalidOperationException("The menu is not initialised.");

    public RectTransform PagesContainer => m_pageContainerTransform ?? throw new InvalidOperationException("The menu is not initialised.");

    public SceneObject? MenuButton => m_menuButtonImage?.GameObject;

    public Text? FpsText => m_fpsText;

    /// <summary>The notice strip now shown, if any.</summary>
    public ZandorDebugPopUp? PopUp => m_popUp is not null && EngineObject.IsAlive(m_popUp) && m_popUp.GameObject.ActiveSelf ? m_popUp : null;

    public void Initialize(SceneObject menuContainer, RectTransform pageContainerTransform, Image menuButtonImage, Text menuButtonText, Text fpsText)
    {
        m_menuContainer = menuContainer;
        m_pageContainerTransform = pageContainerTransform;
        m_menuButtonImage = menuButtonImage;
        m_menuButtonText = menuButtonText;
        m_fpsText = fpsText;
        m_initialPos = menuContainer.Transform.LocalPosition;
        menuContainer.Transform.LocalPosition = new Vector3(20000f, 20000f, 0f);
    }

    /// <summary>Makes a page of class <typeparamref name="T"/> titled <paramref name="pageName"/>; a home page goes first.</summary>
    public T AddPage<T>(string pageName)
        where T : ZandorDebugPage, new()
    {
        var obj = DebugMenuCreatorTool.CreateDebugPage(PagesContainer.GameObject);
        var page = obj.AddComponent<T>();
        page.Config(pageName);
        if (page is DebugMenuHomePage)
        {
            m_pages.Insert(0, page);
        }
        else
        {
            m_pages.Add(page);
        }

        if (m_homeEventSent)
        {
            // A page that comes after the menu was ready is hidden like the others and gets its home button.
            SetActivePage();
            if (m_pages.Count > 0 && m_pages[0] is DebugMenuHomePage home && page is not DebugMenuHomePage)
            {
                home.AddPageButton(page, m_pages.Count - 1);
            }
        }

        return page;
    }

    /// <summary>The page titled <paramref name="title"/>, or null.</summary>
    public ZandorDebugPage? FindPage(string title) => m_pages.Find(p => p.GameObject.Name == title);

    public int IndexOf(ZandorDebugPage page) => m_pages.IndexOf(page);

    public void AllPagesAdded() => m_activationCountdown = ActivationFrames;

    public void SetActivePage()
    {
        for (var i = 0; i < m_pages.Count; i++)
        {
            var active = i == m_currentPage;
            if (m_pages[i].GameObject.ActiveSelf != active)
            {
                m_pages[i].GameObject.SetActive(active);
            }
        }
    }

    public void OnPrevPagePressed()
    {
        if (m_currentPage <= 0)
        {
            m_currentPage = m_pages.Count;
        }

        m_currentPage--;
        SetActivePage();
    }

    public void OnNextPagePressed()
    {
        m_currentPage = m_currentPage < m_pages.Count - 1 ? m_currentPage + 1 : 0;
        SetActivePage();
    }

    public void OnHomePagePressed()
    {
        if (m_currentPage > 0)
        {
            m_currentPage = 0;
        }

        SetActivePage();
    }

    /// <summary>Moves <paramref name="index"/> pages on; from the home page that opens page <paramref name="index"/>.</summary>
    public void SwitchToPage(int index)
    {
        m_currentPage = Math.Clamp(m_currentPage + index, 0, Math.Max(0, m_pages.Count - 1));
        SetActivePage();
    }

    public void OnTogglePressed()
    {
        if (m_menuContainer is null || m_activationCountdown >= 0)
        {
            return;
        }

        m_menuContainer.SetActive(!m_menuContainer.ActiveSelf);
        SetMenuButtonVisible(s_menuButtonVisible);
    }

    public void SetMenuButtonVisible(bool vis)
    {
        if (m_menuButtonImage is not null && m_menuButtonImage.GameObject.ActiveSelf != vis)
        {
            m_menuButtonImage.GameObject.SetActive(vis);
        }
    }

    /// <summary>Shows a notice strip at the bottom of the screen, over the game and the menu alike. There is one strip: a new notice replaces the text of the one showing and starts its timer again.</summary>
    public ZandorDebugPopUp ShowPopUp(string text)
    {
        if (m_popUp is null || !EngineObject.IsAlive(m_popUp))
        {
            m_popUp = DebugMenuCreatorTool.CreateDebugPopUp(GameObject);
        }

        m_popUp.Show(new DebugPopUpConfig { m_text = text });
        m_popUp.GameObject.Transform.SetAsLastSibling();
        return m_popUp;
    }

    public static void SendDebugPageAddedEvent(IReadOnlyList<ZandorDebugPage> pages, ZandorDebugMenu debugMenu) => InitHomePageBtnsEvent?.Invoke(pages, debugMenu);

    public static void SendPopUpEvent(string text) => showPopUpEvent?.Invoke(text);

    protected override void Update()
    {
        if (m_activationCountdown >= 0 && --m_activationCountdown < 0)
        {
            FinishActivation();
        }

        if (Input.GetKeyDown(Key.F12))
        {
            OnTogglePressed();
        }

        if (m_fpsText is not null)
        {
            var frame = EngineRuntime.Current.Clock.UnscaledDeltaTime;
            m_deltaTime += (frame - m_deltaTime) * 0.1f;
            var tenths = Math.Clamp((int)MathF.Round(m_deltaTime * 10000f), 1, MaxShownTenths);
            if (tenths != m_shownTenths)
            {
                m_shownTenths = tenths;
                m_fpsText.Value = s_frameTimeTexts[tenths] ??= string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", tenths / 10f, 10000f / tenths);
            }
        }
    }

    private void FinishActivation()
    {
        SetActivePage();
        m_homeEventSent = true;
        SendDebugPageAddedEvent(m_pages, this);
        if (m_menuContainer is not null)
        {
            m_menuContainer.SetActive(false);
            m_menuContainer.Transform.LocalPosition = m_initialPos;
        }
    }
}

/// <summary>What a button element shows and does.</summary>
public class DebugButtonConfig
{
    public string m_buttonDesc = string.Empty;
    public Action? m_callBack;
    public Color m_buttonColour = Color.White;
    public Color m_textColour = Color.Black;
    public TextAnchor m_alignment = TextAnchor.MiddleCenter;
}

/// <summary>A button that passes <see cref="m_param"/> to its callback.</summary>
public sealed class DebugButtonConfigWithParam<T> : DebugButtonConfig
{
    public T m_param = default!;
    public Action<T>? m_paramCallback;
}

public class DebugTextConfig
{
    public string m_textString = string.Empty;
    public Color m_colour = Color.Black;
    public int m_fontSize = ZandorDebugMenu.m_overallFontSize;
    public TextAnchor m_alignment = TextAnchor.MiddleCenter;
}

public sealed class DebugTextGameObjectConfig : DebugTextConfig
{
}

public class DebugInputFieldConfig
{
    public string m_defaultText = string.Empty;
    public InputContentType m_contentType = InputContentType.Standard;
    public Action<string>? m_onEndEdit;
}

public sealed class DebugInfoWidgetConfig : DebugInputFieldConfig
{
}

/// <summary>An on/off element. The label is also its identity in the callback, which gets the label, the new state and whether the user changed it (and it should be saved).</summary>
public sealed class DebugToggleConfig
{
    public string m_toggleDesc = string.Empty;
    public Action<string, bool, bool>? m_callBack;
    public Color m_toggleOnColor = DebugUi.Rgba(0, 118, 0);
    public Color m_toggleOffColor = DebugUi.Rgba(155, 0, 0);
    public Color m_textColour = Color.White;
    public bool m_isOn;
}

public sealed class DebugPopUpConfig
{
    public string m_text = string.Empty;
}
