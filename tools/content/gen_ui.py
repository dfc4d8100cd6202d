import json
import os
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content')

def rt(amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5), pos=(0, 0), size=(100, 100)):
    amax = amax or amin
    return {"type": "RectTransform", "m_anchorMin": list(amin), "m_anchorMax": list(amax), "m_pivot": list(pivot),
            "m_anchoredPosition": list(pos), "m_sizeDelta": list(size)}

STRETCH = dict(amin=(0, 0), amax=(1, 1), size=(0, 0))

def ui(name, rect, comps=None, children=None, active=None):
    o = {"name": name}
    if active is not None: o["active"] = active
    o["components"] = [rect] + (comps or [])
    if children: o["children"] = children
    return o

def image(color, radius=0, raycast=True, outline=None, width=0):
    c = {"type": "Image", "m_color": color, "m_cornerRadius": radius, "m_raycastTarget": raycast}
    if outline:
        c["m_outlineColor"] = outline; c["m_outlineWidth"] = width
    return c

def text(value, size, color="#3A2E39", bold=False, align="MiddleCenter", outline=None, raycast=False):
    c = {"type": "Text", "m_text": value, "m_fontSize": size, "m_color": color, "m_bold": bold, "m_alignment": align, "m_raycastTarget": raycast}
    if outline:
        c["m_outlineColor"] = outline; c["m_outlineWidth"] = 2
    return c

def call(target, component, method):
    return {"m_calls": [{"m_target": {"ref": target}, "m_component": component, "m_method": method, "m_argument": "None"}]}

def button(name, rect, color, label, label_size, on_click, radius=None, label_color="#FFFFFF", extra=None, children=None):
    radius = radius if radius is not None else rect["m_sizeDelta"][1] / 2
    comps = [image(color, radius), {"type": "Button", "m_onClick": on_click}, {"type": "AudioAutoButton"}] + (extra or [])
    kids = [ui("Label", rt(**STRETCH), [text(label, label_size, label_color, bold=True)])] + (children or [])
    return ui(name, rect, comps, kids)

def anim_states(*names):
    return [{"animationName": n} for n in names]

# --- animation clips and controllers -------------------------------------------------------
def clip(path, curves, length, loop=False, events=None):
    c = {"type": "AnimationClip", "m_length": length, "m_loop": loop, "m_curves": curves}
    if events: c["m_events"] = events
    json.dump(c, open(f"{root}/Animations/UI/{path}.json", "w"), indent=2)

def controller(path, states, default):
    c = {"type": "AnimatorController", "m_layers": [{"m_name": "Base", "m_defaultState": default,
         "m_states": [{"m_name": n, "m_clip": {"asset": f"Animations/UI/{clip_name}"}} for n, clip_name in states]}]}
    json.dump(c, open(f"{root}/Animations/UI/{path}.json", "w"), indent=2)

ON_X, OFF_X = 30, -30
GREEN, GREY = "#2A9D8F", "#B9B0A6"
def switch_curves(x0, x1, c0, c1, t):
    return [{"m_path": "Handle", "m_property": "LocalPositionX", "m_interpolation": "Smooth",
             "m_keys": [{"m_time": 0, "m_value": x0}, {"m_time": t, "m_value": x1}]},
            {"m_property": "Color", "m_keys": [{"m_time": 0, "m_color": c0}, {"m_time": t, "m_color": c1}]}]
clip("SwitchOn", switch_curves(ON_X, ON_X, GREEN, GREEN, 0.01), 0.01)
clip("SwitchOff", switch_curves(OFF_X, OFF_X, GREY, GREY, 0.01), 0.01)
clip("SwitchSlideOn", switch_curves(OFF_X, ON_X, GREY, GREEN, 0.18), 0.18)
clip("SwitchSlideOff", switch_curves(ON_X, OFF_X, GREEN, GREY, 0.18), 0.18)
controller("SwitchController", [("Off", "SwitchOff"), ("On", "SwitchOn"), ("SlideOn", "SwitchSlideOn"), ("SlideOff", "SwitchSlideOff")], "Off")

clip("PopupIntro", [{"m_path": "Panel", "m_property": "LocalScale", "m_interpolation": "Smooth",
                     "m_keys": [{"m_time": 0, "m_value": 0.7}, {"m_time": 0.16, "m_value": 1.06}, {"m_time": 0.25, "m_value": 1}]},
                    {"m_property": "Alpha", "m_keys": [{"m_time": 0, "m_value": 0}, {"m_time": 0.12, "m_value": 1}]}], 0.25)
