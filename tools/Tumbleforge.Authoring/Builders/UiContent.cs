/*
 * Writes the game's interface as JSON: animation clips and their controllers, full-screen prefabs
 * with the HUD among them, and pop-up prefabs. Author creates one instance around the ContentSet
 * and runs three passes that add entries to it; the static builders below only return nodes. The
 * parts are tied together by strings: object paths from the prefab's root, asset paths, state
 * names and method names. A clip that animates "Panel" or "Handle" therefore relies on a child of
 * that name in each prefab that uses its controller. Node builders are called anew for each use
 * because a JsonNode can have only one parent.
 */
using System.Text.Json.Nodes;
using Tumbleforge.Authoring.Content;
using Tumbleforge.Authoring.Json;
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Animation;
using Tumbleforge.Platform.UI;
using ZDAudio;
using ZDCore.UI;
using ZDGameplay;
using ZDUserInterface;
using static Tumbleforge.Authoring.Builders.SceneNodes;

namespace Tumbleforge.Authoring.Builders;

/// <summary>The screens, the pop-ups, their animations and the HUD.</summary>
internal sealed class UiContent(ContentSet content)
{
    private const string Ink = "#3A2E39";

    /// <summary>
    /// The instance exists only to give the adding methods their ContentSet. The clips and
    /// controllers go in first, and the prefabs then refer to them by path.
    /// </summary>
    public static void Author(ContentSet content)
    {
        var ui = new UiContent(content);
        ui.AnimationClips();
        ui.Screens();
        ui.Popups();
    }

    // --- building blocks -----------------------------------------------------------------------

    internal static JsonObject Image(string color, Num? radius = null, bool raycast = true, string? outline = null, Num? width = null)
    {
        // Images take raycasts unless told not to, so a backdrop or a button face catches the tap.
        // Decorations laid over a button pass raycast: false to let the tap through to it.
        var c = new JsonObject
        {
            ["type"] = nameof(Platform.UI.Image),
            ["m_color"] = color,
            ["m_cornerRadius"] = radius ?? 0,
            ["m_raycastTarget"] = raycast,
        };
        // A width given without an outline colour is dropped, and a colour without a width is
        // written with width 0, so a visible outline needs both.
        if (outline is not null)
        {
            c["m_outlineColor"] = outline;
            c["m_outlineWidth"] = width ?? 0;
        }

        return c;
    }

    /// <summary>
    /// Text does not take raycasts by default, the opposite of Image, so a label lying over a
    /// button leaves the tap to the button's face. An outline here has a fixed width of 2.
    /// </summary>
    internal static JsonObject Text(string value, Num size, string color = Ink, bool bold = false, string align = "MiddleCenter", string? outline = null, bool raycast = false)
    {
        var c = new JsonObject
        {
            ["type"] = nameof(Platform.UI.Text),
            ["m_text"] = value,
            ["m_fontSize"] = size,
            ["m_color"] = color,
            ["m_bold"] = bold,
            ["m_alignment"] = align,
            ["m_raycastTarget"] = raycast,
        };
        if (outline is not null)
        {
            c["m_outlineColor"] = outline;
            c["m_outlineWidth"] = 2;
        }

        return c;
    }

    /// <summary>
    /// The target is a path from the prefab's root, where "." is the root itself; the component is
    /// then named by type. Callers pass method names through nameof, so renaming a handler breaks
    /// the build rather than leaving a dead click in the content.
    /// </summary>
    private static JsonObject OnCall(string target, string component, string method) => new()
    {
        ["m_calls"] = new JsonArray(Call(target, component, method)),
    };

    private static JsonObject Controller(string path) => new() { ["type"] = nameof(Animator), ["m_controller"] = Asset($"Animations/UI/{path}") };

    /// <summary>
    /// The rect must already carry m_sizeDelta with a height as its second entry, because the
    /// default corner is read from it: a 300 by 88 button gets 44. The text child is always called
    /// Label, a name ButtonParts depends on. Extra components follow the standard ones and extra
    /// children follow the label.
    /// </summary>
    private static JsonObject Button(string name, JsonObject rect, string color, string label, Num labelSize, JsonObject onClick,
        Num? radius = null, string labelColor = "#FFFFFF", JsonNode[]? extra = null, JsonNode[]? children = null)
    {
        // Round ends unless told otherwise: half the button's height.
        var corner = radius ?? Num.Of(rect["m_sizeDelta"]![1]!) / 2;
        JsonNode[] comps =
        [
            Image(color, corner),
            new JsonObject { ["type"] = nameof(Platform.UI.Button), ["m_onClick"] = onClick },
            Component(nameof(AudioAutoButton)),
            .. extra ?? [],
        ];
        JsonNode[] kids = [Ui("Label", Stretch(), [Text(label, labelSize, labelColor, bold: true)]), .. children ?? []];
        return Ui(name, rect, comps, kids);
    }

    /// <summary>
    /// Each name must match a state in the controller on the same object, letter for letter. The
    /// list is only for lookup by name, so its order need not follow the controller's.
    /// </summary>
    private static JsonArray AnimStates(params string[] names) =>
        List(names.Select(n => (JsonNode)new JsonObject { ["animationName"] = n }));

    // --- animation clips and controllers -------------------------------------------------------

