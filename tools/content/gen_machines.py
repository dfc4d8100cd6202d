import json, math
import os
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content')

def mr(prim, color, lit=True):
    return {"type": "MeshRenderer", "m_primitive": prim, "m_color": color, "m_lit": lit}

def obj(name, pos=None, rot=None, scale=None, comps=None, children=None, tag=None, active=None):
    o = {"name": name}
    if tag: o["tag"] = tag
    if active is not None: o["active"] = active
    if pos is not None: o["position"] = pos
    if rot is not None: o["rotation"] = rot
    if scale is not None: o["scale"] = scale
    o["components"] = comps or []
    if children: o["children"] = children
    return o

def box_collider(size, trigger=False, center=None):
    c = {"type": "BoxCollider", "m_size": size}
    if trigger: c["m_isTrigger"] = True
    if center: c["m_center"] = center
    return c

# --- marble and coin effect -------------------------------------------------
marble = obj("Marble", comps=[
    {"type": "Tumbleforge.Gameplay.Marble"},
    {"type": "Rigidbody", "m_mass": 1, "m_drag": 0.05, "m_angularDrag": 0.05},
    {"type": "SphereCollider", "m_radius": 0.25}],
    children=[obj("Ball", scale=0.5, comps=[mr("Sphere", "#E63946")])])
json.dump(marble, open(f"{root}/Prefabs/Marble.json", "w"), indent=2)

coin = obj("CoinBurst", comps=[
    {"type": "Tumbleforge.Gameplay.Vfx", "m_particleSystem": {"ref": "."}},
    {"type": "ParticleSystem", "m_burstCount": 14, "m_lifetime": 0.7, "m_startSpeed": 3.2, "m_startSize": 0.22,
     "m_startColor": "#FFD23F", "m_endColor": "#FFF3B000", "m_gravityModifier": 0.8, "m_upBias": 0.7, "m_stopAction": "Disable"}])
json.dump(coin, open(f"{root}/Prefabs/Effects/CoinBurst.json", "w"), indent=2)

# --- levels -----------------------------------------------------------------
W, H = 12.0, 9.0
BW, BH = W - 1.0, H - 1.0
boards = ['#F6D6AD', '#C9E4DE', '#C6DEF1', '#DBCDF0', '#F2C6DE', '#FAEDCB']
frames = ['#E07A5F', '#3D9970', '#2E86DE', '#8E44AD', '#D6336C', '#E1A100']
machine_main = ['#2A9D8F', '#E76F51', '#6A4C93', '#1982C4', '#FF595E', '#8AC926']
machine_alt = ['#F4A261', '#264653', '#FFCA3A', '#FF924C', '#6A4C93', '#1982C4']
marble_colors = ['#E63946', '#FFB703', '#06D6A0', '#EF476F', '#118AB2', '#FB8500']
names = ['Meadow Run', 'Tide Pool', 'Sky Chute', 'Violet Drop', 'Rose Spiral', 'Sunny Slide']
GLASS = "#DDEFFF66"
TITLE_TEXT = "#FFF4D6FF"

def title_tag(frame, dark="#1E1B2E", share=0.55):
    mix = [round(int(frame[k:k + 2], 16) * (1 - share) + int(dark[k:k + 2], 16) * share) for k in (1, 3, 5)]
    return "#%02X%02X%02XF2" % tuple(mix)

def P(x, y, z=0.0):
    return [round(x, 3), round(y, 3), z]

def area(size, pos=None):
    return obj("Area", pos=pos, tag="TriggerArea", comps=[box_collider(size, trigger=True)])

def waypoints(points):
    return [obj(f"W{i+1}", pos=P(*p)) for i, p in enumerate(points)]

def ref(path):
    return {"ref": path}

def pipe(name, base, points, color, first=True, pipes=(), add_force=True, force=0, destroy=False,
         exit_rot=None, area_size=(1.2, 0.8, 1.0), area_x=None, kind="Tumbleforge.Gameplay.ConductPipe"):
    path = f"{base}/{name}"
    comp = {"type": kind, "isStartEnd": first, "m_destroyOutMarble": destroy, "m_addForce": add_force,
            "m_force": force, "m_pipes": [ref(p) for p in pipes], "m_isDisabledAtStart": True,
            "m_forcedirection": ref(f"{path}/Exit"), "m_triggerArea": ref(f"{path}/Area"),
            "m_waypoints": [ref(f"{path}/W{i+1}") for i in range(len(points))]}
    # The catch area sits on the first waypoint unless it is given a span of its own (left, right),
    # which then sets its width.
    if area_x is not None:
        area_size = (area_x[1] - area_x[0],) + tuple(area_size[1:])
        area_pos = P((area_x[0] + area_x[1]) / 2, points[0][1])
    else:
        area_pos = P(*points[0])
    children = [area(list(area_size), pos=area_pos)] + waypoints(points)
    children.append(obj("Exit", pos=P(*points[-1]), rot=exit_rot or [0, -90, 0]))
    children.append(obj("Tube", comps=[
        {"type": "Tumbleforge.Gameplay.TrackVisual", "m_points": [ref(f"{path}/W{i+1}") for i in range(len(points))], "m_radius": 0.36},
        mr("Custom", color + "66")]))
    return obj(name, comps=[comp], children=children)