clip("PopupOutro", [{"m_path": "Panel", "m_property": "LocalScale", "m_interpolation": "Smooth",
                     "m_keys": [{"m_time": 0, "m_value": 1}, {"m_time": 0.18, "m_value": 0.75}]},
                    {"m_property": "Alpha", "m_keys": [{"m_time": 0, "m_value": 1}, {"m_time": 0.18, "m_value": 0}]}], 0.18)
clip("PopupIdle", [{"m_property": "Alpha", "m_keys": [{"m_time": 0, "m_value": 1}]}], 0.01)
controller("PopupController", [("Idle", "PopupIdle"), ("Intro", "PopupIntro"), ("Outro", "PopupOutro")], "Idle")

clip("FadeIdle", [{"m_property": "Alpha", "m_keys": [{"m_time": 0, "m_value": 0}]}], 0.01)
clip("FadeIn", [{"m_property": "Alpha", "m_keys": [{"m_time": 0, "m_value": 0}, {"m_time": 0.35, "m_value": 1}]}], 0.35)
clip("FadeOut", [{"m_property": "Alpha", "m_keys": [{"m_time": 0, "m_value": 1}, {"m_time": 0.35, "m_value": 0}]}], 0.35)
controller("FadeController", [("Idle", "FadeIdle"), ("FadeIn", "FadeIn"), ("FadeOut", "FadeOut")], "Idle")

clip("ScreenIntro", [{"m_path": "Panel", "m_property": "LocalScale", "m_interpolation": "Smooth",
                      "m_keys": [{"m_time": 0, "m_value": 0.6}, {"m_time": 0.22, "m_value": 1.08}, {"m_time": 0.34, "m_value": 1}]},
                     {"m_property": "Alpha", "m_keys": [{"m_time": 0, "m_value": 0}, {"m_time": 0.2, "m_value": 1}]}], 0.34)
controller("ScreenController", [("Intro", "ScreenIntro")], "Intro")

# --- upgrade buttons -----------------------------------------------------------------------
UPGRADE_LIT, UPGRADE_OFF, UPGRADE_MAXED = "#2A9D8F", "#6E6577", "#6A4C93"
def look_curves(color, alpha, cost_alpha):
    # Every look also puts scale and tilt back, so a shake or press cut short never sticks.
    return [{"m_property": "Color", "m_keys": [{"m_time": 0, "m_color": color}]},
            {"m_property": "Alpha", "m_keys": [{"m_time": 0, "m_value": alpha}]},
            {"m_property": "LocalScale", "m_keys": [{"m_time": 0, "m_value": 1}]},
            {"m_property": "LocalRotationZ", "m_keys": [{"m_time": 0, "m_value": 0}]},
            {"m_path": "CostPill/Cost", "m_property": "Alpha", "m_keys": [{"m_time": 0, "m_value": cost_alpha}]},
            {"m_path": "CostPill/Max", "m_property": "Alpha", "m_keys": [{"m_time": 0, "m_value": 1 - cost_alpha}]}]
clip("UpgradeButtonDefault", look_curves(UPGRADE_LIT, 1, 1), 0.01)
clip("UpgradeButtonDisabled", look_curves(UPGRADE_OFF, 0.8, 1), 0.01)
clip("UpgradeButtonMaxed", look_curves(UPGRADE_MAXED, 1, 0), 0.01)
clip("UpgradeButtonShake", [
    {"m_property": "LocalRotationZ", "m_interpolation": "Smooth",
     "m_keys": [{"m_time": t, "m_value": v} for t, v in ((0, 0), (0.08, 5), (0.18, -5), (0.28, 3.5), (0.38, -3.5), (0.5, 0))]},
    {"m_property": "LocalScale", "m_interpolation": "Smooth",
     "m_keys": [{"m_time": 0, "m_value": 1}, {"m_time": 0.2, "m_value": 1.06}, {"m_time": 0.5, "m_value": 1}]}], 0.5)
clip("UpgradeButtonPressed", [
    {"m_property": "LocalScale", "m_interpolation": "Smooth",
     "m_keys": [{"m_time": 0, "m_value": 1}, {"m_time": 0.06, "m_value": 0.9}, {"m_time": 0.15, "m_value": 1.05}, {"m_time": 0.24, "m_value": 1}]}], 0.24)
