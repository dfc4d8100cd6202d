/*
 * Builds the debug menu's pages out of config objects and links the home page to the others.
 * ZandorDebugMenu.AddPage makes a page and calls Config, which runs the fillers and then turns the
 * lists into elements under the page's grid. The element builders share m_grid: each makes its
 * element, configures it and lays the grid out again. The home page also listens to the menu's
 * static event and makes its buttons only when that is raised, after the pages are in place; a
 * pressed button hands its page index back to the menu.
 */
using System.Numerics;
using Tumbleforge.Platform.Diagnostics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace ZDDebug.DebugMenu;

/// <summary>
/// A page of the menu: a title, the version line and a grid of elements. A page class fills the element
/// lists in the virtual fillers (or creates elements directly); <see cref="Config"/> then realises the
/// lists in order. The base class itself is the "Core" page.
/// </summary>
public class ZandorDebugPage : Behaviour
{
    public const string TITLE_NAME = "TitleTextObject";
    public const string FPSObject = "FPSTitle";
    public const string VERSION = "0.0.1.0";

    protected readonly List<DebugButtonConfig> m_debugButtons = new();
    protected readonly List<DebugToggleConfig> m_debugToggles = new();
    protected readonly List<DebugTextConfig> m_debugText = new();
    protected readonly List<DebugTextGameObjectConfig> m_debugTextGameObject = new();
    protected readonly List<DebugInputFieldConfig> m_inputFields = new();
    /// <summary>
    /// Config registers here the toggles it makes from m_debugToggles. CreateToggle does not, so a
    /// toggle a page creates directly is missing from Toggles unless the page adds it itself.
    /// </summary>
    protected readonly List<ZandorDebugToggle> m_toggleInstances = new();
    protected DebugPageGrid? m_grid;
    protected bool m_isInitialized;

    public IReadOnlyList<ZandorDebugToggle> Toggles => m_toggleInstances;

    public bool IsInitialized => m_isInitialized;

    /// <summary>The menu this page belongs to.</summary>
    public ZandorDebugMenu? Menu => GetComponentInParent<ZandorDebugMenu>();

    /// <summary>
    /// Meant to run once per page: the lists are not emptied afterwards, so a second call would
    /// create their elements again. An override that sizes the grid must call this first, because
    /// the grid setters do nothing while m_grid is null.
    /// </summary>
    public virtual void Config(string title)
    {
        SetTitle(title);
        m_grid = GetGrid();
        AddFunctionButtonsToList();
        AddFunctionTogglesToList();
        AddInputFieldsToList();
        AddTextStringsToList();
        AddInfoWidgetToList();
        // The lists are realised in this fixed order whichever filler ran first. Elements that a
        // filler created directly already exist by now, so they come before these.
        foreach (var config in m_debugButtons)
        {
            CreateButton(config);
        }

        foreach (var config in m_debugToggles)
        {
            m_toggleInstances.Add(CreateToggle(config));
        }

        foreach (var config in m_inputFields)
        {
            CreateInputFields(config);
        }

        foreach (var config in m_debugText)
        {
            CreateTextStrings(config);
        }

        foreach (var config in m_debugTextGameObject)
        {
            CreateTextGameObjectStrings(config);
        }

        // The object's name doubles as the page's key: ZandorDebugMenu.FindPage compares against
        // it and the home page uses it as the button label.
        GameObject.Name = title;
        CleanUp();
        // Set last, so fillers and CleanUp overrides still see false.
        m_isInitialized = true;
    }

    public virtual void CleanUp()
    {
    }

    public virtual void AddFunctionButtonsToList()
    {
    }

    public virtual void AddFunctionTogglesToList()
    {
    }

    /// <summary>The Core page's lines: versions, and the run's identity.</summary>
    public virtual void AddTextStringsToList()
    {
        // The exact type is compared, so a derived page that does not override this method gets
        // none of the Core lines.
        if (GetType() != typeof(ZandorDebugPage))
        {
            return;
        }

        CreateTextStrings(new DebugTextConfig { m_textString = "Version:" + VERSION });
        CreateTextStrings(new DebugTextConfig { m_textString = "Engine Version: .NET " + Environment.Version });
        CreateTextStrings(new DebugTextConfig { m_textString = "OS: " + Environment.OSVersion.Platform });
        CreateButton(new DebugButtonConfig
        {
            m_buttonDesc = "Write a test log line",
            m_buttonColour = DebugUi.Rgba(97, 255, 140),
            m_callBack = () => Log.Info("Core page: test log line"),
        });
    }

    public virtual void AddInputFieldsToList()
    {
    }

    public virtual void AddInfoWidgetToList()
    {
    }

    public ZandorDebugButton CreateButton(DebugButtonConfig config)
    {
        // Reading GridObject also fills m_grid if it was still null, so the Relayout below has a
        // grid to work on even before Config has set it.
        var button = DebugMenuCreatorTool.CreateDebugButton(GridObject);
        button.Config(config);
        Relayout();
        return button;
    }

    public ZandorDebugButtonWithIntParam CreateIntParamButton(DebugButtonConfigWithParam<int> config)
    {
        var button = DebugMenuCreatorTool.CreateDebugButtonWithParam<ZandorDebugButtonWithIntParam>(GridObject);
        button.Config(config);
        Relayout();
        return button;
    }

