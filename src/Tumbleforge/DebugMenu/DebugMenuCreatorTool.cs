/*
 * Assembles the debug menu's object tree and the single elements that pages are filled with.
 * CreateDebugMenu makes the root with its canvas and menu component, hangs the background,
 * navigation, page container and menu button under it, and finally passes the finished parts to
 * the menu's Initialize. The other creators follow one pattern: make a rect under the parent, add
 * the UI parts, add the behaviour component and give it those parts. They leave neutral texts and
 * colours behind, which the caller replaces through the element's Config. No state is kept here
 * between calls.
 */
using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;

namespace ZDDebug.DebugMenu;

/// <summary>
/// Builds the menu and its elements in code. The canvas is laid out for a phone's 1242 × 2208 and
/// shrinks to fit a wider screen, so on a landscape desktop window the menu keeps readable sizes
/// instead of shrinking to a third.
/// </summary>
public static class DebugMenuCreatorTool
{
    /// <summary>
    /// A high order, so that the menu's canvas is drawn over those with a lower one.
    /// </summary>
    public const int SORTING_ORDER = 20000;
    public const float TOP_BAR_HEIGHT = 80f;
    /// <summary>
    /// Room for the title band of 56 and the version band of 34, 90 together, with 10 to spare
    /// above the grid.
    /// </summary>
    public const float PAGE_HEADER_HEIGHT = 100f;
    public static readonly Vector2 ReferenceResolution = new(1242f, 2208f);
    public static readonly Color BackgroundColor = DebugUi.Rgba(158, 221, 186);
    public static readonly Color DarkText = DebugUi.Rgba(50, 50, 50);

    /// <summary>Makes the whole menu, closed once its pages are in place (two frames after <see cref="ZandorDebugMenu.AllPagesAdded"/>).</summary>
    public static ZandorDebugMenu CreateDebugMenu()
    {
        var root = new SceneObject("DebugMenu");
        // Keeps the menu alive when another scene is loaded.
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.ScreenMatchMode = ScreenMatchMode.Shrink;
        // Added before its parts exist, because the buttons below take its methods as their click
        // handlers. It gets the parts themselves only in the Initialize call at the end, so it
        // must not rely on them earlier.
        var menu = root.AddComponent<ZandorDebugMenu>();

        var background = DebugUi.Stretched(root, "Background");
        DebugUi.AddImage(background, BackgroundColor);
        var container = DebugUi.Stretched(background.GameObject, "MenuContainer");
        NavigationButton(container.GameObject, "PreviousPage", new Vector2(0f, 1f), new Vector2(90f, -10f), new Vector2(80f, 60f), "<", menu.OnPrevPagePressed);
        NavigationButton(container.GameObject, "NextPage", new Vector2(1f, 1f), new Vector2(-110f, -10f), new Vector2(80f, 60f), ">", menu.OnNextPagePressed);
        // Home shares the top right corner with NextPage, which is placed 100 units further left;
        // Home is 90 wide, so a wider Home button means moving NextPage too.
        NavigationButton(container.GameObject, "BackToHomePage", new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(90f, 60f), "H", menu.OnHomePagePressed);
        var fps = DebugUi.Placed(container.GameObject, ZandorDebugPage.FPSObject, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(475f, 60f));
        var fpsText = DebugUi.AddText(fps, "FPS: 60", Color.White, 36f);
        fpsText.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        // Pages begin below the top bar, which leaves the 80 units holding the navigation buttons
        // and the FPS text uncovered.
        var pages = DebugUi.Inset(container.GameObject, "PagesContainer", 0f, TOP_BAR_HEIGHT, 0f, 0f);

        // Below the game's money counter, which has the very corner.
        var menuButtonRect = DebugUi.Placed(root, "MenuButton", new Vector2(0f, 1f), new Vector2(10f, -110f), new Vector2(60f, 60f));
        var menuButtonImage = DebugUi.AddImage(menuButtonRect, new Color(1f, 1f, 1f, 0.85f));
        menuButtonImage.CornerRadius = 8f;
        var menuButton = menuButtonRect.GameObject.AddComponent<Button>();
        menuButton.Transition = SelectableTransition.None;
        menuButton.OnClick.AddListener(menu.OnTogglePressed);
        var menuButtonText = DebugUi.FillText(menuButtonRect.GameObject, "DebugText", "-", DarkText, 50f);

        // Has to come last, since it needs the background, page container, button image and both
        // texts made above.
        menu.Initialize(background.GameObject, pages, menuButtonImage, menuButtonText, fpsText);
        return menu;
    }

    /// <summary>An empty page: title, version line and the grid its elements go in.</summary>
    public static SceneObject CreateDebugPage(SceneObject parent)
    {
        var page = DebugUi.Stretched(parent, "ZandorDebugPage").GameObject;
        var title = DebugUi.AddText(DebugUi.Band(page, ZandorDebugPage.TITLE_NAME, 0f, 56f), "Title", Color.Black, 44f);
        title.Bold = true;
        DebugUi.AddText(DebugUi.Band(page, "VersionObject", 56f, 34f), "Version : " + ZandorDebugPage.VERSION, Color.Black, 26f);
        // The inset starts at PAGE_HEADER_HEIGHT, below both header bands, with 20 units free at
        // the sides and 10 at the bottom.
        var grid = DebugUi.Inset(page, "Grid", 20f, PAGE_HEADER_HEIGHT, 20f, 10f);
        grid.GameObject.AddComponent<DebugPageGrid>();
        return page;
    }