clip("HintArrowBob", [{"m_property": "LocalPositionY", "m_interpolation": "Smooth",
                       "m_keys": [{"m_time": 0, "m_value": 0}, {"m_time": 0.4, "m_value": 10}, {"m_time": 0.8, "m_value": 0}]}], 0.8, loop=True)
controller("HintArrowController", [("Bob", "HintArrowBob")], "Bob")
UPGRADE_STATES = ["UpgradeButton-Default", "UpgradeButton-Disabled", "UpgradeButton-Maxed", "UpgradeButton-Shake", "UpgradeButton-Pressed"]
controller("UpgradeButtonController", [(n, "UpgradeButton" + n.split("-")[1]) for n in UPGRADE_STATES], "UpgradeButton-Disabled")

def upgrade_button(name, upgrade_type, pos):
    # The button's texts are filled in from the upgrade when it starts; these are only placeholders.
    me = f"UpgradeButtons/{name}"
    return ui(name, rt(pos=pos, size=(260, 110)), [
        image(UPGRADE_OFF, 22, outline="#00000030", width=3),
        {"type": "CanvasGroup"},
        {"type": "Button", "m_transition": "None", "m_onClick": call(me, "UpgradeButton", "OnPressed")},
        {"type": "Animator", "m_controller": {"asset": "Animations/UI/UpgradeButtonController"}},
        {"type": "AnimatorHelper", "m_animStates": anim_states(*UPGRADE_STATES)},
        {"type": "UpgradeButton", "m_upgradeType": upgrade_type, "m_currencyDescription": "upgrade_" + upgrade_type,
         "m_costText": {"ref": f"{me}/CostPill/Cost"}, "m_nameText": {"ref": f"{me}/Name"},
         "m_levelText": {"ref": f"{me}/Level"}, "m_valueText": {"ref": f"{me}/Value"},
         "m_FTUEUpgradeArrow": {"ref": f"{me}/Arrow"}},
        # A tap while the button is greyed out shakes the price and says how much is missing.
        {"type": "Tumbleforge.Gameplay.RefusedPriceFeedback", "m_priceTag": {"ref": f"{me}/CostPill"}, "m_message": {"ref": f"{me}/NeedMore"},
         "m_shakeStrength": [10, 0, 0], "m_messageRise": 28},
    ], [
        ui("Name", rt(amin=(0, 1), pivot=(0, 1), pos=(14, -6), size=(232, 32)), [text(upgrade_type, 23, "#FFFFFF", bold=True, align="MiddleLeft")]),
        ui("Value", rt(amin=(0, 1), pivot=(0, 1), pos=(14, -37), size=(160, 24)), [text("", 18, "#FFFFFFE6", align="MiddleLeft")]),
        ui("Level", rt(amin=(1, 1), pivot=(1, 1), pos=(-14, -37), size=(76, 24)), [text("Level 1", 17, "#FFFFFFCC", align="MiddleRight")]),
        ui("CostPill", rt(amin=(0.5, 0), pivot=(0.5, 0), pos=(0, 8), size=(236, 40)), [image("#FFD23F", 20, raycast=False)], [
            ui("Cost", rt(**STRETCH), [text("$0", 26, "#3A2E39", bold=True)]),
            ui("Max", rt(**STRETCH), [text("MAX", 26, "#3A2E39", bold=True)]),
        ]),
        ui("Arrow", rt(amin=(0.5, 1), pivot=(0.5, 0), pos=(0, 2), size=(48, 44)),
           [text("\u2193", 44, "#FFD23F", bold=True, outline="#8A5A00"),
            {"type": "Animator", "m_controller": {"asset": "Animations/UI/HintArrowController"}}], active=False),
        ui("NeedMore", rt(amin=(0.5, 1), pivot=(0.5, 0), pos=(0, 8), size=(236, 38)), [image("#C0392BF2", 19, raycast=False)],
           [ui("Label", rt(**STRETCH), [text("Need $0 more", 22, "#FFFFFF", bold=True)])], active=False),
    ])

