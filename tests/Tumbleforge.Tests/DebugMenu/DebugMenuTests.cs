/*
 * Checks when the debug menu exists and how its pages, buttons, toggles, fields and notices
 * behave. DebugMenuStartTests builds a harness per data row, because the saved switch has to be
 * written before launch. DebugMenuNavigationTests gets a fresh default harness for each test and
 * opens the menu with F12 or the corner button. The built-in pages are 0 home, 1 Core, 2 Console
 * and 3 Unit Tests, and added pages follow from 4. SwitchPage is such an added page, whose toggle
 * and field write what they report into lists that the tests compare.
 */
using Tumbleforge.Platform.Input;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Storage;
using ZDDebug.Console;
using ZDDebug.DebugMenu;

namespace Tumbleforge.Tests.DebugMenu;

public sealed class DebugMenuStartTests
{
    /// <summary>
    /// Each row holds the developer flag, the saved switch and whether the menu should exist. Null
    /// means that the key is not written, which is not the same as a stored 0. The flag wins over a
    /// stored 0, and without it only a stored 1 starts the menu.
    /// </summary>
    public static TheoryData<bool, int?, bool> Runs => new()
    {
        { false, null, false },
        { false, 0, false },
        { false, 1, true },
        { true, null, true },
        { true, 0, true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_menu_exists_with_dev_or_the_saved_console_switch_on_and_not_otherwise(bool developer, int? savedSwitch, bool expected)
    {
        using var run = new DebugMenuHarness(developer, () =>
        {
            if (savedSwitch is { } value)
            {
                PlayerPrefs.SetInt(ConsoleDebugPage.CONSOLE_ENABLED_KEY, value);
            }
        });

        Assert.Equal(expected, run.Menu is not null);
        // Collecting logs goes together with the menu, so a run without the menu must not collect
        // either.
        Assert.Equal(expected, LogsCollector.IsActive);
        if (run.Menu is { } menu)
        {
            // The menu starts closed, with only its corner button showing.
            Assert.False(menu.IsOpen);
            Assert.True(menu.MenuButton!.ActiveInHierarchy);
        }
    }
}

public sealed class DebugMenuNavigationTests : IDisposable
{
    private readonly DebugMenuHarness _run = new();

    public void Dispose() => _run.Dispose();

    private ZandorDebugMenu Menu => _run.Menu!;

    [Fact]
    public void The_corner_button_and_F12_open_and_close_the_menu_over_the_game()
    {
        // The button and the key are mixed on purpose: the button opens, F12 closes and opens
        // again, and the button closes. Each must undo what the other did, so they have to share
        // one open state.
        _run.Click(Menu.MenuButton!.GetComponent<Platform.UI.RectTransform>()!);
        Assert.True(Menu.IsOpen);
        Assert.Equal(0, Menu.CurrentPage);
        Assert.True(Menu.Pages[0].GameObject.ActiveInHierarchy);
        Assert.Equal(["Core", "Console", "Unit Tests"], ((DebugMenuHomePage)Menu.Pages[0]).ButtonLabels());
        Assert.EndsWith("fps)", Menu.FpsText!.Value);

        _run.Key(Key.F12);
        Assert.False(Menu.IsOpen);
        _run.Key(Key.F12);
        Assert.True(Menu.IsOpen);
        _run.Click(Menu.MenuButton!.GetComponent<Platform.UI.RectTransform>()!);
        Assert.False(Menu.IsOpen);
    }

    [Fact]
    public void The_game_s_shortcuts_keep_off_the_keys_while_the_menu_is_open()
    {
        var bank = ZDCore.Utils.MonoSingleton<BaseBank>.Instance!;
        var before = bank.Money(null);
        _run.Key(Key.F12);
        Assert.True(Menu.IsOpen);

        // With --dev, "=" adds money on the map; over the open menu it does nothing.
        _run.Key(Key.Equals);
        Assert.Equal(before, bank.Money(null));

        _run.Key(Key.F12);
        Assert.False(Menu.IsOpen);
        _run.Key(Key.Equals);
        // The same key must work once the menu is closed. Without this step the check above would
        // also pass if the key never added money.
        Assert.True(bank.Money(null) > before);
    }

    /// <summary>
    /// With four pages the index wraps: one step back from 0 gives 3, and four steps forward give 0
    /// again. In the last row the corner button closes and reopens the menu, which must come back
    /// on the page it was left on.
    /// </summary>
    public static TheoryData<string[], int> Presses => new()
    {
        { [], 0 },
        { ["PreviousPage"], 3 },
        { ["PreviousPage", "NextPage"], 0 },
        { ["NextPage", "NextPage"], 2 },
        { ["NextPage", "NextPage", "NextPage"], 3 },
        { ["NextPage", "NextPage", "NextPage", "NextPage"], 0 },
        { ["NextPage", "BackToHomePage"], 0 },
        { ["home:Console"], 2 },
        { ["home:Core"], 1 },
        { ["home:Console", "MenuButton", "MenuButton"], 2 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_navigation_buttons_move_between_pages_and_wrap_round(string[] presses, int page)
    {
        _run.Key(Key.F12);
        foreach (var press in presses)
        {
            // Entries with the "home:" prefix are labels of buttons on the home page, so they work
            // only while that page is showing. The others are object names looked up in the whole
            // menu.
            if (press.StartsWith("home:", StringComparison.Ordinal))
            {
                _run.Click(_run.HomeButton(press["home:".Length..]));
            }
            else
            {
                _run.Click(press);
            }
        }

        Assert.True(Menu.IsOpen);
        Assert.Equal(page, Menu.CurrentPage);
        // The current page must be active and the others not, so a page left on behind another
        // would fail.
        for (var i = 0; i < Menu.Pages.Count; i++)
        {
            Assert.Equal(i == page, Menu.Pages[i].GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_page_added_after_the_menu_is_ready_is_hidden_and_gets_its_home_button()
    {
        // The harness has already waited for the menu to be ready, so this page takes the late
        // path: it must be hidden and given its home button after the others were built.
        var late = Menu.AddPage<SwitchPage>("Late Page");
        _run.Step();

        Assert.False(late.GameObject.ActiveSelf);
        Assert.Equal(["Core", "Console", "Unit Tests", "Late Page"], ((DebugMenuHomePage)Menu.Pages[0]).ButtonLabels());

        _run.Key(Key.F12);
        _run.Click(_run.HomeButton("Late Page"));
        Assert.True(late.GameObject.ActiveInHierarchy);
        // Four built-in pages come first, so the added one has index 4.
        Assert.Equal(4, Menu.CurrentPage);
    }

    [Fact]
    public void A_toggle_pressed_by_the_user_reports_save_to_disk_and_one_set_by_its_page_does_not()
    {
        var page = Menu.AddPage<SwitchPage>("Switches");
        _run.Key(Key.F12);
        _run.Click(_run.HomeButton("Switches"));

        // The toggle starts off, so the click turns it on and reports that it should be saved. The
        // call below turns it off from code with saving refused, and both must reach the callback
        // in that order.
        _run.Click(_run.Find("DebugToggle", page.GameObject));
        page.Toggles[0].SetToggle(false, saveToDisk: false);

        Assert.Equal([("Sparkles", true, true), ("Sparkles", false, false)], page.Calls);
        // After the second call the toggle's colour must be the default for off, so setting it
        // from code updates its look as well as its state.
        Assert.Equal(page.Toggles[0].Image!.Color, new DebugToggleConfig().m_toggleOffColor);
    }

    [Fact]
    public void An_input_field_on_a_page_takes_typed_text_and_hands_it_over_on_Enter()
    {
        var page = Menu.AddPage<SwitchPage>("Fields");
        _run.Key(Key.F12);
        _run.Click(_run.HomeButton("Fields"));

        // The click gives the field focus. The typed text must then arrive in Entered exactly
        // once, on Enter, and not once per character.
        _run.Click(_run.Find("DebugInputField", page.GameObject));
        _run.Type("250");
        _run.Key(Key.Enter);

        Assert.Equal(["250"], page.Entered);
    }

    [Fact]
    public void There_is_one_notice_strip_at_a_time_and_a_timer_or_a_tap_dismisses_it()
    {
        var page = Menu.Pages[1];
        // Two notices are raised with no frame between them. The second must take over the strip,
        // leaving a single strip object that shows the newer text.
        page.ShowRestartPopUP();
        page.CreatePopUp("Second notice");
        _run.Step();

        var strips = Menu.GameObject.GetComponentsInChildren<ZandorDebugPopUp>(includeInactive: true);
        Assert.Single(strips);
        Assert.Equal("Second notice", Menu.PopUp!.Text);

        // Slightly longer than the display time, so that the timer has run out by the end.
        _run.Host.RunFor(ZandorDebugPopUp.ShowSeconds + 0.1f);
        Assert.Null(Menu.PopUp);

        page.ShowRestartPopUP();
        _run.Step();
        Assert.Equal("Restart Required", Menu.PopUp!.Text);
        _run.Click(Menu.PopUp.GameObject.GetComponent<Platform.UI.RectTransform>()!);
        Assert.Null(Menu.PopUp);
        // The search includes inactive objects and still finds one strip, though PopUp is null by
        // now. Showing notices again and again must not pile up strips.
        Assert.Single(Menu.GameObject.GetComponentsInChildren<ZandorDebugPopUp>(includeInactive: true));
    }
}

/// <summary>A page with one toggle and one input field, recording what they report.</summary>
public sealed class SwitchPage : ZandorDebugPage
{
    public List<(string Label, bool On, bool Save)> Calls { get; } = new();

    public List<string> Entered { get; } = new();

    /// <summary>
    /// The callback stores its three arguments unchanged, so a test can check the order of calls
    /// and the save flag together.
    /// </summary>
    public override void AddFunctionTogglesToList() =>
        m_debugToggles.Add(new DebugToggleConfig { m_toggleDesc = "Sparkles", m_callBack = (label, on, save) => Calls.Add((label, on, save)) });

    public override void AddInputFieldsToList() =>
        m_inputFields.Add(new DebugInputFieldConfig { m_contentType = Platform.UI.InputContentType.Integer, m_onEndEdit = Entered.Add });
}