    public ZandorDebugToggle CreateToggle(DebugToggleConfig config)
    {
        var toggle = DebugMenuCreatorTool.CreateDebugToggle(GridObject);
        toggle.Config(config);
        Relayout();
        return toggle;
    }

    public ZandorDebugText CreateTextStrings(DebugTextConfig config)
    {
        var text = DebugMenuCreatorTool.CreateDebugText(GridObject);
        text.Config(config);
        Relayout();
        return text;
    }

    public ZandorDebugText CreateTextGameObjectStrings(DebugTextGameObjectConfig config) => CreateTextStrings(config);

    public ZandorDebugInputField CreateInputFields(DebugInputFieldConfig config)
    {
        var field = DebugMenuCreatorTool.CreateDebugInputField(GridObject);
        field.Config(config);
        Relayout();
        return field;
    }

    /// <summary>Shows a notice strip; there is one at a time (see <see cref="ZandorDebugMenu.ShowPopUp"/>).</summary>
    public ZandorDebugPopUp? CreatePopUp(string text) => Menu?.ShowPopUp(text);

    public void ShowRestartPopUP() => CreatePopUp("Restart Required");

    /// <summary>
    /// Sets the cell width, not a position; the height is kept, and the grid's setter moves the
    /// existing elements at once.
    /// </summary>
    public void SetGridXPosition(float xPos)
    {
        if (m_grid is not null)
        {
            m_grid.CellSize = new Vector2(xPos, m_grid.CellSize.Y);
        }
    }

    /// <summary>
    /// Sets the cell height and keeps the width.
    /// </summary>
    public void SetGridYPosition(float yPos)
    {
        if (m_grid is not null)
        {
            m_grid.CellSize = new Vector2(m_grid.CellSize.X, yPos);
        }
    }

    public void SetGridSpacing(Vector2 gridSpacingVal)
    {
        if (m_grid is not null)
        {
            m_grid.Spacing = gridSpacingVal;
        }
    }

    public void SetGridColumnCount(int count)
    {
        if (m_grid is not null)
        {
            m_grid.ColumnCount = count;
        }
    }

    /// <summary>
    /// Inactive objects are searched too, because the menu deactivates the pages that are not
    /// current.
    /// </summary>
    public DebugPageGrid? GetGrid() => GameObject.GetComponentInChildren<DebugPageGrid>(includeInactive: true);

    public void SetTitle(string title)
    {
        // Only direct children are looked at, so the title object must sit right under the page.
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.Name == TITLE_NAME && child.GameObject.GetComponent<Text>() is { } text)
            {
                text.Value = title;
            }
        }
    }

    /// <summary>
    /// Without a grid, elements go straight under the page object and Relayout does nothing.
    /// </summary>
    private SceneObject GridObject => (m_grid ??= GetGrid())?.GameObject ?? GameObject;

    private void Relayout() => m_grid?.Relayout();
}

/// <summary>The first page: a button for every other page.</summary>
public sealed class DebugMenuHomePage : ZandorDebugPage
{
    private ZandorDebugMenu? m_debugMenu;

    public override void Config(string title)
    {
        base.Config(title);
        // Two columns of 500 with a gap of 40 make a block 1040 wide, so the columns start 520
        // left and 20 right of the centre; rows are 100 + 30 = 130 apart.
        SetGridXPosition(500f);
        SetGridYPosition(100f);
        SetGridColumnCount(2);
        SetGridSpacing(new Vector2(40f, 30f));
        // The event is static and would keep calling this page after its destruction, so OnDestroy
        // must remove the same handler.
        ZandorDebugMenu.InitHomePageBtnsEvent += InitPageBtns;
    }

    /// <summary>The page buttons shown, in order.</summary>
    public List<string> ButtonLabels()
    {
        var labels = new List<string>();
        foreach (var button in GameObject.GetComponentsInChildren<ZandorDebugButtonWithIntParam>(includeInactive: true))
        {
            labels.Add(button.GetButtonText());
        }

        return labels;
    }

    public void InitPageBtns(IReadOnlyList<ZandorDebugPage> pages, ZandorDebugMenu debugMenu)
    {
        // The event is shared by every menu; a page answers only its own.
        if (!ReferenceEquals(debugMenu, Menu))
        {
            return;
        }

        m_debugMenu = debugMenu;
        // Starts at 1 because index 0 is the home page itself.
        for (var i = 1; i < pages.Count; i++)
        {
            AddPageButton(pages[i], i);
        }
    }

    /// <summary>
    /// The page must have been through Config already, since its object name becomes the label. The
    /// index is its place in the menu's page list.
    /// </summary>
    public void AddPageButton(ZandorDebugPage page, int index)
    {
        m_debugMenu ??= Menu;
        CreateIntParamButton(new DebugButtonConfigWithParam<int>
        {
            m_buttonDesc = page.GameObject.Name,
            m_buttonColour = Color.White,
            m_textColour = Color.Black,
            m_param = index,
            m_paramCallback = OnButtonPressed,
        });
    }

    protected override void OnDestroy() => ZandorDebugMenu.InitHomePageBtnsEvent -= InitPageBtns;

    /// <summary>
    /// SwitchToPage adds the index to the current page. These buttons are pressed while the home
    /// page, 0, is current, so index 3 gives 0 + 3 and opens page 3.
    /// </summary>
    private void OnButtonPressed(int index) => m_debugMenu?.SwitchToPage(index);
}