def upgrade_button_group():
    row = [("IncomeButton", "income"), ("SpawnRateButton", "spawn_rate"), ("OfflineEarningsButton", "offline_earnings")]
    return ui("UpgradeButtons", rt(amin=(0.5, 0), pivot=(0.5, 0), pos=(0, 16), size=(840, 110)), [{"type": "UpgradeButtonGroup"}],
              [upgrade_button(name, kind, ((i - 1) * 280, 0)) for i, (name, kind) in enumerate(row)])

def coin_widget():
    # The counter writes the game's money format: $9,950 up to 9,999, the short form ($12.5K) from 10,000 on.
    return ui("CoinArea", rt(amin=(0, 1), pivot=(0, 1), pos=(24, -20), size=(320, 76)), [
        image("#2B2233E6", 38, raycast=False),
        {"type": "CoinWidget", "m_currentMoney": {"ref": "CoinArea/Balance"}, "m_hapticsEnabled": True, "m_showAsMoney": True},
    ], [
        ui("Coin", rt(amin=(0, 0.5), pivot=(0.5, 0.5), pos=(42, 0), size=(52, 52)), [image("#FFD23F", 26, raycast=False, outline="#C98A00", width=4)],
           [ui("Mark", rt(**STRETCH), [text("$", 30, "#8A5A00", bold=True)])]),
        ui("Balance", rt(amin=(0, 0.5), pivot=(0, 0.5), pos=(84, 0), size=(224, 64)),
           [text("$0", 42, "#FFD34E", bold=True, align="MiddleLeft")]),
    ])

# --- first-time hints --------------------------------------------------------------------
HINT_INK = "#3A2E39"
def hand():
    # A white hand pointing up, its fingertip on the rect's pivot: what it touches sits right at the tip.
    skin = lambda name, pos, size, radius: ui(name, rt(amin=(0.5, 1), pivot=(0.5, 1), pos=pos, size=size),
                                              [image("#FFFFFF", radius, raycast=False, outline=HINT_INK, width=3)])
    o = ui("Hand", rt(pivot=(0.5, 1), size=(84, 130)), [{"type": "CanvasGroup", "m_interactable": False, "m_blocksRaycasts": False}], [
        ui("Touch", rt(amin=(0.5, 1), pivot=(0.5, 0.5), size=(64, 64)), [image("#FFFFFF66", 32, raycast=False, outline="#FFFFFFCC", width=4)]),
        skin("Finger", (0, 0), (24, 66), 12),
        skin("Knuckle1", (14, -40), (22, 38), 11),
        skin("Knuckle2", (30, -46), (20, 34), 10),
        skin("Thumb", (-22, -50), (22, 40), 11),
        skin("Palm", (6, -58), (62, 66), 20),
    ], active=False)
    o["rotation"] = [0, 0, -18]
    return o

def worker_drag_hint():
    trail = ui("Trail", rt(**STRETCH), [], [ui(f"Dot{i}", rt(size=(14, 14)), [image("#FFFFFFCC", 7, raycast=False, outline=HINT_INK + "99", width=2)])
                                            for i in range(7)], active=False)
    return ui("WorkerDragHint", rt(**STRETCH), [{"type": "Tumbleforge.Gameplay.WorkerDragHint", "m_hand": {"ref": "WorkerDragHint/Hand"},
                                                 "m_trail": {"ref": "WorkerDragHint/Trail"}}], [trail, hand()])

def map_buy_hint():
    return ui("MapBuyHint", rt(**STRETCH), [{"type": "Tumbleforge.Gameplay.MapBuyHint", "m_hand": {"ref": "MapBuyHint/Hand"}}], [hand()])

def switch(name, pos, on_click_target, method):
    return ui(name, rt(pos=pos, size=(124, 60)),
              [image(GREY, 30), {"type": "Button", "m_onClick": call(on_click_target, "PopUpSettings", method)},
               {"type": "Animator", "m_controller": {"asset": "Animations/UI/SwitchController"}},
               {"type": "UIAnimator", "m_animStates": anim_states("On", "Off", "SlideOn", "SlideOff"), "m_animator": {"ref": f"Panel/{name[:-6]}Row/{name}"}}],
              [ui("Handle", rt(size=(50, 50)), [image("#FFFDF8", 25, raycast=False, outline="#00000022", width=2)])])

# --- screens --------------------------------------------------------------------------------
def screen(name, component, children, comps=None):
    # component: the screen's type name, or its whole component when it has fields of its own.
    o = ui(name, rt(**STRETCH), [component if isinstance(component, dict) else {"type": component}] + (comps or []), children)
    json.dump(o, open(f"{root}/Prefabs/Screens/{name}.json", "w"), indent=2)

