using System.Numerics;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.UI;
using ZDDebug.DebugMenu;

namespace ZDCore.UnitTests;

/// <summary>
/// The "Unit Tests" page: a button to run all checks of a mode and one per group, the run's count, and
/// a line per check that shows PASS or FAIL with the reason as each finishes. The run goes on over
/// frames on the shared routine host, so the game and the menu keep running meanwhile.
/// </summary>
public sealed class UnitTestsDebugPage : ZandorDebugPage
{
    public const string TITLE = "Unit Tests";
    public const string IDLE_TEXT = "No run yet";
    public const string BUSY_TEXT = "A run is still going; wait for it to finish.";
    public const int LINE_FONT_SIZE = 26;
    public const int BUTTON_COLUMNS = 2;

    // Sized to fit a landscape desktop window as well as a phone: the buttons two abreast.
    private static readonly Vector2 s_buttonSize = new(580f, 56f);
    private static readonly Vector2 s_buttonSpacing = new(20f, 8f);

    private static readonly Color s_waitingColour = DebugUi.Rgba(90, 90, 90);
    private static readonly Color s_passColour = DebugUi.Rgba(0, 110, 0);
    private static readonly Color s_failColour = DebugUi.Rgba(186, 20, 0);

    private readonly Dictionary<ZDUnitTestNodeInfo, ZandorDebugText> m_lines = new();
    private readonly Dictionary<string, ZandorDebugButton> m_buttons = new(StringComparer.Ordinal);
    private UnitTestRunner? m_runner;
    private ZandorDebugText? m_summary;
    private DebugPageGrid? m_results;
    private bool m_showingRun;

    public UnitTestRunner Runner => m_runner ?? throw new InvalidOperationException("The page is not set up.");

    /// <summary>The count line: "N passed, N failed" once a run is over.</summary>
    public string SummaryText => m_summary?.Text?.Value ?? string.Empty;

    /// <summary>The run buttons by their labels, in page order.</summary>
    public IReadOnlyDictionary<string, ZandorDebugButton> Buttons => m_buttons;

    public static string RunAllLabel(UnitTestType mode) => $"Run all {ModeName(mode)} checks";

    public static string RunGroupLabel(UnitTestType mode, string group) => $"Run {ModeName(mode)} group \"{group}\"";

    /// <summary>The line shown for <paramref name="node"/> now.</summary>
    public string LineText(ZDUnitTestNodeInfo node) => m_lines.GetValueOrDefault(node)?.Text?.Value ?? string.Empty;

    public override void Config(string title)
    {
        base.Config(title);
        SetGridXPosition(s_buttonSize.X);
        SetGridYPosition(s_buttonSize.Y);
        SetGridSpacing(s_buttonSpacing);
        SetGridColumnCount(BUTTON_COLUMNS);
    }

    public override void AddFunctionButtonsToList()
    {
        m_runner = new UnitTestRunner(new ZDUnitTestNodeManager());
        m_runner.TestFinished += ShowFinished;
        foreach (var mode in new[] { UnitTestType.EDIT_MODE, UnitTestType.PLAY_MODE })
        {
            if (m_runner.Manager.Groups(mode) is null)
            {
                continue;
            }

            AddRunButton(RunAllLabel(mode), DebugUi.Rgba(97, 255, 140), () => Start(mode, null));
            foreach (var group in m_runner.GroupNames(mode))
            {
                AddRunButton(RunGroupLabel(mode, group), Color.White, () => Start(mode, group));
            }
        }
    }

    /// <summary>The count and the result lines go in a list of their own under the buttons, one full-width line each.</summary>
    public override void AddTextStringsToList()
    {
        var buttonRows = (m_buttons.Count + BUTTON_COLUMNS - 1) / BUTTON_COLUMNS;
        var top = DebugMenuCreatorTool.PAGE_HEADER_HEIGHT + (buttonRows * (s_buttonSize.Y + s_buttonSpacing.Y)) + 10f;
        var results = DebugUi.Inset(GameObject, "Results", 20f, top, 20f, 10f);
        m_results = results.GameObject.AddComponent<DebugPageGrid>();
        m_results.CellSize = new Vector2(1200f, 42f);
        m_results.Spacing = new Vector2(0f, 4f);
        m_summary = ResultLine(new DebugTextConfig { m_textString = IDLE_TEXT, m_fontSize = 32 });
        foreach (var mode in new[] { UnitTestType.EDIT_MODE, UnitTestType.PLAY_MODE })
        {
            foreach (var node in Runner.Manager.Tests(mode))
            {
                m_lines[node] = ResultLine(new DebugTextConfig
                {
                    m_textString = "not run " + node.DisplayName,
                    m_colour = s_waitingColour,
                    m_fontSize = LINE_FONT_SIZE,
                    m_alignment = TextAnchor.MiddleLeft,
                });
            }
        }
    }

    /// <summary>Starts all checks of <paramref name="mode"/>, or one group of them; false (and a notice) when a run is still going.</summary>
    public bool Start(UnitTestType mode, string? group)
    {
        var runner = Runner;
        if (runner.IsRunning)
        {
            CreatePopUp(BUSY_TEXT);
            return false;
        }

        // Marked before the start: checks that need no frames finish inside it.
        foreach (var node in group is null ? runner.Manager.Tests(mode) : runner.Tests(mode, group))
        {
            SetLine(node, "waiting " + node.DisplayName, s_waitingColour);
        }

        m_showingRun = true;
        _ = group is null ? runner.RunAll(mode) : runner.RunGroup(mode, group);
        ShowCount();
        return true;
    }

    protected override void Update()
    {
        // The runner has no end event: the count turns final the frame after the last check.
        if (m_showingRun && m_runner is { IsRunning: false })
        {
            m_showingRun = false;
            ShowCount();
        }
    }

    protected override void OnDestroy()
    {
        if (m_runner is not null)
        {
            m_runner.TestFinished -= ShowFinished;
        }
    }

    private static string ModeName(UnitTestType mode) => mode == UnitTestType.PLAY_MODE ? "play-mode" : "edit-mode";

    private void AddRunButton(string label, Color colour, Action run) =>
        m_buttons[label] = CreateButton(new DebugButtonConfig { m_buttonDesc = label, m_buttonColour = colour, m_callBack = run });

    private ZandorDebugText ResultLine(DebugTextConfig config)
    {
        var line = DebugMenuCreatorTool.CreateDebugText(m_results!.GameObject);
        line.Config(config);
        m_results.Relayout();
        return line;
    }

    private void ShowFinished(ZDUnitTestNodeInfo node)
    {
        SetLine(node, UnitTestRunner.Describe(node), node.OutputCallback ? s_passColour : s_failColour);
        ShowCount();
    }

    private void ShowCount()
    {
        var summary = UnitTestRunner.Summary(Runner.Passed, Runner.Failed);
        m_summary?.SetText(Runner.IsRunning ? "Running: " + summary : summary);
    }

    private void SetLine(ZDUnitTestNodeInfo node, string text, Color colour)
    {
        if (m_lines.GetValueOrDefault(node)?.Text is { } line)
        {
            line.Value = text;
            line.Color = colour;
        }
    }
}