    private void Clip(string path, JsonArray curves, Num length, bool loop = false)
    {
        // The length is passed apart from the curves and is not worked out from them. For the
        // clips with several keys it equals the time of the last key, so both have to change when
        // a clip is retimed; clips that only hold a pose use 0.01.
        content.Add($"Animations/UI/{path}", new JsonObject
        {
            ["type"] = nameof(AnimationClip),
            ["m_length"] = length,
            ["m_loop"] = loop,
            ["m_curves"] = curves,
        });
    }

    /// <summary>
    /// Clip names get the same "Animations/UI/" prefix that Clip adds, so callers give the short
    /// name in both places. The default state must be one of the listed states.
    /// </summary>
    private void StateMachine(string path, (string State, string Clip)[] states, string defaultState)
    {
        content.Add($"Animations/UI/{path}", new JsonObject
        {
            ["type"] = nameof(AnimatorController),
            ["m_layers"] = new JsonArray(new JsonObject
            {
                ["m_name"] = "Base",
                ["m_defaultState"] = defaultState,
                ["m_states"] = List(states.Select(s => (JsonNode)new JsonObject { ["m_name"] = s.State, ["m_clip"] = Asset($"Animations/UI/{s.Clip}") })),
            }),
        });
    }

    private static JsonObject Key(Num time, Num value) => new() { ["m_time"] = time, ["m_value"] = value };

    private static JsonObject ColorKey(Num time, string color) => new() { ["m_time"] = time, ["m_color"] = color };

    /// <summary>
    /// Without a path the curve drives the object that holds the animator; with one it drives the
    /// child at that path. The path and interpolation keys are written only when they are asked
    /// for.
    /// </summary>
    private static JsonObject Curve(string property, JsonObject[] keys, string? path = null, bool smooth = false)
    {
        var c = new JsonObject();
        if (path is not null)
        {
            c["m_path"] = path;
        }

        c["m_property"] = property;
        if (smooth)
        {
            c["m_interpolation"] = "Smooth";
        }

        c["m_keys"] = new JsonArray(keys);
        return c;
    }

    /// <summary>
    /// Fades the animated object as a whole through its own Alpha, which is why the popup, result
    /// and fade prefabs carry a CanvasGroup at their root.
    /// </summary>
    private static JsonObject Fade(params (Num Time, Num Alpha)[] keys) => Curve("Alpha", keys.Select(k => Key(k.Time, k.Alpha)).ToArray());

    /// <summary>
    /// Scales only the child called Panel, so the dimmed backdrop around it keeps covering the
    /// screen. Each prefab that uses PopupController or ScreenController needs a child with exactly
    /// that name.
    /// </summary>
    private static JsonObject PanelScale(params (Num Time, Num Scale)[] keys) =>
        Curve("LocalScale", keys.Select(k => Key(k.Time, k.Scale)).ToArray(), path: "Panel", smooth: true);

    /// <summary>
    /// Where the handle's centre rests, measured from the middle of the switch. The switch is 124
    /// wide and the handle 50, so at 30 the handle's edge is at 55 of 62, leaving a rim of 7 on
    /// that side.
    /// </summary>
    private const int OnX = 30;
    private const int OffX = -30;
    private const string Green = "#2A9D8F";
    private const string Grey = "#B9B0A6";

    /// <summary>
    /// Serves both the resting poses and the slides. Equal start and end values hold the handle and
    /// colour still, while different ones move both over the same time t, so they arrive together.
    /// </summary>
    private static JsonArray SwitchCurves(Num x0, Num x1, string c0, string c1, Num t) =>
    [
        Curve("LocalPositionX", [Key(0, x0), Key(t, x1)], path: "Handle", smooth: true),
        Curve("Color", [ColorKey(0, c0), ColorKey(t, c1)]),
    ];

    /// <summary>
    /// The button's body colours for when it can be bought, cannot be bought, and has no levels
    /// left. UpgradeOff is also the colour the prefab is built with, matching the controller's
    /// default state.
    /// </summary>
    private const string UpgradeLit = "#2A9D8F";
    private const string UpgradeOff = "#6E6577";
    private const string UpgradeMaxed = "#6A4C93";

    /// <summary>
    /// The costAlpha argument chooses which of two overlapping texts in the price pill is seen: 1
    /// shows Cost and hides Max, 0 does the reverse. Each curve has a single key at time 0, so the
    /// look applies at once without a blend.
    /// </summary>
    private static JsonArray LookCurves(string color, Num alpha, Num costAlpha) =>
    [
        // Every look also puts scale and tilt back, so a shake or press cut short never sticks.
        Curve("Color", [ColorKey(0, color)]),
        Curve("Alpha", [Key(0, alpha)]),
        Curve("LocalScale", [Key(0, 1)]),
        Curve("LocalRotationZ", [Key(0, 0)]),
        Curve("Alpha", [Key(0, costAlpha)], path: "CostPill/Cost"),
        Curve("Alpha", [Key(0, 1 - costAlpha)], path: "CostPill/Max"),
    ];

    /// <summary>
    /// The one list behind both the controller's states and the AnimatorHelper's entries on each
    /// upgrade button, so the two cannot drift apart. A state added here also needs a clip with a
    /// matching name, as the controller builds clip names from these strings.
    /// </summary>
    private static readonly string[] s_upgradeStates =
    [
        UpgradeButton.ANIM_UPGRADEBUTTON_DEFAULT, UpgradeButton.ANIM_UPGRADEBUTTON_DISABLED, UpgradeButton.ANIM_UPGRADEBUTTON_MAXED,
        UpgradeButton.ANIM_UPGRADEBUTTON_SHAKE, UpgradeButton.ANIM_UPGRADEBUTTON_PRESSED,
    ];