def spawner(base, pos, color, throw=0.0, rot=None, name="Spawner"):
    return obj(name, pos=P(*pos), rot=rot, comps=[
        {"type": "Tumbleforge.Gameplay.MarbleSpawner", "m_addForce": throw > 0, "m_throwForce": throw,
         "m_spawnPoint": ref(f"{base}/{name}"), "m_marbleColor": color}],
        children=[obj("Hopper", pos=P(0, 0.45, 0), scale=[0.9, 0.5, 0.7], comps=[mr("Box", "#5B4B45")])])

# The inner face of the frame's left side: a catch area reaching it takes the marbles that run down the wall.
LEFT_WALL = -BW / 2 + 0.15

def drain(i):
    return obj("Drain", pos=P(0, -BH / 2 + 0.35), scale=[BW - 0.4, 0.3, 0.7], tag="Destory",
               comps=[box_collider([1, 1, 1]), mr("Box", "#4A4E69")])

def fan(base, line_pos, length, color, blade_color):
    path = f"{base}/Fan"
    x, y = line_pos
    return obj("Fan", comps=[{"type": "Tumbleforge.Gameplay.Fan", "m_forward": ref(f"{path}/Line"), "m_direction": "Right"}],
        children=[
            obj("Area", pos=P(x + length / 2, y), tag="TriggerArea", comps=[box_collider([length, 2.2, 1.0], trigger=True)]),
            obj("Line", pos=P(x, y), rot=[0, -90, 0]),
            obj("Housing", pos=P(x - 0.45, y), rot=[0, 0, 90], scale=[1.6, 0.5, 1.6], comps=[mr("Cylinder", color)]),
            obj("Blades", pos=P(x - 0.1, y), comps=[{"type": "Tumbleforge.Gameplay.Spinner", "m_degreesPerSecond": [720, 0, 0]}],
                children=[obj("Blade1", scale=[0.08, 1.3, 0.25], comps=[mr("Box", blade_color)]),
                          obj("Blade2", rot=[90, 0, 0], scale=[0.08, 1.3, 0.25], comps=[mr("Box", blade_color)])]),
            obj("Stream", pos=P(x + length / 2, y, -0.2), scale=[length, 0.05, 0.05], comps=[mr("Box", "#FFFFFF55", lit=False)]),
        ])

def suction(base, pos_area, curve, points, color, throw=False):
    path = f"{base}/Suction"
    return obj("Suction", comps=[{"type": "Tumbleforge.Gameplay.SuctionPipe", "m_destroyOutMarble": False, "m_addForce": throw,
                                  "m_forcedirection": ref(f"{path}/Exit"), "m_curvePoint": ref(f"{path}/Curve"),
                                  "m_waypoints": [ref(f"{path}/W{i+1}") for i in range(len(points))]}],
        children=[obj("Area", pos=P(*pos_area), tag="TriggerArea", comps=[box_collider([2.2, 1.2, 1.0], trigger=True)]),
                  obj("Curve", pos=P(*curve))] + waypoints(points) + [
                  obj("Exit", pos=P(*points[-1]), rot=[0, -90, 0]),
                  obj("Mouth", pos=P(points[0][0], points[0][1]), rot=[0, 0, 90], scale=[1.0, 0.35, 1.0], comps=[mr("Cylinder", color)]),
                  obj("Tube", comps=[{"type": "Tumbleforge.Gameplay.TrackVisual", "m_points": [ref(f"{path}/W{i+1}") for i in range(len(points))], "m_radius": 0.36},
                                     mr("Custom", GLASS)])])

# Every wheel turns a quarter counter-clockwise per step (seen from the front).
WHEEL_TURN = 90

