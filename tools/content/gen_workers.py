"""Adds workers, pins, track drawings and their wiring to the generated levels 1-6, and writes the
worker animations. Run after gen_machines.py; running it again gives the same files."""
import json, math, os

import os
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content')
MINE = {"Workers", "Pins", "Drawing"}          # children this script owns
MY_COMPONENTS = {"Tumbleforge.Gameplay.PinController"}

def obj(name, pos=None, rot=None, scale=None, comps=None, children=None, tag=None, active=None):
    o = {"name": name}
    if tag: o["tag"] = tag
    if active is not None: o["active"] = active
    if pos is not None: o["position"] = [round(v, 3) for v in pos]
    if rot is not None: o["rotation"] = rot
    if scale is not None: o["scale"] = scale
    o["components"] = comps or []
    if children: o["children"] = children
    return o

def mr(prim, color, lit=True):
    return {"type": "MeshRenderer", "m_primitive": prim, "m_color": color, "m_lit": lit}

def ref(path):
    return {"ref": path}

def call(target, component, method):
    return {"m_target": ref(target), "m_component": component, "m_method": method, "m_argument": "None"}

SKIN, SKIN_DARK, EYE = "#F1C27D", "#D9A066", "#222222"
# Every worker of a level: colour, hat/marker shape, id. The pin of the same colour and shape is its place.
KINDS = {
    "Blue": {"color": "#2563EB", "shape": "Sphere", "id": 1},
    "Magenta": {"color": "#D81E5B", "shape": "Box", "id": 2},
}
# Where the workers wait: a ledge low on the left, clear of the upgrade buttons along the screen's bottom.
SHELF = {"Blue": (-4.7, -2.7), "Magenta": (-3.6, -2.7)}
GRAB = (0.5, 0.85)            # the worker's hand, from its feet, facing the viewer
HANDLE_Z, PIN_Z = 0.64, 0.58  # in front of the level's glass (z 0.35-0.55), behind its button (0.65-0.75)

# A worker's feet are half a step behind its hand, so one catching near a side wall reaches out towards it:
# its pin then stays inside the frame.
# Per level and worker: catch point on the marble path (world, level-local), facing, action, flip,
# throw offset from the hand (worker-local) and force, and the catch area's offset from the hand.
LEVELS = {
    1: {"Blue": dict(catch=(-4.5, 2.85), facing=180, action="Drop"),
        "Magenta": dict(catch=(3.65, -1.2), facing=180, action="Throw", throw=(0.0, -0.3), force=2.0)},
    2: {"Blue": dict(catch=(0.46, 0.35), facing=0, action="Throw", throw=(0.4, -0.2), force=2.0),
        # A flipping worker rests turned round, so its catch area sits on its own axis, where both ways see it.
        "Magenta": dict(catch=(4.12, -0.75), facing=0, action="Throw", flip=True, throw=(-0.5, 0.0), force=3.0, area=(-0.5, 0.0))},
    3: {"Blue": dict(catch=(-3.6, 2.95), facing=0, action="Drop"),
        "Magenta": dict(catch=(-2.0, -1.45), facing=0, action="Throw", throw=(0.0, -0.3), force=2.0, area=(0.0, 0.35), area_size=(0.6, 0.4))},
    4: {"Blue": dict(catch=(-4.6, 2.95), facing=180, action="Drop"),
        "Magenta": dict(catch=(3.8, -1.1), facing=180, action="Throw", throw=(0.0, -0.3), force=2.0)},
    5: {"Blue": dict(catch=(-4.6, 2.85), facing=180, action="Drop"),
        "Magenta": dict(catch=(4.6, 2.85), facing=0, action="Drop")},
    6: {"Blue": dict(catch=(-4.6, 2.95), facing=180, action="Drop"),
        "Magenta": dict(catch=(3.65, -1.2), facing=180, action="Throw", throw=(0.0, -0.3), force=2.0)},
}

def feet_of(setup):
    gx = GRAB[0] if setup["facing"] == 0 else -GRAB[0]
    return (setup["catch"][0] - gx, setup["catch"][1] - GRAB[1])