    private void AnimationClips()
    {
        // The On and Off clips hold a finished pose and the Slide clips travel between the same
        // two poses, so a switch can be set at once or moved visibly. A slide ends on exactly the
        // values its resting clip holds, so changing over causes no jump.
        Clip("SwitchOn", SwitchCurves(OnX, OnX, Green, Green, 0.01), 0.01);
        Clip("SwitchOff", SwitchCurves(OffX, OffX, Grey, Grey, 0.01), 0.01);
        Clip("SwitchSlideOn", SwitchCurves(OffX, OnX, Grey, Green, 0.18), 0.18);
        Clip("SwitchSlideOff", SwitchCurves(OnX, OffX, Green, Grey, 0.18), 0.18);
        StateMachine("SwitchController", [("Off", "SwitchOff"), ("On", "SwitchOn"), ("SlideOn", "SwitchSlideOn"), ("SlideOff", "SwitchSlideOff")], "Off");

        // The panel grows from 0.7 to 1.06 and settles at 1, a small overshoot that gives a
        // bounce. The fade is done by 0.12, before the scale peaks at 0.16, so the bounce is seen
        // at full opacity.
        Clip("PopupIntro", [PanelScale((0, 0.7), (0.16, 1.06), (0.25, 1)), Fade((0, 0), (0.12, 1))], 0.25);
        Clip("PopupOutro", [PanelScale((0, 1), (0.18, 0.75)), Fade((0, 1), (0.18, 0))], 0.18);
        Clip("PopupIdle", [Fade((0, 1))], 0.01);
        StateMachine("PopupController", [("Idle", "PopupIdle"), ("Intro", "PopupIntro"), ("Outro", "PopupOutro")], "Idle");

        Clip("FadeIdle", [Fade((0, 0))], 0.01);
        // The names describe the black cover, not the game behind it: FadeIn raises the cover's
        // alpha to 1 and darkens the screen, and FadeOut clears it again. FadeIdle holds it at 0.
        Clip("FadeIn", [Fade((0, 0), (0.35, 1))], 0.35);
        Clip("FadeOut", [Fade((0, 1), (0.35, 0))], 0.35);
        StateMachine("FadeController", [("Idle", "FadeIdle"), ("FadeIn", "FadeIn"), ("FadeOut", "FadeOut")], "Idle");

        // Slower and larger than the pop-up's intro, with a peak of 1.08 at 0.22. It is this
        // controller's only state and its default.
        Clip("ScreenIntro", [PanelScale((0, 0.6), (0.22, 1.08), (0.34, 1)), Fade((0, 0), (0.2, 1))], 0.34);
        StateMachine("ScreenController", [("Intro", "ScreenIntro")], "Intro");

        // --- upgrade buttons
        Clip("UpgradeButtonDefault", LookCurves(UpgradeLit, 1, 1), 0.01);
        // The greyed look keeps its price visible, since costAlpha stays 1. The maxed look passes
        // 0 there and so shows MAX in its place.
        Clip("UpgradeButtonDisabled", LookCurves(UpgradeOff, 0.8, 1), 0.01);
        Clip("UpgradeButtonMaxed", LookCurves(UpgradeMaxed, 1, 0), 0.01);
        (Num, Num)[] shake = [(0, 0), (0.08, 5), (0.18, -5), (0.28, 3.5), (0.38, -3.5), (0.5, 0)];
        // The tilt swings to 5, -5, 3.5 and -3.5 degrees before returning to 0, dying down as it
        // goes. Neither this clip nor the pressed one has colour or alpha curves, as those belong
        // to the look clips.
        Clip("UpgradeButtonShake",
        [
            Curve("LocalRotationZ", shake.Select(k => Key(k.Item1, k.Item2)).ToArray(), smooth: true),
            Curve("LocalScale", [Key(0, 1), Key(0.2, 1.06), Key(0.5, 1)], smooth: true),
        ], 0.5);
        Clip("UpgradeButtonPressed", [Curve("LocalScale", [Key(0, 1), Key(0.06, 0.9), Key(0.15, 1.05), Key(0.24, 1)], smooth: true)], 0.24);
        // Begins and ends at 0, so the loop joins without a visible step.
        Clip("HintArrowBob", [Curve("LocalPositionY", [Key(0, 0), Key(0.4, 10), Key(0.8, 0)], smooth: true)], 0.8, loop: true);
        StateMachine("HintArrowController", [("Bob", "HintArrowBob")], "Bob");
        // The clip name is taken from the text after the first '-' in the state name: a state
        // ending in "-Shake" is paired with UpgradeButtonShake. A state name without a dash would
        // throw an index error here, and one with an unknown ending would point to a clip that was
        // never added.
        StateMachine("UpgradeButtonController", s_upgradeStates.Select(n => (n, "UpgradeButton" + n.Split('-')[1])).ToArray(), UpgradeButton.ANIM_UPGRADEBUTTON_DISABLED);
    }

    // --- the HUD ---------------------------------------------------------------------------------

