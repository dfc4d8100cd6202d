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
    ])

def upgrade_button_group():
    row = [("IncomeButton", "income"), ("SpawnRateButton", "spawn_rate"), ("OfflineEarningsButton", "offline_earnings")]
    return ui("UpgradeButtons", rt(amin=(0.5, 0), pivot=(0.5, 0), pos=(0, 16), size=(840, 110)), [{"type": "UpgradeButtonGroup"}],
              [upgrade_button(name, kind, ((i - 1) * 280, 0)) for i, (name, kind) in enumerate(row)])

def coin_widget():
    # The counter counts in plain digits up to 9,999 and shows the short form (12.5K) from 10,000 on.
    return ui("CoinArea", rt(amin=(0, 1), pivot=(0, 1), pos=(24, -20), size=(320, 76)), [
        image("#2B2233E6", 38, raycast=False),
        {"type": "CoinWidget", "m_currentMoney": {"ref": "CoinArea/Balance"}, "m_hapticsEnabled": True, "m_compactFrom": 10000},
    ], [
        ui("Coin", rt(amin=(0, 0.5), pivot=(0.5, 0.5), pos=(42, 0), size=(52, 52)), [image("#FFD23F", 26, raycast=False, outline="#C98A00", width=4)],
           [ui("Mark", rt(**STRETCH), [text("$", 30, "#8A5A00", bold=True)])]),
        ui("Balance", rt(amin=(0, 0.5), pivot=(0, 0.5), pos=(84, 0), size=(224, 64)),
           [text("0", 42, "#FFD34E", bold=True, align="MiddleLeft")]),
    ])

def switch(name, pos, on_click_target, method):
    return ui(name, rt(pos=pos, size=(124, 60)),
              [image(GREY, 30), {"type": "Button", "m_onClick": call(on_click_target, "PopUpSettings", method)},
               {"type": "Animator", "m_controller": {"asset": "Animations/UI/SwitchController"}},
               {"type": "UIAnimator", "m_animStates": anim_states("On", "Off", "SlideOn", "SlideOff"), "m_animator": {"ref": f"Panel/{name[:-6]}Row/{name}"}}],
              [ui("Handle", rt(size=(50, 50)), [image("#FFFDF8", 25, raycast=False, outline="#00000022", width=2)])])

# --- screens --------------------------------------------------------------------------------
def screen(name, component, children, comps=None):
    o = ui(name, rt(**STRETCH), [{"type": component}] + (comps or []), children)
    json.dump(o, open(f"{root}/Prefabs/Screens/{name}.json", "w"), indent=2)

screen("GameScreen", "GameScreen", [
    coin_widget(),
    button("SettingsButton", rt(amin=(1, 1), pivot=(1, 1), pos=(-24, -20), size=(76, 76)), "#2B2233E6", "", 46,
           call("SettingsButton", "SettingsButton", "OnPress"), extra=[{"type": "SettingsButton"}],
           children=[ui(f"Bar{k}", rt(pos=(0, y), size=(38, 7)), [image("#FFF4D6", 3.5, raycast=False)]) for k, y in enumerate((12, 0, -12))]),
    ui("Hint", rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -36), size=(760, 40)),
       [text("Tap a level to buy it and fly in \u2022 Esc or pinch: back to the map", 21, "#3A2E39CC")]),
    upgrade_button_group(),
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

result_screen("LevelCompleteScreen", "LevelCompleteScreen", "Level Complete!", "Every worker is on its pin.", "Continue", "ResetGame")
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
def row(name, y, label, switch_obj):
    return ui(name, rt(pos=(0, y), size=(440, 70)), [], [
        ui("Label", rt(amin=(0, 0.5), pivot=(0, 0.5), pos=(10, 0), size=(260, 60)), [text(label, 34, "#3A2E39", bold=True, align="MiddleLeft")]),
        switch_obj])

settings = ui("PopUpSettings", rt(**STRETCH), [
    image("#1E1B2E99", 0),
    {"type": "CanvasGroup"},
    {"type": "Animator", "m_controller": {"asset": "Animations/UI/PopupController"}},
    {"type": "UIAnimator", "m_animStates": anim_states("Idle", "Intro", "Outro")},
    {"type": "PopUpSettings", "m_soundToggle": {"ref": "Panel/SoundRow/SoundSwitch"}, "m_hapticToggleGroup": {"ref": "Panel/HapticRow"},
     "m_hapticToggle": {"ref": "Panel/HapticRow/HapticSwitch"}, "m_feedbackButton": {"ref": "Panel/Feedback"}, "m_privacyPolicyButton": {"ref": "Panel/Privacy"}},
], [
    ui("Panel", rt(size=(540, 330)), [image("#FFF6E6", 32, outline="#2E86DE", width=5)], [
        ui("Title", rt(amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -28), size=(480, 70)), [text("Settings", 50, "#3A2E39", bold=True)]),
        row("SoundRow", 10, "Sound", switch("SoundSwitch", (150, 0), ".", "OnSoundTogglePressed")),
        row("HapticRow", -80, "Vibration", switch("HapticSwitch", (150, 0), ".", "OnHapticTogglePressed")),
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