def wheel(base, centre, radius, color, hole_color):
    path = f"{base}/Wheel"
    holes = []
    for k, a in enumerate([90, 0, 270, 180]):
        r = math.radians(a)
        hp = f"{path}/H{k+1}"
        # A hole throws its marble on along the turn, not outwards: at the side where the spawner
        # feeds the wheel that is straight down, and no stop throws a marble into the frame.
        throw = (a + (90 if WHEEL_TURN > 0 else -90)) % 360
        holes.append(obj(f"H{k+1}", pos=P(radius * math.cos(r), radius * math.sin(r)), comps=[
            {"type": "Tumbleforge.Gameplay.RoundHole", "m_forwardDirection": ref(f"{hp}/Out")}],
            children=[obj("Area", tag="TriggerArea", comps=[box_collider([0.9, 0.9, 1.0], trigger=True)]),
                      obj("Out", rot=[throw, -90, 0]),
                      obj("Cup", pos=P(0, 0, 0.05), rot=[90, 0, 0], scale=[0.8, 0.2, 0.8], comps=[mr("Cylinder", hole_color)])]))
    return obj("Wheel", pos=P(*centre), comps=[{"type": "Tumbleforge.Gameplay.RoundHoleParent", "m_holes": [ref(f"{path}/H{k+1}") for k in range(4)]}],
               children=[obj("Disc", pos=P(0, 0, -0.15), rot=[90, 0, 0], scale=[radius * 2 + 0.6, 0.2, radius * 2 + 0.6], comps=[mr("Cylinder", color)])] + holes)

def level_machines(i):
    base = "Machines"
    c, a, m = machine_main[i], machine_alt[i], marble_colors[i]
    if i == 0:
        return [spawner(base, (-4.5, 3.2), m),
                pipe("PipeA", base, [(-4.5, 2.1), (-4.5, 1.0), (-3.0, 0.3)], c, pipes=[f"{base}/PipeB", f"{base}/PipeC"], add_force=True, exit_rot=[-40, -90, 0]),
                pipe("PipeB", base, [(-3.0, 0.3), (1.4, -0.5)], a, first=False),
                pipe("PipeC", base, [(1.4, -0.5), (2.8, -0.6), (3.4, -1.1)], c, first=False),
                pipe("Outflow", base, [(3.9, -2.0), (3.9, -2.9), (4.7, -3.2)], "#FFB703", add_force=False, destroy=True,
                     area_size=(1.6, 1.0, 1.0), kind="Tumbleforge.Gameplay.OutflowPipe")]
    if i == 1:
        return [spawner(base, (-4.4, 3.2), m),
                fan(base, (-4.6, 1.2), 4.8, c, a),
                suction(base, (0.9, -1.0), (0.2, -1.9), [(1.3, -1.9), (2.6, -1.9), (3.6, -0.4)], a),
                pipe("Outflow", base, [(3.6, -1.6), (3.8, -2.8), (4.7, -3.2)], "#FFB703", add_force=False, destroy=True,
                     area_size=(1.4, 0.8, 1.0), kind="Tumbleforge.Gameplay.OutflowPipe")]
    if i == 2:
        return [spawner(base, (-3.6, 3.3), m),
                wheel(base, (-2.0, 0.9), 1.6, c, a),
                # The chute catches everything the wheel lets go, from the frame to well past the wheel's right stop.
                pipe("Chute", base, [(-2.0, -1.7), (-1.0, -2.3), (2.6, -2.3), (3.0, -2.3)], a, add_force=True, force=2.5, exit_rot=[0, -90, 0],
                     area_size=(None, 0.9, 1.0), area_x=(LEFT_WALL, 0.9)),
                pipe("Outflow", base, [(3.6, -2.1), (4.2, -2.9), (4.8, -3.2)], "#FFB703", add_force=False, destroy=True,
                     area_size=(1.4, 1.0, 1.0), kind="Tumbleforge.Gameplay.OutflowPipe")]
    if i == 3:
        # A small wheel tips each marble into the fan, which blows it over the suction pipe's mouth.
        return [spawner(base, (-4.6, 3.3), m),
                wheel(base, (-3.6, 2.3), 1.0, c, a),
                # A marble a hole lets go is never blown on directly, so a short chute hands it over; it reaches
                # from the frame to past the wheel, to pick up the marbles that fall past the wheel while it turns.
                pipe("Chute", base, [(-3.6, 0.65), (-3.0, 0.5)], a, add_force=False, area_size=(None, 0.6, 1.0), area_x=(LEFT_WALL, -2.3)),
                fan(base, (-4.2, -0.9), 4.2, a, c),
                suction(base, (0.7, -2.65), (0.4, -3.1), [(1.5, -3.1), (2.8, -3.1), (3.8, -0.6)], c),
                pipe("Outflow", base, [(3.8, -1.8), (4.0, -2.8), (4.8, -3.2)], "#FFB703", add_force=False, destroy=True,
                     area_size=(1.4, 0.8, 1.0), kind="Tumbleforge.Gameplay.OutflowPipe")]
    if i == 4:
        # Two hoppers in the top corners; their chains drop straight into one outflow in the middle.
        return [spawner(base, (-4.6, 3.2), m, name="SpawnerLeft"),
                spawner(base, (4.6, 3.2), marble_colors[(i + 2) % 6], name="SpawnerRight"),
                pipe("PipeL1", base, [(-4.6, 2.1), (-4.6, 1.0), (-3.2, 0.2)], c, pipes=[f"{base}/PipeL2"], add_force=False),
                pipe("PipeL2", base, [(-3.2, 0.2), (-1.0, -0.6), (-0.4, -0.9)], a, first=False),
                pipe("PipeR1", base, [(4.6, 2.1), (4.6, 1.0), (3.2, 0.2)], c, pipes=[f"{base}/PipeR2"], add_force=False),
                pipe("PipeR2", base, [(3.2, 0.2), (1.0, -0.6), (0.4, -0.9)], a, first=False),
                pipe("Outflow", base, [(0.0, -1.8), (0.3, -2.8), (1.2, -3.2)], "#FFB703", add_force=False, destroy=True,
                     area_size=(1.6, 1.0, 1.0), kind="Tumbleforge.Gameplay.OutflowPipe")]
    if i == 5:
        # Wheel into fan, fan over the suction pipe, which lifts the marble to a chain down the right side.
        return [spawner(base, (-4.6, 3.3), m),
                wheel(base, (-3.6, 2.3), 1.0, c, a),
                pipe("Chute", base, [(-3.6, 0.65), (-3.0, 0.5)], a, add_force=False, area_size=(None, 0.6, 1.0), area_x=(LEFT_WALL, -2.3)),
                fan(base, (-4.2, -0.9), 3.4, a, c),
                suction(base, (-0.1, -2.65), (-0.4, -3.1), [(0.8, -3.1), (1.8, -3.1), (2.4, 1.6)], c),
                pipe("PipeC", base, [(2.4, 0.9), (3.0, 0.5), (4.4, 0.1)], c, pipes=[f"{base}/PipeD"], add_force=False),
                pipe("PipeD", base, [(4.4, 0.1), (4.6, -0.4), (3.6, -1.0)], a, first=False),
                pipe("Outflow", base, [(3.6, -1.9), (3.9, -2.8), (4.7, -3.2)], "#FFB703", add_force=False, destroy=True,
                     area_size=(1.4, 0.8, 1.0), kind="Tumbleforge.Gameplay.OutflowPipe")]
    return []