    private static JsonObject UpgradeButtonFor(string name, string upgradeType, (Num, Num) pos)
    {
        // The button's texts are filled in from the upgrade when it starts; these are only placeholders.
        var me = $"UpgradeButtons/{name}";
        // Paths inside this button start with "UpgradeButtons/" and its name, because they are
        // resolved from the GameScreen root and not from the button. The Button's own transition
        // is off, leaving colour and scale to the controller. Cost and Max fill the same pill and
        // are told apart by alpha, while Arrow and NeedMore hang above the top edge and start
        // inactive.
        return Ui(name, Rect(pos: pos, size: (260, 110)),
        [
            Image(UpgradeOff, 22, outline: "#00000030", width: 3),
            Component(nameof(CanvasGroup)),
            new JsonObject { ["type"] = nameof(Platform.UI.Button), ["m_transition"] = "None", ["m_onClick"] = OnCall(me, nameof(UpgradeButton), nameof(UpgradeButton.OnPressed)) },
            Controller("UpgradeButtonController"),
            new JsonObject { ["type"] = nameof(AnimatorHelper), ["m_animStates"] = AnimStates(s_upgradeStates) },
            new JsonObject
            {
                ["type"] = nameof(UpgradeButton),
                ["m_upgradeType"] = upgradeType,
                ["m_currencyDescription"] = "upgrade_" + upgradeType,
                ["m_costText"] = Ref($"{me}/CostPill/Cost"),
                ["m_nameText"] = Ref($"{me}/Name"),
                ["m_levelText"] = Ref($"{me}/Level"),
                ["m_valueText"] = Ref($"{me}/Value"),
                ["m_FTUEUpgradeArrow"] = Ref($"{me}/Arrow"),
            },

            // A tap while the button is greyed out shakes the price and says how much is missing.
            new JsonObject
            {
                ["type"] = FullName<RefusedPriceFeedback>(),
                ["m_priceTag"] = Ref($"{me}/CostPill"),
                ["m_message"] = Ref($"{me}/NeedMore"),
                ["m_shakeStrength"] = Vec(10, 0, 0),
                ["m_messageRise"] = 28,
            },
        ],
        [
            Ui("Name", Rect(amin: (0, 1), pivot: (0, 1), pos: (14, -6), size: (232, 32)), [Text(upgradeType, 23, "#FFFFFF", bold: true, align: "MiddleLeft")]),
            Ui("Value", Rect(amin: (0, 1), pivot: (0, 1), pos: (14, -37), size: (160, 24)), [Text("", 18, "#FFFFFFE6", align: "MiddleLeft")]),
            Ui("Level", Rect(amin: (1, 1), pivot: (1, 1), pos: (-14, -37), size: (76, 24)), [Text("Level 1", 17, "#FFFFFFCC", align: "MiddleRight")]),
            Ui("CostPill", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 8), size: (236, 40)), [Image("#FFD23F", 20, raycast: false)],
            [
                Ui("Cost", Stretch(), [Text("$0", 26, Ink, bold: true)]),
                Ui("Max", Stretch(), [Text("MAX", 26, Ink, bold: true)]),
            ]),
            Ui("Arrow", Rect(amin: (0.5, 1), pivot: (0.5, 0), pos: (0, 2), size: (48, 44)),
                [Text("\u2193", 44, "#FFD23F", bold: true, outline: "#8A5A00"), Controller("HintArrowController")], active: false),
            Ui("NeedMore", Rect(amin: (0.5, 1), pivot: (0.5, 0), pos: (0, 8), size: (236, 38)), [Image("#C0392BF2", 19, raycast: false)],
                [Ui("Label", Stretch(), [Text("Need $0 more", 22, "#FFFFFF", bold: true)])], active: false),
        ]);
    }

    /// <summary>
    /// The name becomes part of each button's object path, and the kind becomes its upgrade type
    /// and its "upgrade_" key, such as "upgrade_income". Screens repeats these names when it
    /// reserves room for the arrows, so edit both lists.
    /// </summary>
    private static readonly (string Name, string Kind)[] s_upgradeRow =
        [("IncomeButton", "income"), ("SpawnRateButton", "spawn_rate"), ("OfflineEarningsButton", "offline_earnings")];

    /// <summary>
    /// The middle button is index 1, so (i - 1) * 280 gives -280, 0 and 280. With buttons 260 wide
    /// this leaves gaps of 20 and a total width of 820 inside the 840 row. A fourth button would
    /// need a new centre and a wider row.
    /// </summary>
    private static JsonObject UpgradeButtonRow() =>
        Ui("UpgradeButtons", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 16), size: (840, 110)), [Component(nameof(UpgradeButtonGroup))],
            s_upgradeRow.Select((b, i) => (JsonNode)UpgradeButtonFor(b.Name, b.Kind, ((i - 1) * 280, 0))).ToArray());

    /// <summary>
    /// Measured from the left edge, the coin covers 16 to 68 and the balance 84 to 308, which
    /// leaves 12 of the 320 wide pill free at the right. The widget finds its text by the path
    /// CoinArea/Balance, so this must stay a direct child of the screen.
    /// </summary>
    private static JsonObject CoinArea() =>
        // The counter writes the game's money format: $9,950 up to 9,999, the short form ($12.5K) from 10,000 on.
        Ui("CoinArea", Rect(amin: (0, 1), pivot: (0, 1), pos: (24, -20), size: (320, 76)),
        [
            Image("#2B2233E6", 38, raycast: false),
            new JsonObject { ["type"] = nameof(CoinWidget), ["m_currentMoney"] = Ref("CoinArea/Balance"), ["m_hapticsEnabled"] = true, ["m_showAsMoney"] = true },
        ],
        [
            Ui("Coin", Rect(amin: (0, 0.5), pivot: (0.5, 0.5), pos: (42, 0), size: (52, 52)), [Image("#FFD23F", 26, raycast: false, outline: "#C98A00", width: 4)],
                [Ui("Mark", Stretch(), [Text("$", 30, "#8A5A00", bold: true)])]),
            Ui("Balance", Rect(amin: (0, 0.5), pivot: (0, 0.5), pos: (84, 0), size: (224, 64)),
                [Text("$0", 42, "#FFD34E", bold: true, align: "MiddleLeft")]),
        ]);

    // --- first-time hints --------------------------------------------------------------------

    private static JsonObject Hand()
    {
        // A white hand pointing up, its fingertip on the rect's pivot: what it touches sits right at the tip.
        static JsonObject Skin(string name, (Num, Num) pos, (Num, Num) size, Num radius) =>
            Ui(name, Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: pos, size: size), [Image("#FFFFFF", radius, raycast: false, outline: Ink, width: 3)]);
        // The group lets raycasts through, so the hand never takes the tap it is pointing at. It
        // starts inactive, and the hint component on its parent holds the reference to it.
        var o = Ui("Hand", Rect(pivot: (0.5, 1), size: (84, 130)),
            [new JsonObject { ["type"] = nameof(CanvasGroup), ["m_interactable"] = false, ["m_blocksRaycasts"] = false }],
            [
                Ui("Touch", Rect(amin: (0.5, 1), pivot: (0.5, 0.5), size: (64, 64)), [Image("#FFFFFF66", 32, raycast: false, outline: "#FFFFFFCC", width: 4)]),
                Skin("Finger", (0, 0), (24, 66), 12),
                Skin("Knuckle1", (14, -40), (22, 38), 11),
                Skin("Knuckle2", (30, -46), (20, 34), 10),
                Skin("Thumb", (-22, -50), (22, 40), 11),
                Skin("Palm", (6, -58), (62, 66), 20),
            ], active: false);
        // The tilt turns about the pivot, which is the fingertip, so the tip stays on its target
        // while the palm swings to the side.
        o["rotation"] = Vec(0, 0, -18);
        return o;
    }

    /// <summary>
    /// The component sits on the parent while the trail and hand start inactive, so it can hold
    /// references to both before either is shown. Its seven dots have no positions of their own
    /// here. The paths begin with WorkerDragHint because they are read from the GameScreen root.
    /// </summary>
    private static JsonObject WorkerDragHintOverlay()
    {
        var dots = Enumerable.Range(0, 7)
            .Select(i => (JsonNode)Ui($"Dot{i}", Rect(size: (14, 14)), [Image("#FFFFFFCC", 7, raycast: false, outline: Ink + "99", width: 2)])).ToArray();
        var trail = Ui("Trail", Stretch(), [], dots, active: false);
        return Ui("WorkerDragHint", Stretch(),
            [new JsonObject { ["type"] = FullName<WorkerDragHint>(), ["m_hand"] = Ref("WorkerDragHint/Hand"), ["m_trail"] = Ref("WorkerDragHint/Trail") }],
            [trail, Hand()]);
    }

    /// <summary>
    /// Calls Hand again rather than sharing the worker hint's hand, as one node tree cannot sit
    /// under two parents. Each hint has its own copy, told apart by the path.
    /// </summary>
    private static JsonObject MapBuyHintOverlay() =>
        Ui("MapBuyHint", Stretch(), [new JsonObject { ["type"] = FullName<MapBuyHint>(), ["m_hand"] = Ref("MapBuyHint/Hand") }], [Hand()]);

    /// <summary>
    /// The name must end in "Switch": those six characters are cut off to find the row, so
    /// "MusicSwitch" gives "Panel/MusicRow/MusicSwitch". The row passed to Row has to follow that
    /// pattern or the animator reference misses. Radii of 30 and 25 are half the heights of the
    /// track and the handle, making both fully round.
    /// </summary>
    private static JsonObject Switch(string name, (Num, Num) pos, string target, string method) =>
        Ui(name, Rect(pos: pos, size: (124, 60)),
        [
            Image(Grey, 30),
            new JsonObject { ["type"] = nameof(Platform.UI.Button), ["m_onClick"] = OnCall(target, nameof(PopUpSettings), method) },
            Controller("SwitchController"),
            new JsonObject
            {
                ["type"] = nameof(UIAnimator),
                ["m_animStates"] = AnimStates("On", "Off", "SlideOn", "SlideOff"),
                ["m_animator"] = Ref($"Panel/{name[..^"Switch".Length]}Row/{name}"),
            },
        ],
        [Ui("Handle", Rect(size: (50, 50)), [Image("#FFFDF8", 25, raycast: false, outline: "#00000022", width: 2)])]);

    // --- screens --------------------------------------------------------------------------------

    private void Screen(string name, JsonObject component, JsonNode[] children, JsonNode[]? comps = null) =>
        content.Add($"Prefabs/Screens/{name}", Ui(name, Stretch(), [component, .. comps ?? []], children));

    /// <summary>
    /// The CanvasGroup is what ScreenController fades, and the dim Image covers the screen and
    /// takes taps, so they do not reach what lies behind. A method rather than a shared array,
    /// because each screen needs its own nodes.
    /// </summary>
    private static JsonNode[] ScreenLook() => [Image("#1E1B2EB3", 0), Component(nameof(CanvasGroup)), Controller("ScreenController")];

    /// <summary>
    /// One name serves as the prefab's name, its root component's type and the component the button
    /// calls, so it must be the class name and the method must belong to that class. The "." target
    /// works because Screen puts the component on the root.
    /// </summary>
    private void ResultScreen(string name, string title, string subtitle, string buttonLabel, string method) =>
        Screen(name, Component(name),
        [
            Ui("Panel", Rect(size: (600, 380)), [Image("#FFF6E6", 36, outline: "#E1A100", width: 5)],
            [
                Ui("Title", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -36), size: (560, 80)), [Text(title, 54, Ink, bold: true)]),
                Ui("Subtitle", Rect(pos: (0, 20), size: (540, 60)), [Text(subtitle, 28, "#5B4B45")]),
                Button("Continue", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 40), size: (300, 88)), "#2A9D8F", buttonLabel, 38,
                    OnCall(".", name, method)),
            ]),
        ], ScreenLook());

    private void LevelCompleteScreenPanel()
    {
        // The reward lines are filled in by the level that was completed; hidden until then.
        const string name = nameof(LevelCompleteScreen);
        // The reward box is referenced as well as the two texts inside it, so the component can
        // show the whole block at once. The paths start at Panel and must follow the nesting built
        // below.
        var component = new JsonObject
        {
            ["type"] = name,
            ["m_reward"] = Ref("Panel/Reward"),
            ["m_bonusText"] = Ref("Panel/Reward/Bonus"),
            ["m_incomeText"] = Ref("Panel/Reward/Income"),
        };
        Screen(name, component,
        [
            Ui("Panel", Rect(size: (600, 470)), [Image("#FFF6E6", 36, outline: "#E1A100", width: 5)],
            [
                Ui("Title", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -30), size: (560, 80)), [Text("Level Complete!", 54, Ink, bold: true)]),
                Ui("Subtitle", Rect(pos: (0, 100), size: (540, 44)), [Text("Every worker is on its pin.", 26, "#5B4B45")]),
                Ui("Reward", Rect(pos: (0, -4), size: (500, 150)), [Image("#FFE9B8", 24, raycast: false, outline: "#E1A10066", width: 3)],
                [
                    Ui("Bonus", Rect(pos: (0, 30), size: (470, 70)), [Text("+0", 56, "#E1A100", bold: true, outline: "#8A5A00")]),
                    Ui("Income", Rect(pos: (0, -38), size: (470, 44)), [Text("Income \u00D72 on this level", 28, "#2A7F74", bold: true)]),
                ], active: false),
                Button("Continue", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 36), size: (300, 88)), "#2A9D8F", "Continue", 38,
                    OnCall(".", name, nameof(LevelCompleteScreen.ResetGame))),
            ]),
        ], ScreenLook());
    }

    private void Screens()
    {
        // These must be the button names from s_upgradeRow, since they are turned into paths such
        // as "UpgradeButtons/IncomeButton/Arrow" below.
        string[] upgradeButtons = ["IncomeButton", "SpawnRateButton", "OfflineEarningsButton"];
        // Unlike the result screens, this one has no full-screen Image, and its hint overlays do
        // not take raycasts, so taps outside the HUD's own controls are not caught here. The
        // settings button has an empty label and draws its icon from three bars instead, 12 apart.
        Screen(nameof(GameScreen), Component(nameof(GameScreen)),
        [
            CoinArea(),
            Button("SettingsButton", Rect(amin: (1, 1), pivot: (1, 1), pos: (-24, -20), size: (76, 76)), "#2B2233E6", "", 46,
                OnCall("SettingsButton", nameof(SettingsButton), nameof(SettingsButton.OnPress)), extra: [Component(nameof(SettingsButton))],
                children: new (int K, int Y)[] { (0, 12), (1, 0), (2, -12) }
                    .Select(b => (JsonNode)Ui($"Bar{b.K}", Rect(pos: (0, b.Y), size: (38, 7)), [Image("#FFF4D6", 3.5, raycast: false)])).ToArray()),
            Ui("Hint", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -36), size: (760, 40)),
                [Text("Tap a level to buy it and fly in \u2022 Esc or pinch: back to the map", 21, "#3A2E39CC")]),
            UpgradeButtonRow(),
            MapBuyHintOverlay(),
            WorkerDragHintOverlay(),
        ],
        [
            // Measures the HUD's strips so the camera fits play into the rest of the screen, and keeps the
            // hint line in the top strip (on the map only).
            new JsonObject
            {
                // The arrows are listed as reserved because they stand above the bottom row and
                // start inactive, so the row's own rectangle does not include them.
                ["type"] = FullName<HudLayout>(),
                ["m_topRow"] = Refs(["CoinArea", "SettingsButton"]),
                ["m_bottomRow"] = Refs(["UpgradeButtons"]),
                ["m_reserved"] = Refs(upgradeButtons.Select(b => $"UpgradeButtons/{b}/Arrow")),
                ["m_hint"] = Ref("Hint"),
                ["m_hintGap"] = 16,
            },
        ]);

        LevelCompleteScreenPanel();
        ResultScreen(nameof(StageCompleteScreen), "Stage Complete!", "On to the next machine.", "Continue", nameof(StageCompleteScreen.ResetGame));
        ResultScreen(nameof(GameOverScreen), "Game Over", "The machines stopped.", "Try again", nameof(GameOverScreen.ResetGame));
        // Has a solid backdrop and no controller, so it is there at once with no intro. Its panel
        // is therefore never scaled by an animation.
        Screen(nameof(StartScreen), Component(nameof(StartScreen)),
        [
            Ui("Panel", Rect(size: (640, 360)), [Image("#FFF6E6", 36, outline: "#2E86DE", width: 5)],
            [
                Ui("Title", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -40), size: (600, 90)), [Text("Tumbleforge", 64, Ink, bold: true)]),
                Button("Play", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 50), size: (300, 90)), "#E76F51", "Play", 42,
                    OnCall(".", nameof(StartScreen), nameof(StartScreen.StartGame))),
            ]),
        ], [Image("#C6DEF1", 0)]);
        // Only a title, with no backdrop to catch taps, since the choice is made on the map behind
        // it.
        Screen(nameof(LevelSelectScreen), Component(nameof(LevelSelectScreen)),
        [
            Ui("Title", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -30), size: (600, 80)), [Text("Choose a level on the map", 40, Ink, bold: true)]),
        ]);
    }

    // --- pop-ups ------------------------------------------------------------------------------

    private const int RowHeight = 70;
    /// <summary>
    /// Also handed to PopUpSettings as m_rowSpacing, so the layout built here and the gap the
    /// component uses come from one number.
    /// </summary>
    private const int RowSpacing = 15;
    private const int SettingsRowsTop = 118;
    /// <summary>
    /// Comes to 118 + 210 + 30 + 50 = 408. The rows start at 118, 203 and 288 below the panel's
    /// top, and the last one ends at 358. The 3 and the 2 count rows and the gaps between them, so
    /// another row changes both.
    /// </summary>
    private const int SettingsHeight = SettingsRowsTop + 3 * RowHeight + 2 * RowSpacing + 50;

    /// <summary>
    /// The top is given as a positive distance down and negated for the anchored position. The
    /// label ends 270 from the row's left edge, and the switch, centred 150 right of the middle,
    /// begins at 308, so the two do not meet.
    /// </summary>
    private static JsonObject Row(string name, int top, string label, JsonObject switchObj) =>
        // Hung from the panel's top, so the panel can lose its last row and keep the others in place.
        Ui(name, Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -top), size: (440, RowHeight)), [],
        [
            Ui("Label", Rect(amin: (0, 0.5), pivot: (0, 0.5), pos: (10, 0), size: (260, 60)), [Text(label, 34, Ink, bold: true, align: "MiddleLeft")]),
            switchObj,
        ]);

    /// <summary>
    /// The three state names must be those of PopupController, and the CanvasGroup is what its
    /// fades act on. A prefab that uses this look must also have a child named Panel for the
    /// scaling. Each call returns new nodes, so the result can be spread straight into one prefab.
    /// </summary>
    private static JsonNode[] PopupLook() =>
    [
        Image("#1E1B2E99", 0),
        Component(nameof(CanvasGroup)),
        Controller("PopupController"),
        new JsonObject { ["type"] = nameof(UIAnimator), ["m_animStates"] = AnimStates("Idle", "Intro", "Outro") },
    ];

    /// <summary>
    /// Each switch calls its handler on the root, where PopUpSettings sits, hence the "." target.
    /// The vibration setting is referenced twice, as its switch and as its whole row, so that the
    /// row can be dropped together with its label.
    /// </summary>
    private static JsonObject Settings() => Ui(nameof(PopUpSettings), Stretch(),
    [
        .. PopupLook(),
        new JsonObject
        {
            ["type"] = nameof(PopUpSettings),
            ["m_soundToggle"] = Ref("Panel/SoundRow/SoundSwitch"),
            ["m_musicToggle"] = Ref("Panel/MusicRow/MusicSwitch"),
            ["m_hapticToggleGroup"] = Ref("Panel/HapticRow"),
            ["m_panel"] = Ref("Panel"),
            ["m_rowSpacing"] = RowSpacing,
            ["m_hapticToggle"] = Ref("Panel/HapticRow/HapticSwitch"),
            ["m_feedbackButton"] = Ref("Panel/Feedback"),
            ["m_privacyPolicyButton"] = Ref("Panel/Privacy"),
        },
    ],
    [
        // Three rows under the title; vibration comes last, as the pop-up drops it (and closes up) where it is not offered.
        Ui("Panel", Rect(size: (540, SettingsHeight)), [Image("#FFF6E6", 32, outline: "#2E86DE", width: 5)],
        [
            Ui("Title", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -28), size: (480, 70)), [Text("Settings", 50, Ink, bold: true)]),
            Row("MusicRow", SettingsRowsTop, "Music", Switch("MusicSwitch", (150, 0), ".", nameof(PopUpSettings.OnMusicTogglePressed))),
            Row("SoundRow", SettingsRowsTop + RowHeight + RowSpacing, "Sound", Switch("SoundSwitch", (150, 0), ".", nameof(PopUpSettings.OnSoundTogglePressed))),
            Row("HapticRow", SettingsRowsTop + 2 * (RowHeight + RowSpacing), "Vibration", Switch("HapticSwitch", (150, 0), ".", nameof(PopUpSettings.OnHapticTogglePressed))),
            Button("Feedback", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (-110, 40), size: (200, 64)), "#1982C4", "Feedback", 28,
                OnCall(".", nameof(PopUpSettings), nameof(PopUpSettings.OnEmailPressed))),
            Button("Privacy", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (110, 40), size: (200, 64)), "#6A4C93", "Privacy", 28,
                OnCall(".", nameof(PopUpSettings), nameof(PopUpSettings.OnPrivacyPolicyPressed))),
            Button("Close", Rect(amin: (1, 1), pivot: (0.5, 0.5), pos: (-14, -14), size: (64, 64)), "#E76F51", "X", 34,
                OnCall(".", nameof(PopUpSettings), nameof(PopUpSettings.OnClosePressed))),
        ]),
    ]);

    /// <summary>
    /// Starts unseen: the group's alpha is 0 in the prefab, and the controller's default state
    /// holds it at 0, so the black image does not flash before a fade begins. The animator
    /// reference "." is the root, which carries the UIAnimator.
    /// </summary>
    private static JsonObject FullScreenFade() => Ui(nameof(PopUpFullScreenFade), Stretch(),
    [
        Image("#000000", 0),
        new JsonObject { ["type"] = nameof(CanvasGroup), ["m_alpha"] = 0 },
        Controller("FadeController"),
        new JsonObject { ["type"] = nameof(UIAnimator), ["m_animStates"] = AnimStates("Idle", "FadeIn", "FadeOut") },
        new JsonObject { ["type"] = FullName<PopUpFullScreenFade>(), ["m_animator"] = Ref(".") },
    ]);

    /// <summary>
    /// The body text is a placeholder: the component holds a reference to it through m_bodyText, so
    /// the path Panel/Body must survive any change of layout.
    /// </summary>
    private static JsonObject Info() => Ui(nameof(PopUpInfo), Stretch(),
    [
        .. PopupLook(),
        new JsonObject { ["type"] = FullName<PopUpInfo>(), ["m_bodyText"] = Ref("Panel/Body") },
    ],
    [
        Ui("Panel", Rect(size: (540, 300)), [Image("#FFF6E6", 32, outline: "#2E86DE", width: 5)],
        [
            Ui("Title", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -26), size: (480, 60)), [Text("Information", 44, Ink, bold: true)]),
            Ui("Body", Rect(pos: (0, 10), size: (470, 100)), [Text("Something needs your attention.", 28, "#5B4B45")]),
            Button("Ok", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (0, 30), size: (220, 76)), "#2A9D8F", "OK", 34,
                OnCall(".", nameof(PopUpInfo), nameof(PopUpInfo.OnClosedPopUpPressed))),
        ]),
    ]);

    /// <summary>
    /// Takes the object name of a button built by Button directly under Panel, and relies on Button
    /// calling its text child Label. The button and its visual are the same object here, so hiding
    /// the visual hides the whole button.
    /// </summary>
    private static JsonObject ButtonParts(string button) => new()
    {
        ["m_text"] = Ref($"Panel/{button}/Label"),
        ["m_button"] = Ref($"Panel/{button}"),
        ["m_visual"] = Ref($"Panel/{button}"),
    };

    /// <summary>
    /// The button objects are named Continue and Video though their labels read Collect and Video;
    /// ButtonParts looks for the object names. Centred at -140 and 140 and 250 wide, they leave a
    /// gap of 30 and stay within the 620 panel. Only the video button carries the extra offer
    /// component.
    /// </summary>
    private static JsonObject OfflineEarnings() => Ui(nameof(OfflineEarningsPopUp), Stretch(),
    [
        .. PopupLook(),
        new JsonObject { ["type"] = nameof(OfflineEarningsPopUp), ["m_amountUI"] = Ref("Panel/Amount") },
        new JsonObject { ["type"] = nameof(VideoEarningsButtons), ["m_collectButton"] = ButtonParts("Continue"), ["m_doubleButton"] = ButtonParts("Video") },
    ],
    [
        Ui("Panel", Rect(size: (620, 400)), [Image("#FFF6E6", 36, outline: "#E1A100", width: 5)],
        [
            Ui("Title", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -30), size: (580, 70)), [Text("Welcome back!", 50, Ink, bold: true)]),
            Ui("Subtitle", Rect(amin: (0.5, 1), pivot: (0.5, 1), pos: (0, -104), size: (580, 40)), [Text("Your machines kept earning while you were away", 24, "#5B4B45")]),
            Ui("Amount", Rect(pos: (0, 20), size: (560, 80)), [Text("$0", 60, "#E1A100", bold: true, outline: "#8A5A00")]),
            Button("Continue", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (-140, 36), size: (250, 84)), "#2A9D8F", "Collect", 36,
                OnCall(".", nameof(OfflineEarningsPopUp), nameof(OfflineEarningsPopUp.OnContinueButtonPressed))),
            Button("Video", Rect(amin: (0.5, 0), pivot: (0.5, 0), pos: (140, 36), size: (250, 84)), "#6A4C93", "\u25B6 Video \u00D72", 32,
                OnCall(".", nameof(OfflineEarningsPopUp), nameof(OfflineEarningsPopUp.OnDoubleButtonPressed)),
                extra: [new JsonObject { ["type"] = nameof(InGameRVOfferedAnalyticsButton), ["m_offerReward"] = "offline_earnings_double", ["m_adLocation"] = "offline_earnings" }]),
        ]),
    ]);

    /// <summary>
    /// The last part of each path is written out by hand, while the root object takes its name from
    /// the class through nameof, so renaming a pop-up class means changing the path here as well.
    /// </summary>
    private void Popups()
    {
        content.Add("Prefabs/Popups/PopUpSettings", Settings());
        content.Add("Prefabs/Popups/PopUpFullScreenFade", FullScreenFade());
        content.Add("Prefabs/Popups/PopUpInfo", Info());
        content.Add("Prefabs/Popups/OfflineEarningsPopUp", OfflineEarnings());
    }
}