screen("GameScreen", "GameScreen", [
    coin_widget(),
    button("SettingsButton", rt(amin=(1, 1), pivot=(1, 1), pos=(-24, -20), size=(76, 76)), "#2B2233E6", "", 46,
           call("SettingsButton", "SettingsButton", "OnPress"), extra=[{"type": "SettingsButton"}],
           children=[ui(f"Bar{k}", rt(pos=(0, y), size=(38, 7)), [image("#FFF4D6", 3.5, raycast=False)]) for k, y in enumerate((12, 0, -12))]),
    ui("Hint", rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -36), size=(760, 40)),
       [text("Tap a level to buy it and fly in \u2022 Esc or pinch: back to the map", 21, "#3A2E39CC")]),
    upgrade_button_group(),
    map_buy_hint(),
    worker_drag_hint(),
], comps=[
    # Measures the HUD's strips so the camera fits play into the rest of the screen, and keeps the
    # hint line in the top strip (on the map only).
    {"type": "Tumbleforge.Gameplay.HudLayout", "m_topRow": [{"ref": "CoinArea"}, {"ref": "SettingsButton"}],
     "m_bottomRow": [{"ref": "UpgradeButtons"}],
     "m_reserved": [{"ref": f"UpgradeButtons/{name}/Arrow"} for name in ("IncomeButton", "SpawnRateButton", "OfflineEarningsButton")],
     "m_hint": {"ref": "Hint"}, "m_hintGap": 16},
])

def result_screen(name, component, title, subtitle, button_label, method):
    screen(name, component, [
        ui("Panel", rt(size=(600, 380)), [image("#FFF6E6", 36, outline="#E1A100", width=5)], [
            ui("Title", rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -36), size=(560, 80)), [text(title, 54, "#3A2E39", bold=True)]),
            ui("Subtitle", rt(pos=(0, 20), size=(540, 60)), [text(subtitle, 28, "#5B4B45")]),
            button("Continue", rt(amin=(0.5, 0), pivot=(0.5, 0), pos=(0, 40), size=(300, 88)), "#2A9D8F", button_label, 38,
                   call(".", component, method)),
        ])], comps=[image("#1E1B2EB3", 0), {"type": "CanvasGroup"},
                    {"type": "Animator", "m_controller": {"asset": "Animations/UI/ScreenController"}}])

def level_complete_screen():
    # The reward lines are filled in by the level that was completed; hidden until then.
    name = "LevelCompleteScreen"
    component = {"type": name, "m_reward": {"ref": "Panel/Reward"}, "m_bonusText": {"ref": "Panel/Reward/Bonus"},
                 "m_incomeText": {"ref": "Panel/Reward/Income"}}
    screen(name, component, [
        ui("Panel", rt(size=(600, 470)), [image("#FFF6E6", 36, outline="#E1A100", width=5)], [
            ui("Title", rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -30), size=(560, 80)), [text("Level Complete!", 54, "#3A2E39", bold=True)]),
            ui("Subtitle", rt(pos=(0, 100), size=(540, 44)), [text("Every worker is on its pin.", 26, "#5B4B45")]),
            ui("Reward", rt(pos=(0, -4), size=(500, 150)), [image("#FFE9B8", 24, raycast=False, outline="#E1A10066", width=3)], [
                ui("Bonus", rt(pos=(0, 30), size=(470, 70)), [text("+0", 56, "#E1A100", bold=True, outline="#8A5A00")]),
                ui("Income", rt(pos=(0, -38), size=(470, 44)), [text("Income \u00D72 on this level", 28, "#2A7F74", bold=True)]),
            ], active=False),
            button("Continue", rt(amin=(0.5, 0), pivot=(0.5, 0), pos=(0, 36), size=(300, 88)), "#2A9D8F", "Continue", 38,
                   call(".", name, "ResetGame")),
        ])], comps=[image("#1E1B2EB3", 0), {"type": "CanvasGroup"},
                    {"type": "Animator", "m_controller": {"asset": "Animations/UI/ScreenController"}}])