def box(name, pos, scale, color, collider=False, lit=True, tag=None):
    comps = [mr("Box", color, lit)]
    if collider:
        comps.append(box_collider([1, 1, 1]))
    return obj(name, pos=pos, scale=scale, comps=comps, tag=tag)

costs = [0, 150, 600, 2000, 6000, 15000]
for i in range(6):
    frame = frames[i]
    base = f"Level{i+1:02d}"
    machines = level_machines(i)
    root_comps = [{
        "type": "Tumbleforge.Gameplay.LevelRoot",
        "m_levelButton": ref("Button"),
        "m_levelEdge": [ref("Edge/Top"), ref("Edge/Bottom"), ref("Edge/Left"), ref("Edge/Right")],
        "OnLevelActived": {"m_calls": [{"m_target": ref("."), "m_component": "LevelSpawners", "m_method": "StartSpawning", "m_argument": "None"}]},
    }, {"type": "Tumbleforge.Gameplay.LevelSpawners", "m_level": ref("."),
        "m_spawners": [ref(f"Machines/{m['name']}") for m in machines if m["name"].startswith("Spawner")]}]
    children = [
        box("Board", [0, 0, -0.55], [BW, BH, 0.4], boards[i], collider=True),
        box("Rim", [0, -0.15, -0.85], [BW + 0.3, BH + 0.3, 0.2], "#5B4B45"),
        dict(obj("Glass", pos=[0, 0, 0.45], scale=[BW, BH, 0.2], comps=[box_collider([1, 1, 1])]), layer="Ignore Raycast"),
        obj("Edge", children=[
            box("Top", [0, BH / 2, 0], [BW + 0.3, 0.3, 0.9], frame, collider=True),
            box("Bottom", [0, -BH / 2, 0], [BW + 0.3, 0.3, 0.9], frame, collider=True),
            box("Left", [-BW / 2, 0, 0], [0.3, BH, 0.9], frame, collider=True),
            box("Right", [BW / 2, 0, 0], [0.3, BH, 0.9], frame, collider=True)]),
        # The name sits on a tag of the frame's colour, darkened, so it reads the same on the bright
        # board of an owned level and under the veil of one for sale.
        obj("Title", pos=[0, BH / 2 - 0.6, 0.3], comps=[
            {"type": "TextMesh", "m_text": names[i], "m_worldHeight": 0.6, "m_color": TITLE_TEXT, "m_backgroundColor": title_tag(frame)}]),
    ]
    if machines:
        children.append(obj("Machines", children=machines + [drain(i)]))
    children.append(obj("Button", pos=[0, 0, 0.7], comps=[
        {"type": "Tumbleforge.Gameplay.LevelButton", "m_lvlRoot": ref("."), "m_buyUI": ref("Button/BuyUI"), "m_costText": ref("Button/BuyUI/Price")},
        # A tap the player cannot pay for shakes the price and says how much is missing.
        {"type": "Tumbleforge.Gameplay.RefusedPriceFeedback", "m_priceTag": ref("Button/BuyUI/Price"), "m_message": ref("Button/BuyUI/NeedMore"),
         "m_flashBackground": True, "m_shakeStrength": [0.25, 0, 0], "m_messageRise": 0.5},
        box_collider([BW, BH, 0.1])],
        children=[
            obj("Veil", scale=[BW, BH, 0.05], comps=[mr("Box", "#1E1B2E99", lit=False)]),
            obj("BuyUI", children=[
                obj("Prompt", pos=[0, 1.1, 0.1], comps=[{"type": "TextMesh", "m_text": "BUY", "m_worldHeight": 0.8, "m_color": "#FFF4D6FF"}]),
                obj("Price", pos=[0, -0.2, 0.1], comps=[{"type": "TextMesh", "m_text": "0", "m_worldHeight": 1.2, "m_color": "#FFD34EFF", "m_backgroundColor": "#2B2233E6"}]),
                obj("NeedMore", pos=[0, -1.6, 0.12], active=False, comps=[{"type": "TextMesh", "m_text": "Need $0 more", "m_worldHeight": 0.6, "m_color": "#FFFFFFFF", "m_backgroundColor": "#C0392BF2"}])])]))
    level = obj(base, comps=root_comps, children=children)
    json.dump(level, open(f"{root}/Prefabs/Levels/{base}.json", "w"), indent=2)