    public static ZandorDebugText CreateDebugText(SceneObject parent)
    {
        var rect = DebugUi.Stretched(parent, "DebugText");
        // With best fit on, the font size given here is also a limit to adjust later, which is why
        // ZandorDebugText sets FontSize and MaxSize together.
        var text = DebugUi.AddText(rect, "New Text", Color.Black, ZandorDebugMenu.m_overallFontSize, bestFit: true);
        var element = rect.GameObject.AddComponent<ZandorDebugText>();
        element.Initialize(text);
        return element;
    }

    public static ZandorDebugButton CreateDebugButton(SceneObject parent) => ButtonElement<ZandorDebugButton>(parent, "DebugButton");

    /// <summary>
    /// The caller names the concrete button class, for example ZandorDebugButtonWithIntParam, since
    /// the parameter's type is part of that class.
    /// </summary>
    public static T CreateDebugButtonWithParam<T>(SceneObject parent)
        where T : ZandorDebugButton, new() => ButtonElement<T>(parent, "DebugParamButton");

    /// <summary>
    /// The button and the behaviour sit on the same object as the image, so the whole cell can be
    /// clicked and is tinted by the state.
    /// </summary>
    public static ZandorDebugToggle CreateDebugToggle(SceneObject parent)
    {
        var rect = DebugUi.Stretched(parent, "DebugToggle");
        var image = DebugUi.AddImage(rect, Color.White);
        var button = rect.GameObject.AddComponent<Button>();
        var text = DebugUi.FillText(rect.GameObject, "ToggleText", "Description", Color.Black, 36f);
        var toggle = rect.GameObject.AddComponent<ZandorDebugToggle>();
        toggle.Initialize(text, button, image);
        return toggle;
    }

    public static ZandorDebugInputField CreateDebugInputField(SceneObject parent)
    {
        var rect = DebugUi.Stretched(parent, "DebugInputField");
        // AddInputField also adds the white background image, so none is added here as for the
        // other elements.
        var field = AddInputField(rect, string.Empty, 36f);
        var element = rect.GameObject.AddComponent<ZandorDebugInputField>();
        element.Initialize(field);
        return element;
    }

    /// <summary>A white text box with its text and placeholder children.</summary>
    public static InputField AddInputField(RectTransform rect, string placeholder, float fontSize)
    {
        DebugUi.AddImage(rect, Color.White);
        var field = rect.GameObject.AddComponent<InputField>();
        var text = DebugUi.AddText(DebugUi.Inset(rect.GameObject, "InputFieldText", 10f, 4f, 10f, 4f), string.Empty, DarkText, fontSize, TextAnchor.MiddleLeft);
        // The hint has the same insets, size and alignment as the typed text, so the two line up
        // exactly. Its colour is DarkText at 128 of 255 alpha, about half strength.
        var hint = DebugUi.AddText(DebugUi.Inset(rect.GameObject, "PlaceholderText", 10f, 4f, 10f, 4f), placeholder, DebugUi.Rgba(50, 50, 50, 128), fontSize, TextAnchor.MiddleLeft);
        hint.Italic = true;
        // The field must be told which child shows the typed text and which the hint; being its
        // children is not what links them.
        field.TextComponent = text;
        field.Placeholder = hint;
        field.SelectionColor = DebugUi.Rgba(168, 206, 255, 192);
        return field;
    }

    /// <summary>The notice strip across the bottom of the screen, under <paramref name="parent"/>.</summary>
    public static ZandorDebugPopUp CreateDebugPopUp(SceneObject parent)
    {
        var rect = DebugUi.Child(parent, "DebugNotificationPopUp");
        // Both anchors lie on the bottom edge, so the height comes from SizeDelta alone: 90 units,
        // growing upwards because the pivot is at the bottom. Across, the anchors span the full
        // width and the delta of 0 adds nothing.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, 90f);
        var image = DebugUi.AddImage(rect, new Color(1f, 1f, 1f, 0.95f));
        var text = DebugUi.FillText(rect.GameObject, "PopUpText", string.Empty, Color.Black, 40f);
        var popUp = rect.GameObject.AddComponent<ZandorDebugPopUp>();
        popUp.Initialize(text, image);
        // Hidden until the first Show, which activates it with a full timer; the remaining time is
        // still 0 at this point.
        rect.GameObject.SetActive(false);
        return popUp;
    }

    /// <summary>
    /// Shared by the plain and the parameter buttons. T has to derive from ZandorDebugButton
    /// because Initialize is called on it here; the "Description" text and white image stay until
    /// Config applies the real look.
    /// </summary>
    private static T ButtonElement<T>(SceneObject parent, string name)
        where T : ZandorDebugButton, new()
    {
        var rect = DebugUi.Stretched(parent, name);
        var image = DebugUi.AddImage(rect, Color.White);
        var button = rect.GameObject.AddComponent<Button>();
        var text = DebugUi.FillText(rect.GameObject, "ButtonText", "Description", Color.Black, ZandorDebugMenu.m_overallFontSize);
        var element = rect.GameObject.AddComponent<T>();
        element.Initialize(text, button, image);
        return element;
    }

    /// <summary>
    /// Position is an offset from the anchor corner, with negative x going left and negative y
    /// going down.
    /// </summary>
    private static void NavigationButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, Action onClick) =>
        DebugUi.AddButton(DebugUi.Placed(parent, name, anchor, position, size), label, Color.White, DarkText, 44f, onClick);
}