level_complete_screen()
result_screen("StageCompleteScreen", "StageCompleteScreen", "Stage Complete!", "On to the next machine.", "Continue", "ResetGame")
result_screen("GameOverScreen", "GameOverScreen", "Game Over", "The machines stopped.", "Try again", "ResetGame")
screen("StartScreen", "StartScreen", [
    ui("Panel", rt(size=(640, 360)), [image("#FFF6E6", 36, outline="#2E86DE", width=5)], [
        ui("Title", rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -40), size=(600, 90)), [text("Tumbleforge", 64, "#3A2E39", bold=True)]),
        button("Play", rt(amin=(0.5, 0), pivot=(0.5, 0), pos=(0, 50), size=(300, 90)), "#E76F51", "Play", 42, call(".", "StartScreen", "StartGame")),
    ])], comps=[image("#C6DEF1", 0)])
screen("LevelSelectScreen", "LevelSelectScreen", [
    ui("Title", rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -30), size=(600, 80)), [text("Choose a level on the map", 40, "#3A2E39", bold=True)])])

# --- pop-ups ------------------------------------------------------------------------------
ROW_HEIGHT, ROW_SPACING = 70, 15
def row(name, top, label, switch_obj):
    # Hung from the panel's top, so the panel can lose its last row and keep the others in place.
    return ui(name, rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -top), size=(440, ROW_HEIGHT)), [], [
        ui("Label", rt(amin=(0, 0.5), pivot=(0, 0.5), pos=(10, 0), size=(260, 60)), [text(label, 34, "#3A2E39", bold=True, align="MiddleLeft")]),
        switch_obj])

SETTINGS_ROWS_TOP = 118
SETTINGS_HEIGHT = SETTINGS_ROWS_TOP + 3 * ROW_HEIGHT + 2 * ROW_SPACING + 50
settings = ui("PopUpSettings", rt(**STRETCH), [
    image("#1E1B2E99", 0),
    {"type": "CanvasGroup"},
    {"type": "Animator", "m_controller": {"asset": "Animations/UI/PopupController"}},
    {"type": "UIAnimator", "m_animStates": anim_states("Idle", "Intro", "Outro")},
    {"type": "PopUpSettings", "m_soundToggle": {"ref": "Panel/SoundRow/SoundSwitch"}, "m_musicToggle": {"ref": "Panel/MusicRow/MusicSwitch"},
     "m_hapticToggleGroup": {"ref": "Panel/HapticRow"}, "m_panel": {"ref": "Panel"}, "m_rowSpacing": ROW_SPACING,
     "m_hapticToggle": {"ref": "Panel/HapticRow/HapticSwitch"}, "m_feedbackButton": {"ref": "Panel/Feedback"}, "m_privacyPolicyButton": {"ref": "Panel/Privacy"}},
], [
    # Three rows under the title; vibration comes last, as the pop-up drops it (and closes up) where it is not offered.
    ui("Panel", rt(size=(540, SETTINGS_HEIGHT)), [image("#FFF6E6", 32, outline="#2E86DE", width=5)], [
        ui("Title", rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -28), size=(480, 70)), [text("Settings", 50, "#3A2E39", bold=True)]),
        row("MusicRow", SETTINGS_ROWS_TOP, "Music", switch("MusicSwitch", (150, 0), ".", "OnMusicTogglePressed")),
        row("SoundRow", SETTINGS_ROWS_TOP + ROW_HEIGHT + ROW_SPACING, "Sound", switch("SoundSwitch", (150, 0), ".", "OnSoundTogglePressed")),
        row("HapticRow", SETTINGS_ROWS_TOP + 2 * (ROW_HEIGHT + ROW_SPACING), "Vibration", switch("HapticSwitch", (150, 0), ".", "OnHapticTogglePressed")),
        button("Feedback", rt(amin=(0.5, 0), pivot=(0.5, 0), pos=(-110, 40), size=(200, 64)), "#1982C4", "Feedback", 28, call(".", "PopUpSettings", "OnEmailPressed")),
        button("Privacy", rt(amin=(0.5, 0), pivot=(0.5, 0), pos=(110, 40), size=(200, 64)), "#6A4C93", "Privacy", 28, call(".", "PopUpSettings", "OnPrivacyPolicyPressed")),
        button("Close", rt(amin=(1, 1), pivot=(0.5, 0.5), pos=(-14, -14), size=(64, 64)), "#E76F51", "X", 34, call(".", "PopUpSettings", "OnClosePressed")),
    ])])