def arm(name, x, angle, color):
    return obj(name, pos=(x, 0.55, 0), rot=[0, 0, angle], children=[
        obj("Sleeve", pos=(0, -0.2, 0), scale=[0.1, 0.42, 0.1], comps=[mr("Box", color)])])

def figure(color, shape):
    return obj("Mesh", children=[obj("Figure", children=[
        obj("Torso", pos=(0, 0.32, 0), scale=[0.36, 0.3, 0.3], comps=[mr("Capsule", color)]),
        obj("Head", pos=(0, 0.79, 0), scale=0.3, comps=[mr("Sphere", SKIN)]),
        obj("Nose", pos=(0, 0.78, 0.15), scale=0.07, comps=[mr("Sphere", SKIN_DARK)]),
        obj("EyeL", pos=(-0.065, 0.83, 0.125), scale=0.045, comps=[mr("Sphere", EYE, lit=False)]),
        obj("EyeR", pos=(0.065, 0.83, 0.125), scale=0.045, comps=[mr("Sphere", EYE, lit=False)]),
        obj("Hat", pos=(0, 0.97, 0), scale=[0.26, 0.12, 0.26] if shape != "Sphere" else 0.2, comps=[mr(shape, color)]),
        arm("ArmL", -0.2, -8, color),
        arm("ArmR", 0.2, 8, color)])])

def worker(level, name, setup):
    k = KINDS[name]
    path = f"Workers/Worker{name}"
    body = f"{path}/Body"
    throw = setup.get("throw", (0.0, 0.0))
    area = setup.get("area", (0.0, 0.0))
    area_size = setup.get("area_size", (0.7, 0.6))
    rot = [0, setup["facing"], 0]
    flip_to = [0, (setup["facing"] + 180) % 360, 0]
    worker_comp = {
        "type": "Tumbleforge.Gameplay.Worker",
        "m_dragDrop": ref(path), "m_mesh": ref(f"{body}/Mesh"),
        "m_isEnableOnStart": False, "m_shouldFlip": bool(setup.get("flip")),
        "m_grabPoint": ref(f"{body}/GrabPoint"), "m_collider": ref(f"{body}/Area"),
        "m_anim": ref(body), "m_actionType": setup["action"],
        "m_throwPoint": ref(f"{body}/ThrowPoint"), "m_throwForce": setup.get("force", 0.0),
        "m_pickUpRotation": rot, "m_dropRotation": flip_to if setup.get("flip") else rot}
    body_obj = obj("Body", comps=[worker_comp, {"type": "Animator", "m_controller": {"asset": "Animations/Worker/WorkerController"}}],
                   children=[figure(k["color"], k["shape"]),
                             obj("GrabPoint", pos=(GRAB[0], GRAB[1], 0)),
                             obj("ThrowPoint", pos=(GRAB[0] + throw[0], GRAB[1] + throw[1], 0)),
                             obj("Area", pos=(GRAB[0] + area[0], GRAB[1] + area[1], 0), tag="TriggerArea",
                                 comps=[{"type": "BoxCollider", "m_size": [area_size[0], area_size[1], 1.0], "m_isTrigger": True}])])
    drag = {"type": "Tumbleforge.Gameplay.DragDrop", "m_id": k["id"], "m_dragTarget": "This",
            "m_isDraggableAfterPin": True, "m_doPin": True,
            "OnPinnedEvent": {"m_calls": [call(body, "Worker", "Activate")]}}
    # Let go anywhere but on its own pin, it slides back to this shelf spot.
    back = {"type": "Tumbleforge.Gameplay.ShelfReturn", "m_dragDrop": ref(path), "m_worker": ref(body),
            "m_duration": 0.4, "m_ease": "OutCubic"}
    sx, sy = SHELF[name]
    return obj(f"Worker{name}", pos=(sx, sy, 0), comps=[
        drag, back, {"type": "BoxCollider", "m_size": [0.8, 1.2, 0.04], "m_center": [0, 0.5, HANDLE_Z]}], children=[body_obj])