cfg = {"type": "LevelConfig", "m_maxColumn": 2, "m_startLevelIndex": 0, "m_levelLocalScale": [W, H],
       "m_levels": [{"m_levelRoot": {"asset": f"Prefabs/Levels/Level{i+1:02d}"}, "m_cost": costs[i]} for i in range(6)]}
json.dump(cfg, open(f"{root}/Configs/LevelConfig.json", "w"), indent=2)
params = {"type": "ConfigParams", "MoneyValue": 10, "LevelCompleteDelay": 2,
          # Completing a level: half its price once (at least 100, so the free first level pays), then double income there.
          "CompletionIncomeMultiplier": 2, "CompletionBonusPriceShare": 0.5, "CompletionBonusMinimum": 100,
          "CoinCollectVFX": {"asset": "Prefabs/Effects/CoinBurst"},
          "CameraParam": {"m_isOrtho": True, "m_zoomInDuration": 0.8, "m_zoomOutDuration": 0.8},
          "InputSetting": {"m_pinchOffset": 0},
          "MarbleParam": {"m_marblePrefab": {"asset": "Prefabs/Marble"}, "m_spawnTime": 1.2},
          "SuctionParam": {"m_speed": 6, "m_outForce": 2},
          "FanParam": {"m_blowSpeed": 0.06, "m_bobHeight": 0.01, "m_bobSpeed": 8},
          "PipeParam": {"m_flowSpeed": 5, "m_endForce": 2},
          "RoundHoleParam": {"m_rotateAngle": [0, 0, WHEEL_TURN], "m_waitDelay": 1, "m_duration": 1, "m_force": 2},
          "WorkerParam": {"m_flipDuration": 0.2}}
json.dump(params, open(f"{root}/Configs/ConfigParams.json", "w"), indent=2)