json.dump(settings, open(f"{root}/Prefabs/Popups/PopUpSettings.json", "w"), indent=2)

fade = ui("PopUpFullScreenFade", rt(**STRETCH), [
    image("#000000", 0), {"type": "CanvasGroup", "m_alpha": 0},
    {"type": "Animator", "m_controller": {"asset": "Animations/UI/FadeController"}},
    {"type": "UIAnimator", "m_animStates": anim_states("Idle", "FadeIn", "FadeOut")},
    {"type": "ZDGameplay.PopUpFullScreenFade", "m_animator": {"ref": "."}}])
json.dump(fade, open(f"{root}/Prefabs/Popups/PopUpFullScreenFade.json", "w"), indent=2)

info = ui("PopUpInfo", rt(**STRETCH), [
    image("#1E1B2E99", 0),
    {"type": "CanvasGroup"},
    {"type": "Animator", "m_controller": {"asset": "Animations/UI/PopupController"}},
    {"type": "UIAnimator", "m_animStates": anim_states("Idle", "Intro", "Outro")},
    {"type": "ZDUserInterface.PopUpInfo", "m_bodyText": {"ref": "Panel/Body"}},
], [
    ui("Panel", rt(size=(540, 300)), [image("#FFF6E6", 32, outline="#2E86DE", width=5)], [
        ui("Title", rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -26), size=(480, 60)), [text("Information", 44, "#3A2E39", bold=True)]),
        ui("Body", rt(pos=(0, 10), size=(470, 100)), [text("Something needs your attention.", 28, "#5B4B45")]),
        button("Ok", rt(amin=(0.5, 0), pivot=(0.5, 0), pos=(0, 30), size=(220, 76)), "#2A9D8F", "OK", 34,
               call(".", "PopUpInfo", "OnClosedPopUpPressed")),
    ])])
json.dump(info, open(f"{root}/Prefabs/Popups/PopUpInfo.json", "w"), indent=2)

# --- offline earnings ------------------------------------------------------------------------
def offline_earnings_popup():
    me = "."
    return ui("OfflineEarningsPopUp", rt(**STRETCH), [
        image("#1E1B2E99", 0),
        {"type": "CanvasGroup"},
        {"type": "Animator", "m_controller": {"asset": "Animations/UI/PopupController"}},
        {"type": "UIAnimator", "m_animStates": anim_states("Idle", "Intro", "Outro")},
        {"type": "OfflineEarningsPopUp", "m_amountUI": {"ref": "Panel/Amount"}},
        {"type": "VideoEarningsButtons",
         "m_collectButton": {"m_text": {"ref": "Panel/Continue/Label"}, "m_button": {"ref": "Panel/Continue"}, "m_visual": {"ref": "Panel/Continue"}},
         "m_doubleButton": {"m_text": {"ref": "Panel/Video/Label"}, "m_button": {"ref": "Panel/Video"}, "m_visual": {"ref": "Panel/Video"}}},
    ], [
        ui("Panel", rt(size=(620, 400)), [image("#FFF6E6", 36, outline="#E1A100", width=5)], [
            ui("Title", rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -30), size=(580, 70)), [text("Welcome back!", 50, "#3A2E39", bold=True)]),
            ui("Subtitle", rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -104), size=(580, 40)), [text("Your machines kept earning while you were away", 24, "#5B4B45")]),
            ui("Amount", rt(pos=(0, 20), size=(560, 80)), [text("$0", 60, "#E1A100", bold=True, outline="#8A5A00")]),
            button("Continue", rt(amin=(0.5, 0), pivot=(0.5, 0), pos=(-140, 36), size=(250, 84)), "#2A9D8F", "Collect", 36,
                   call(me, "OfflineEarningsPopUp", "OnContinueButtonPressed")),
            button("Video", rt(amin=(0.5, 0), pivot=(0.5, 0), pos=(140, 36), size=(250, 84)), "#6A4C93", "\u25B6 Video \u00D72", 32,
                   call(me, "OfflineEarningsPopUp", "OnDoubleButtonPressed"),
                   extra=[{"type": "InGameRVOfferedAnalyticsButton", "m_offerReward": "offline_earnings_double", "m_adLocation": "offline_earnings"}]),
        ])])
json.dump(offline_earnings_popup(), open(f"{root}/Prefabs/Popups/OfflineEarningsPopUp.json", "w"), indent=2)