def ring_points(radius, cx, cy, z, n=8):
    return [{"Position": [round(cx + radius * math.cos(2 * math.pi * i / n), 4), round(cy + radius * math.sin(2 * math.pi * i / n), 4), z]} for i in range(n)]

def pin(level, name, setup):
    k = KINDS[name]
    path = f"Pins/Pin{name}"
    fx, fy = feet_of(setup)
    marker = obj("Marker", children=[
        obj("Ring", comps=[
            {"type": "Spline", "m_points": ring_points(0.62, 0, 0.5, 0.05), "m_closed": True},
            {"type": "SplineExtrusion", "m_spline": ref(f"{path}/Marker/Ring"), "m_shape": "Circle", "m_radius": 0.05,
             "m_sides": 8, "m_segments": 40, "m_frame": "Transported"},
            mr("Custom", k["color"])]),
        obj("Fill", pos=(0, 0.5, -0.02), rot=[90, 0, 0], scale=[1.2, 0.02, 1.2], comps=[mr("Cylinder", k["color"] + "40", lit=False)]),
        obj("Symbol", pos=(0, 1.2, 0.1), scale=[0.22, 0.22, 0.22], rot=[0, 0, 45] if k["shape"] == "Box" else None, comps=[mr(k["shape"], k["color"])]),
        obj("Catch", pos=(setup["catch"][0] + setup.get("area", (0, 0))[0] - fx, setup["catch"][1] + setup.get("area", (0, 0))[1] - fy, 0.05), rot=[90, 0, 0], scale=[0.5, 0.02, 0.5], comps=[mr("Cylinder", k["color"] + "66", lit=False)]),
    ])
    burst = obj("Burst", pos=(0, 0.6, 0.3), active=False, comps=[
        {"type": "ParticleSystem", "m_burstCount": 30, "m_lifetime": 1.0, "m_startSpeed": 4.0, "m_startSize": 0.3,
         "m_startColor": k["color"], "m_endColor": "#FFE66D00", "m_gravityModifier": 0.6, "m_upBias": 0.5, "m_stopAction": "Disable", "m_seed": k["id"]}])
    return obj(f"Pin{name}", pos=(fx, fy, 0), tag="DragPoint", comps=[
        {"type": "Tumbleforge.Gameplay.Pin", "m_controller": ref("."), "m_particleSystem": ref(f"{path}/Burst"),
         "m_visuals": ref(f"{path}/Marker"), "m_correctId": k["id"]},
        {"type": "BoxCollider", "m_size": [1.1, 1.3, 0.04], "m_center": [0, 0.5, PIN_Z]}], children=[marker, burst])

# Track drawings: each piece is a list of points (level-local); the correct one follows the marbles.
DRAW_Z = 0.45
TRACKS = {
    1: {"Correct": [[(-4.5, 3.0), (-4.5, 2.0), (-4.5, 1.0), (-3.0, 0.3)], [(-3.0, 0.3), (1.4, -0.5), (3.4, -1.1)], [(3.4, -1.1), (3.9, -2.0), (3.9, -2.9), (4.7, -3.2)]],
        "Wrong1": [[(-4.5, 3.0), (-4.9, 0.5), (-4.6, -2.0)], [(-4.6, -2.0), (-3.0, -3.1), (-1.0, -3.3)]],
        "Wrong2": [[(-4.5, 3.0), (-2.0, 2.4), (0.5, 2.6)], [(0.5, 2.6), (2.5, 1.5), (4.6, 2.2)]]},
    2: {"Correct": [[(-4.4, 3.0), (-4.3, 1.2), (0.46, 1.0)], [(0.46, 1.0), (0.6, -1.0), (2.6, -1.9), (3.6, -0.4)], [(3.6, -0.4), (3.7, -2.8), (4.7, -3.2)]],
        "Wrong1": [[(-4.4, 3.0), (-4.6, 0.0), (-3.5, -2.8)], [(-3.5, -2.8), (-1.0, -3.2), (1.0, -3.3)]],
        "Wrong2": [[(-4.4, 3.0), (-1.5, 2.8), (1.5, 3.0)], [(1.5, 3.0), (3.5, 2.0), (4.7, 0.8)]]},
    3: {"Correct": [[(-3.6, 3.1), (-3.6, 0.9), (-2.0, -0.7)], [(-2.0, -0.7), (-1.0, -2.3), (3.0, -2.3)], [(3.0, -2.3), (4.2, -2.9), (4.8, -3.2)]],
        "Wrong1": [[(-3.6, 3.1), (-4.8, 1.0), (-4.6, -1.5)], [(-4.6, -1.5), (-4.0, -2.8), (-2.0, -3.3)]],
        "Wrong2": [[(-3.6, 3.1), (0.0, 3.0), (2.5, 2.2)], [(2.5, 2.2), (3.8, 0.5), (4.6, -0.8)]]},
}
TRACKS.update({
    4: {"Correct": [[(-4.6, 3.1), (-4.6, 2.3), (-3.6, 1.3)], [(-3.6, 1.3), (-3.0, 0.5), (-2.6, -0.9), (0.2, -0.9)], [(0.2, -0.9), (0.4, -3.0), (2.8, -3.1), (3.8, -0.6)], [(3.8, -0.6), (4.0, -2.8), (4.8, -3.2)]],
        "Wrong1": [[(-4.6, 3.1), (-4.9, 0.5), (-4.6, -2.0)], [(-4.6, -2.0), (-3.0, -3.1), (-1.0, -3.3)]],
        "Wrong2": [[(-4.6, 3.1), (-1.5, 2.8), (1.5, 3.0)], [(1.5, 3.0), (3.5, 2.0), (4.7, 0.8)]]},
    5: {"Correct": [[(-4.6, 3.0), (-4.6, 1.0), (-3.2, 0.2), (-0.4, -0.9)], [(4.6, 3.0), (4.6, 1.0), (3.2, 0.2), (0.4, -0.9)], [(0.0, -1.0), (0.3, -2.8), (1.2, -3.2)]],
        "Wrong1": [[(-4.6, 3.0), (-4.9, 0.5), (-4.6, -2.0)], [(-4.6, -2.0), (-3.0, -3.1), (-1.0, -3.3)]],
        "Wrong2": [[(4.6, 3.0), (4.9, 0.5), (4.6, -2.0)], [(4.6, -2.0), (3.0, -3.1), (2.0, -3.3)]]},
    6: {"Correct": [[(-4.6, 3.1), (-4.6, 2.3), (-3.6, 1.3)], [(-3.6, 1.3), (-3.0, 0.5), (-2.6, -0.9), (-0.6, -0.9)], [(-0.6, -0.9), (-0.4, -3.0), (1.8, -3.1), (2.4, 1.6)], [(2.4, 1.6), (4.4, 0.1), (3.6, -1.0)], [(3.6, -1.0), (3.9, -2.8), (4.7, -3.2)]],
        "Wrong1": [[(-4.6, 3.1), (-4.9, 0.5), (-4.6, -2.0)], [(-4.6, -2.0), (-3.0, -3.1), (-1.0, -3.3)]],
        "Wrong2": [[(-4.6, 3.1), (0.0, 2.9), (2.5, 2.2)], [(2.5, 2.2), (3.8, 0.5), (4.6, -0.8)]]},
})
TRACK_COLORS = {"Correct": "#22C55E", "Wrong1": "#EF4444", "Wrong2": "#F97316"}

def drawing(level):
    seqs = []
    for seq_name, pieces in TRACKS[level].items():
        base = f"Drawing/{seq_name}"
        children, records = [], []
        for i, points in enumerate(pieces):
            p = f"{base}/Piece{i+1}"
            children.append(obj(f"Piece{i+1}", pos=(0, 0, DRAW_Z), comps=[
                {"type": "Spline", "m_points": [{"Position": [x, y, 0]} for x, y in points], "m_interpolation": "CatmullRom"},
                {"type": "SplineExtrusion", "m_spline": ref(p), "m_shape": "Circle", "m_radius": 0.08, "m_sides": 8,
                 "m_segments": 32, "m_extrudeTo": 0, "m_frame": "Transported"},
                mr("Custom", TRACK_COLORS[seq_name])],
                children=[obj("Pad", pos=(points[0][0], points[0][1], 0.02), rot=[90, 0, 0], scale=[0.34, 0.03, 0.34], active=False,
                              comps=[mr("Cylinder", "#FFFFFFCC", lit=False)])]))
            records.append({"ShapeExtrusion": ref(p), "VolumeCaps": ref(p), "MeshParent": ref(p),
                            "DrawingPad": ref(f"{p}/Pad"), "Time": 0.6, "IsDrawn": False})
        seqs.append(obj(seq_name, comps=[{"type": "Tumbleforge.Gameplay.Sequencer", "m_seqs": records}], children=children))
    return obj("Drawing", children=seqs)

# The tag on a completed level's map tile: top right, clear of the title, part of the button so it
# shows on the map and goes with the button when the level is zoomed into.
BADGE = "CompletedBadge"
def completed_badge():
    return obj(BADGE, pos=(4.3, 3.4, 0.15), active=False, comps=[
        {"type": "TextMesh", "m_text": "\u2605 \u00D72", "m_worldHeight": 0.8, "m_color": "#3A2E39FF", "m_backgroundColor": "#FFD23FFF"}])

def add_level(level):
    path = f"{root}/Prefabs/Levels/Level{level:02d}.json"
    data = json.load(open(path))
    data["children"] = [c for c in data.get("children", []) if c.get("name") not in MINE]
    data["components"] = [c for c in data["components"] if c.get("type") not in MY_COMPONENTS]
    lr = next(c for c in data["components"] if c["type"] == "Tumbleforge.Gameplay.LevelRoot")
    # The level root's drawing fields go right after the edge list, in declaration order.
    rebuilt = {}
    for key, value in lr.items():
        if key in ("m_sequencer", "m_incorrectSequencer"):
            continue
        rebuilt[key] = value
        if key in ("m_completedBadge", "m_completedBadgeText"):
            continue
        if key == "m_levelEdge":
            rebuilt["m_sequencer"] = ref("Drawing/Correct")
            rebuilt["m_incorrectSequencer"] = [ref("Drawing/Wrong1"), ref("Drawing/Wrong2")]
        if key == "m_isLevelCompleted" or (key == "m_levelEdge" and "m_isLevelCompleted" not in lr):
            rebuilt["m_completedBadge"] = ref(f"Button/{BADGE}")
            rebuilt["m_completedBadgeText"] = ref(f"Button/{BADGE}")
    lr.clear(); lr.update(rebuilt)
    data["components"].append({"type": "Tumbleforge.Gameplay.PinController"})
    specs = LEVELS[level]
    extra = [obj("Pins", children=[pin(level, n, s) for n, s in specs.items()]),
             obj("Workers", children=[worker(level, n, s) for n, s in specs.items()] + [
                 obj("Shelf", pos=(-4.15, -2.76, -0.15), scale=[2.3, 0.12, 0.5], comps=[mr("Box", "#8D6E63")])]),
             drawing(level)]
    # Before the button, so the level's own parts come first.
    button = next(i for i, c in enumerate(data["children"]) if c.get("name") == "Button")
    tag = data["children"][button]
    tag["children"] = [c for c in tag.get("children", []) if c.get("name") != BADGE] + [completed_badge()]
    data["children"][button:button] = extra
    with open(path, "w") as f:
        json.dump(data, f, indent=2)

# --- worker animations --------------------------------------------------------
def key(t, **kv):
    k = {"m_time": t}
    k.update(kv)
    return k

def pose_curves(keys):
    """keys: list of (time, figure_pos_y, figure_rot(x,y,z), arm_r, arm_l)."""
    return [
        {"m_path": "Mesh/Figure", "m_property": "LocalPosition", "m_interpolation": "Smooth",
         "m_keys": [key(t, m_vector=[0, y, 0]) for t, y, _, _, _ in keys]},
        {"m_path": "Mesh/Figure", "m_property": "LocalRotation", "m_interpolation": "Smooth",
         "m_keys": [key(t, m_vector=list(r)) for t, _, r, _, _ in keys]},
        {"m_path": "Mesh/Figure/ArmR", "m_property": "LocalRotationZ", "m_interpolation": "Smooth",
         "m_keys": [key(t, m_value=a) for t, _, _, a, _ in keys]},
        {"m_path": "Mesh/Figure/ArmL", "m_property": "LocalRotationZ", "m_interpolation": "Smooth",
         "m_keys": [key(t, m_value=a) for t, _, _, _, a in keys]},
    ]

Z = (0, 0, 0)
CLIPS = {
    "Idle": dict(length=1.2, loop=True, keys=[(0, 0, Z, 8, -8), (0.6, 0.04, Z, 4, -4), (1.2, 0, Z, 8, -8)]),
    "L_Swing": dict(length=0.6, loop=True, keys=[(0, 0.05, (14, 0, 0), 150, -150), (0.3, 0.05, (-14, 0, 0), 140, -140), (0.6, 0.05, (14, 0, 0), 150, -150)]),
    "R_Swing": dict(length=0.6, loop=True, keys=[(0, 0.05, (-14, 0, 0), 150, -150), (0.3, 0.05, (14, 0, 0), 140, -140), (0.6, 0.05, (-14, 0, 0), 150, -150)]),
    "Grab": dict(length=0.35, loop=False, keys=[(0, 0, Z, 8, -8), (0.15, -0.05, Z, 140, -40), (0.35, 0, Z, 125, -25)],
                 events=[{"m_time": 0.35, "m_method": "AnimationComplete"}]),
    "Drop": dict(length=0.4, loop=False, keys=[(0, 0, Z, 125, -25), (0.15, 0, Z, 80, -15), (0.4, 0, Z, 8, -8)],
                 events=[{"m_time": 0.15, "m_method": "AnimationComplete"}]),
    "Throw": dict(length=0.45, loop=False, keys=[(0, 0, Z, 125, -25), (0.12, 0.02, (0, 0, 8), 175, -40), (0.22, -0.03, (0, 0, -10), 70, -10), (0.45, 0, Z, 8, -8)],
                  events=[{"m_time": 0.22, "m_method": "AnimationComplete"}]),
}

def write_animations():
    folder = f"{root}/Animations/Worker"
    os.makedirs(folder, exist_ok=True)
    for name, c in CLIPS.items():
        clip = {"type": "AnimationClip", "m_length": c["length"], "m_loop": c["loop"], "m_curves": pose_curves(c["keys"])}
        if c.get("events"):
            clip["m_events"] = c["events"]
        with open(f"{folder}/Worker{name}.json", "w") as f:
            json.dump(clip, f, indent=2)
    to_idle_on_trigger = [{"m_to": "Idle", "m_conditions": [{"m_parameter": "SwingIdle", "m_mode": "Trigger"}], "m_duration": 0.1}]
    after_release = [{"m_to": "Idle", "m_hasExitTime": True, "m_exitTime": 1, "m_duration": 0.1}]
    states = []
    for name in CLIPS:
        state = {"m_name": name, "m_clip": {"asset": f"Animations/Worker/Worker{name}"}}
        if name in ("L_Swing", "R_Swing"):
            state["m_transitions"] = to_idle_on_trigger
        if name in ("Drop", "Throw"):
            state["m_transitions"] = after_release
        states.append(state)
    controller = {"type": "AnimatorController",
                  "m_parameters": [{"m_name": "SwingIdle", "m_type": "Trigger"}],
                  "m_layers": [{"m_name": "Base", "m_defaultState": "Idle", "m_states": states}]}
    with open(f"{folder}/WorkerController.json", "w") as f:
        json.dump(controller, f, indent=2)

write_animations()
for level in LEVELS:
    add_level(level)
