#!/usr/bin/env python3
"""Writes src/Shamble.Game/content/horde/scenes/harbour.scene.json, the harbour district.

The scene file is the content; this script only lays out its geometry (quays, canals, fences, districts) from a few
numbers so that moving a canal or a fence keeps the pieces around it in line. Run it from the repository root and
commit the scene it writes; hand edits to the scene are fine as long as nobody runs this again afterwards.
Shared blocks (settings, camera, registry, HUD, leader) are copied from the boss arena's scene.
"""
import json
import os
import re

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SCENES = os.path.join(ROOT, "src/Shamble.Game/content/horde/scenes")
T = "horde/templates/"


def load(path):
    text = open(path, encoding="utf-8").read()
    return json.loads(re.sub(r"^\s*//.*$", "", text, flags=re.M))


def by_name(scene, name):
    return next(o for o in scene["objects"] if o.get("name") == name)


WEST, EAST, SOUTH, NORTH = -30.0, 30.0, -66.0, 84.0
ROAD_X = 0.0
CANAL1_Z, CANAL2_Z = -26.0, 42.0          # canal centres, 4 deep, crossed by a bridge at x = 0
ROW_Z0, ROW_Z1 = 10.0, 11.5               # the harbour wall between the quays, with its crate passage
PASSAGE = 3.3
BASIN = (14.0, 30.0, 18.0, 34.0)          # x0, x1, z0, z1: the harbour basin, a hole in the quay
BASIN_FLOOR = -4.5


def look_box(size, offset, color):
    return {"type": "Look", "Shape": "Box", "Size": size, "Offset": offset, "Color": color}


def plane(size, material=None, color=None, y=0.0):
    c = {"type": "Look", "Shape": "Plane", "Size": [size[0], 0, size[1]], "CastShadow": False}
    if y:
        c["Offset"] = [0, y, 0]
    if material:
        c["SharedMaterial"] = "horde/materials/" + material + ".material.json"
    if color:
        c["Color"] = color
    return c


def solid(name, x0, x1, z0, z1, height=3.0, color="#7d7468"):
    sx, sz = x1 - x0, z1 - z0
    return {
        "name": name,
        "position": [r((x0 + x1) / 2), 0, r((z0 + z1) / 2)],
        "components": [
            {"type": "BoxCollider", "Size": [r(sx), height, r(sz)], "Center": [0, height / 2, 0]},
            {"type": "NavBlocker"},
            look_box([r(sx), height, r(sz)], [0, height / 2, 0], color),
        ],
    }


def water(name, x0, x1, z0, z1):
    sx, sz = x1 - x0, z1 - z0
    return {
        "name": name,
        "tag": "Water",
        "position": [r((x0 + x1) / 2), 0, r((z0 + z1) / 2)],
        "components": [
            {"type": "BoxCollider", "IsTrigger": True, "Size": [r(sx), 2, r(sz)], "Center": [0, 0.5, 0]},
            {"type": "NavBlocker"},
            plane([r(sx), r(sz)], material="water", y=0.05),
        ],
    }


def ground(name, x0, x1, z0, z1, material="paving"):
    sx, sz = x1 - x0, z1 - z0
    return {
        "name": name,
        "position": [r((x0 + x1) / 2), 0, r((z0 + z1) / 2)],
        "components": [
            # Deep, so that a body the horde presses into the ground is pushed back up, not out underneath.
            {"type": "BoxCollider", "Size": [r(sx), 6, r(sz)], "Center": [0, -3, 0]},
            {"type": "NavSurface"},
            plane([r(sx), r(sz)], material=material),
        ],
    }


def r(v):
    v = round(v, 2)
    return int(v) if v == int(v) else v


def place(template, name, pos, rot=None, overrides=None, **extra):
    o = {"template": T + template + ".template.json", "name": name, "position": list(pos)}
    if rot is not None:
        o["rotation"] = [0, rot, 0]
    if overrides:
        o["overrides"] = overrides
    o.update(extra)
    return o


def human(level, male, name, pos, act=None):
    o = place(("human-m" if male else "human-w") + str(level), name, pos)
    if act:
        o["overrides"] = {"ControlaInimigo": {"distanceToAct": act}}
    return o


def zombies(*levels):
    out = []
    for i, lv in enumerate(levels):
        out.append({"template": T + ("zombie-m" if i % 2 == 0 else "zombie-w") + str(lv) + ".template.json"})
    return out


def cage(name, pos, *levels):
    return place("cage", name, pos, overrides={"Cage": {"zombiesInside": zombies(*levels)}} if levels else None)


def checkpoint(name, pos):
    arch = [
        look_box([0.3, 3.4, 0.3], [-2.6, 1.7, 0], "#f4f1e8"),
        look_box([0.3, 3.4, 0.3], [2.6, 1.7, 0], "#f4f1e8"),
        look_box([5.8, 0.45, 0.35], [0, 3.5, 0], "#3fb8c9"),
    ]
    return {
        "name": name, "tag": "Checkpoint", "layer": 12, "position": list(pos),
        "components": [
            {"type": "BoxCollider", "IsTrigger": True, "Size": [6, 3, 6], "Center": [0, 1.5, 0]},
            {"type": "Look", "Shape": "Cylinder", "Size": [5, 0.06, 5], "Color": "#3fb8c9", "Offset": [0, 0.05, 0], "CastShadow": False},
        ],
        "children": [{"name": "Arch", "components": arch}],
    }


def cemetery(name, pos):
    stones = []
    for i, (x, z) in enumerate([(-5, -3), (0, -3), (5, -3), (-5, 3), (0, 3), (5, 3)]):
        stones.append({"name": f"Stone {i + 1}", "position": [x, 0, z],
                       "components": [look_box([1.2, 1.4, 0.35], [0, 0.7, 0], "#8d939a")]})
    return [
        {"name": name, "tag": "Cemetery", "layer": 12, "position": list(pos),
         "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [16, 3, 14], "Center": [0, 1.5, 0]},
                        {"type": "Look", "Shape": "Plane", "Size": [16, 0, 14], "Color": "#4d5e3c", "Offset": [0, 0.04, 0], "CastShadow": False}],
         "children": stones},
        place("cemetery-heal", name + " Heal", pos),
    ]


def sign(name, pos, text, color, rot=0):
    return {
        "name": name, "active": False, "position": list(pos), "rotation": [0, rot, 0],
        "children": [
            {"name": "Post L", "position": [-5, 0, 0], "components": [look_box([0.5, 5, 0.5], [0, 2.5, 0], "#5a4030")]},
            {"name": "Post R", "position": [5, 0, 0], "components": [look_box([0.5, 5, 0.5], [0, 2.5, 0], "#5a4030")]},
            {"name": "Board", "position": [0, 5.2, 0], "components": [
                {"type": "UIRect", "Size": [760, 110]},
                {"type": "UICanvas", "Space": "World", "WorldPixelSize": 0.013},
                {"type": "Billboard"},
                {"type": "UIImage", "Color": color, "Shape": "RoundedRectangle"}],
             "children": [{"name": "Text", "components": [
                 {"type": "UIRect", "Anchor": "Stretch", "Size": [0, 0]},
                 {"type": "UIText", "Text": text, "FontSize": 56, "Color": "#ffffff"}]}]},
        ],
    }


def bars(name, x0, x1, z0, z1):
    """A gate of red bars with yellow rails, removed when its district is bought."""
    sx, sz = x1 - x0, z1 - z0
    return {
        "name": name,
        "position": [r((x0 + x1) / 2), 0, r((z0 + z1) / 2)],
        "components": [
            {"type": "BoxCollider", "Size": [r(sx), 3.0, r(sz)], "Center": [0, 1.5, 0]},
            {"type": "NavBlocker"},
            look_box([r(sx), 3.0, r(sz)], [0, 1.5, 0], "#b8452f"),
            look_box([r(sx + 0.3), 0.35, r(sz + 0.3)], [0, 2.2, 0], "#f2c230"),
            look_box([r(sx + 0.3), 0.35, r(sz + 0.3)], [0, 1.0, 0], "#f2c230"),
        ],
    }


def hint(name, pos, text):
    return place("tutorial-hint", name, pos, overrides={"Text/Label/UIText": {"Text": text}})


def pile(name, pos):
    return place("brick-spawner", name, pos)


def main():
    arena = load(os.path.join(SCENES, "arena.scene.json"))
    town = load(os.path.join(SCENES, "town.scene.json"))
    start = [ROAD_X, 0, -56]

    objects = []
    settings = by_name(arena, "Settings")
    objects.append(settings)
    camera = by_name(arena, "Main Camera")
    objects.append(camera)
    objects.append(by_name(arena, "Registry"))
    level = by_name(town, "Level")
    level["components"][0]["defaultCheckpoint"] = start
    objects.append(level)
    objects.append(by_name(arena, "Joystick"))
    objects.append(by_name(arena, "HUD"))
    objects.append(by_name(arena, "HordePanel"))
    objects.append(by_name(arena, "Wallet"))
    leader = by_name(arena, "Leader")
    leader["position"] = start
    objects.append(leader)

    # Quays: the ground is a few boxes around the harbour basin, which is a hole down to a floor under the water.
    bx0, bx1, bz0, bz1 = BASIN
    objects.append({"name": "Quays", "children": [
        ground("South Quays", WEST, EAST, SOUTH, bz0),
        ground("Basin West Quay", WEST, bx0, bz0, bz1),
        ground("North Quays", WEST, EAST, bz1, NORTH),
    ]})
    objects.append({"name": "Road", "position": [ROAD_X, 0.02, 0], "components": [
        plane([8, NORTH - SOUTH], material="road")]})
    objects.append({"name": "Boss Yard", "position": [0, 0.03, 66], "components": [plane([30, 24], material="paving")]})

    fence = "#6d6a66"
    objects.append({"name": "Fences", "children": [
        solid("North", WEST - 1, EAST + 1, NORTH, NORTH + 1, color=fence),
        solid("South", WEST - 1, EAST + 1, SOUTH - 1, SOUTH, color=fence),
        solid("West", WEST - 1, WEST, SOUTH, NORTH, color=fence),
        solid("East", EAST, EAST + 1, SOUTH, NORTH, color=fence),
    ]})

    # The canals: full width, a 4-wide gap at the road for each bridge site, which covers that gap with its own water.
    def canal(name, z):
        return {"name": name, "children": [
            water("West", WEST, ROAD_X - 2, z - 2, z + 2),
            water("East", ROAD_X + 2, EAST, z - 2, z + 2),
            place("flowing-water", "Flow", [0, 0, z], overrides={"Look": {"Size": [EAST - WEST, 0, 4]}}),
        ]}

    objects.append(canal("South Canal", CANAL1_Z))
    objects.append(canal("North Canal", CANAL2_Z))
    objects.append({"name": "Bridges", "children": [
        place("bridge-site", "South Bridge", [ROAD_X, 0, CANAL1_Z]),
        pile("South Brick Pile", [ROAD_X - 5, 0, CANAL1_Z - 4.5]),
        place("bridge-site", "North Bridge", [ROAD_X, 0, CANAL2_Z],
              overrides={"BridgeConstruct": {"neededBricks": 5}, "Display/Count/UIText": {"Text": "0/5"}}),
        pile("North Brick Pile", [ROAD_X - 5, 0, CANAL2_Z - 4.5]),
    ]})

    # The harbour basin: water over a floor 4.5 down, with a warning ring; a log and a crate wait on its west edge.
    basin_water = water("Water", bx0, bx1, bz0, bz1)
    basin_water["components"][0]["Size"][1] = 6
    basin_water["components"][0]["Center"] = [0, -2, 0]
    objects.append({"name": "Basin", "children": [
        {"name": "Floor", "position": [r((bx0 + bx1) / 2), BASIN_FLOOR, r((bz0 + bz1) / 2)], "components": [
            {"type": "BoxCollider", "Size": [bx1 - bx0, 1, bz1 - bz0], "Center": [0, -0.5, 0]},
            plane([bx1 - bx0, bz1 - bz0], color="#1d3b52")]},
        basin_water,
        place("flowing-water", "Flow", [r((bx0 + bx1) / 2), 0, r((bz0 + bz1) / 2)], overrides={"Look": {"Size": [bx1 - bx0, 0, bz1 - bz0]}}),
        {"name": "Edge", "position": [bx0 - 0.3, 0, r((bz0 + bz1) / 2)], "components": [
            look_box([0.6, 0.25, bz1 - bz0], [0, 0.12, 0], "#e8f6ff")]},
        {"name": "Warning", "layer": 12, "position": [r((bx0 + bx1) / 2), 0, r((bz0 + bz1) / 2)], "components": [
            {"type": "BoxCollider", "IsTrigger": True, "Size": [bx1 - bx0 + 8, 2, bz1 - bz0 + 8], "Center": [0, 1, 0]},
            {"type": "WaterEdgeWarning", "atLeader": {"ref": "Basin/Warning"}},
            {"type": "FeedbackPlayer", "Steps": [
                {"Kind": "FloatingText", "Text": "Water drowns the leader!", "Color": "#9fd8ff", "Offset": [0, 3, 0], "Duration": 2},
                {"Kind": "Sound", "Sound": "splash", "Amount": 0.3}]}]},
        # The old jetty across the basin mouth gives way when something heavy falls into the water.
        {"name": "Old Jetty", "position": [22, 0, bz1 + 1.5], "layer": 11,
         "components": [
             {"type": "Status", "VidaInicial": 1, "level": 1},
             {"type": "BoxCollider", "Size": [10, 1.2, 3], "Center": [0, 0.6, 0]},
             {"type": "NavBlocker"},
             {"type": "JustDestructible", "timeToGone": 0.4,
              "onBrokeFeel": [{"target": "Basin/Old Jetty/FxBreak", "component": "FeedbackPlayer", "operation": "Play"},
                              {"target": "Basin/Old Jetty/Planks", "operation": "SetActive", "argument": False}]}],
         "children": [
             {"name": "Planks", "components": [look_box([10, 1.2, 3], [0, 0.6, 0], "#7a5a34"),
                                               look_box([10.2, 0.2, 0.3], [0, 1.3, -1.3], "#5c4424")]},
             {"name": "FxBreak", "position": [0, 1, 0], "components": [{"type": "FeedbackPlayer", "Steps": [
                 {"Kind": "Burst", "Count": 40, "Color": "#7a5a34", "Duration": 0.8},
                 {"Kind": "Sound", "Sound": "explosion", "Amount": 0.6}]}]}]},
        place("pushable-log", "Drift Log", [bx0 - 1.0, 0, 22]),
        place("pushable-crate", "Quay Crate", [bx0 - 1.6, 0, 30],
              overrides={"Pushable": {"distanceMax": 14, "dropOnWater": [
                  {"target": "Basin/Quay Crate/FxDrop", "component": "FeedbackPlayer", "operation": "Play"},
                  {"target": "Basin/Old Jetty", "component": "JustDestructible", "operation": "TakeDmg", "argument": 5}]}}),
    ]})
    # The log's own drop takes down the jetty too.
    log = objects[-1]["children"][-2]
    log["overrides"] = {"Pushable": {"dropOnWater": [
        {"target": "Basin/Drift Log/FxDrop", "component": "FeedbackPlayer", "operation": "Play"},
        {"target": "Basin/Old Jetty", "component": "JustDestructible", "operation": "TakeDmg", "argument": 5}]}}

    # The warehouse row between the middle and the north quays, with one passage a crate blocks until it is shoved
    # north through it.
    objects.append({"name": "Warehouses", "children": [
        solid("West Row", WEST, ROAD_X - PASSAGE / 2, ROW_Z0, ROW_Z1, height=5, color="#8e6f55"),
        solid("East Row", ROAD_X + PASSAGE / 2, EAST, ROW_Z0, ROW_Z1, height=5, color="#8e6f55"),
        place("pushable-crate", "Passage Crate", [ROAD_X, 0, (ROW_Z0 + ROW_Z1) / 2],
              overrides={"Pushable": {"distanceMax": 4}}),
    ]})

    # Districts along the road: the fish market (money), the net lofts (logs), the boatyard (behind a wall) and the
    # dock store (behind a level gate).
    objects.append({"name": "Districts", "children": [
        {"name": "Walls", "children": [
            solid("Market Fence North", WEST, -12, CANAL1_Z + 2, -12.5, height=2.6),
            solid("Market Fence South", -12.5, -12, -5.5, ROW_Z0, height=2.6),
            solid("Loft Fence South", -12.5, -12, ROW_Z1, 20, height=2.6),
            solid("Loft Fence North", -12.5, -12, 30, CANAL2_Z - 2, height=2.6),
            solid("Boatyard Fence South", 20, 20.5, CANAL1_Z + 2, -13, height=2.6),
            solid("Boatyard Fence North", 20, 20.5, -1, ROW_Z0, height=2.6),
            solid("Store Fence South", 14, 14.5, SOUTH, -52, height=2.6),
            solid("Store Fence North", 14, 14.5, -40, CANAL1_Z - 2, height=2.6),
        ]},
        {"name": "Market Gate", "children": [bars("Bars", -12.6, -11.4, -12.5, -5.5)]},
        {"name": "Loft Gate", "children": [bars("Bars", -12.6, -11.4, 20, 30)]},
        {"name": "Fish Market", "active": False, "children": [
            human(1, True, "Market Human 1", [-20, 0, -16], act=250),
            human(1, False, "Market Human 2", [-24, 0, -8], act=250),
            human(2, True, "Market Human 3", [-18, 0, -2], act=250),
            human(2, False, "Market Human 4", [-26, 0, 2], act=250),
            cage("Market Cage", [-22, 0, -20], 2, 2),
            place("log", "Market Log 1", [-16, 0, -20]),
            place("log", "Market Log 2", [-27, 0, -14]),
            place("log", "Market Log 3", [-16, 0, 5]),
            place("log", "Market Log 4", [-25, 0, 6]),
            {"name": "Market Crowd", "position": [-21, 0, -4], "components": [{
                "type": "GeradorV2", "numerodeinimigos": 4, "generationdistance": 6, "distancefartospawn": 30, "timetorespawn": 25,
                "EnemiestoGen": [{"template": T + "human-m1.template.json"}, {"template": T + "human-w1.template.json"},
                                 {"template": T + "human-m2.template.json"}]}]},
        ]},
        sign("Market Sign", [-13.5, 0, -9], "FISH MARKET", "#2d5a8add", rot=90),
        {"name": "Net Lofts", "active": False, "children": [
            human(3, True, "Loft Human 1", [-20, 0, 24], act=250),
            human(3, False, "Loft Human 2", [-25, 0, 34], act=250),
            human(2, True, "Loft Human 3", [-18, 0, 36], act=250),
            cage("Loft Cage", [-24, 0, 18], 3, 3),
            {"name": "Loft Spawner", "position": [-22, 0, 28], "components": [{
                "type": "GeradorInimigo", "numerodeinimigos": 3, "leveldosinimigos": 2, "generationdistance": 5, "timetorespawn": 25}]},
        ]},
        sign("Loft Sign", [-13.5, 0, 25], "NET LOFTS", "#8a5a18dd", rot=90),
        place("area-zone", "Market Gate Zone", [-9, 0, -9],
              overrides={"Sign/Title/UIText": {"Text": "OPEN THE FISH MARKET"},
                         "Compravel": {"index": 21, "price": 60, "localaaparecer": {"ref": "Districts/Fish Market"},
                                       "uiAAparecer": {"ref": "Districts/Market Sign"}, "localasumir": {"ref": "Districts/Market Gate"}}}),
        place("area-zone-wood", "Loft Gate Zone", [-9, 0, 25],
              overrides={"Sign/Title/UIText": {"Text": "OPEN THE NET LOFTS"},
                         "CompravelWood": {"index": 22, "price": 4, "localaaparecer": {"ref": "Districts/Net Lofts"},
                                           "uiAAparecer": {"ref": "Districts/Loft Sign"}, "localasumir": {"ref": "Districts/Loft Gate"}}}),
        place("level-zone", "Level Shop", [9, 0, -60], rot=180),
        place("level-counter", "Level Counter", [-6, 0, 30]),
    ]})

    # The boatyard behind a wall the horde breaks; the dock store behind a level gate.
    objects.append(place("wall", "Boatyard Wall", [20.25, 0, -7], rot=270))
    objects.append({"name": "Boatyard", "children": [
        human(2, True, "Boatyard Human 1", [25, 0, -18]),
        human(2, False, "Boatyard Human 2", [24, 0, -4]),
        human(1, True, "Boatyard Human 3", [24, 0, 4]),
        cage("Boatyard Cage", [25, 0, -12], 2, 1, 1),
        place("log", "Boatyard Log 1", [26, 0, 6]),
        place("log", "Boatyard Log 2", [27, 0, -20]),
    ]})
    objects.append({"name": "Store Opened", "active": False, "position": [22, 0, -46], "components": [
        {"type": "UIRect", "Size": [360, 50]}, {"type": "UICanvas", "Space": "World", "WorldPixelSize": 0.014}, {"type": "Billboard"}],
        "children": [{"name": "Label", "position": [0, 5, 0], "components": [
            {"type": "UIRect", "Anchor": "Stretch", "Size": [0, 0]},
            {"type": "UIText", "Text": "The dock store is open!", "FontSize": 30, "Color": "#ffcf4d"}]}]})
    objects.append(place("level-gate", "Store Level Gate", [14.25, 0, -46], rot=90,
                         overrides={"LevelNeeded": {"levelNeeded": 2, "uiToApear": {"ref": "Store Opened"}},
                                    "Sign/Label/UIText": {"Text": "Level 2"},
                                    "Hint/Label/UIText": {"Text": "Reach level 2 to pass: buy a level at the shop!"}}))
    objects.append({"name": "Dock Store", "children": [
        cage("Store Cage", [23, 0, -58], 3, 2),
        human(2, True, "Store Human 1", [20, 0, -36]),
        human(2, False, "Store Human 2", [26, 0, -50]),
        place("log", "Store Log 1", [27, 0, -62]),
        place("log", "Store Log 2", [18, 0, -31]),
    ]})

    # Start quay: the horde's first cages, merging, the dance floor.
    objects.append(checkpoint("Checkpoint Start", start))
    objects.append({"name": "Checkpoints", "children": [
        checkpoint("Checkpoint Middle Quay", [ROAD_X, 0, CANAL1_Z + 7]),
        checkpoint("Checkpoint North Quay", [ROAD_X, 0, ROW_Z1 + 7]),
        checkpoint("Checkpoint Boss Yard", [ROAD_X, 0, CANAL2_Z + 7]),
    ]})
    objects.append({"name": "Merging", "children": [
        place("merge-area", "Merge Area", [-9, 0, -50]),
        place("merge-zone", "Merge Zone", [-9, 0, -58]),
        place("merge-offers", "Merge Shop", [-9, 0, -63.5]),
    ]})
    objects.append(place("dance-floor", "Quay Dance Floor", [-20, 0, -38]))
    objects.extend(cemetery("Cemetery South", [-21, 0, -56]))
    objects.extend(cemetery("Cemetery North", [-20, 0, 54]))

    objects.append({"name": "Cages", "children": [
        cage("Start Cage", [-4, 0, -48]),
        cage("Carrier Cage", [6, 0, -49], 4, 4),
        cage("Quay Cage", [5, 0, 20], 2, 2, 1),
        cage("Yard Cage", [10, 0, 52], 2, 2, 2),
    ]})

    objects.append({"name": "People", "children": [
        human(1, False, "Human 1", [-6, 0, -42]),
        human(1, True, "Human 2", [5, 0, -40]),
        human(1, False, "Human 3", [-3, 0, -35]),
        human(1, True, "Human 4", [8, 0, -33]),
        human(1, True, "Human 5", [-8, 0, -18]),
        human(1, False, "Human 6", [6, 0, -15]),
        human(2, False, "Human 7", [-4, 0, -6]),
        human(2, True, "Human 8", [7, 0, 2]),
        human(2, False, "Human 9", [-5, 0, 20]),
        human(2, True, "Human 10", [4, 0, 27]),
        human(3, False, "Human 11", [-8, 0, 35]),
        place("gunman", "Gunman 1", [8, 0, 36]),
    ]})
    objects.append({"name": "Spawners", "children": [
        {"name": "Middle Quay Spawner", "position": [-6, 0, -2], "components": [{
            "type": "GeradorInimigo", "numerodeinimigos": 3, "leveldosinimigos": 1, "generationdistance": 5, "timetorespawn": 25}]},
        {"name": "North Quay Crowd", "position": [-3, 0, 24], "components": [{
            "type": "GeradorV2", "numerodeinimigos": 3, "generationdistance": 4, "distancefartospawn": 30, "timetorespawn": 30,
            "EnemiestoGen": [{"template": T + "human-m2.template.json"}, {"template": T + "human-w2.template.json"},
                             {"template": T + "human-m3.template.json"}]}]},
    ]})
    objects.append({"name": "Tutorial Hints", "children": [
        hint("Hint 1", [ROAD_X, 0, -45], "Break the cages: level-4 zombies carry bricks"),
        hint("Hint 2", [ROAD_X, 0, CANAL1_Z - 8], "Wait by the brick pile: carriers build the bridge"),
        hint("Hint 3", [ROAD_X, 0, ROW_Z0 - 6], "Three zombies shove the crate through the passage"),
        hint("Hint 4", [8, 0, 24], "Shove the log into the harbour"),
    ]})

    # The boss yard: the boss guards its home in a ring of crates it crushes when it comes out.
    ring = []
    for i, (x, z) in enumerate([(1.45, 3.51), (3.51, 1.45), (3.51, -1.45), (1.45, -3.51),
                                (-1.45, -3.51), (-3.51, -1.45), (-3.51, 1.45), (-1.45, 3.51)]):
        ring.append(place("crate", f"Boss Crate {i + 1}", [x, 0, r(68 + z)]))
    objects.append({"name": "Boss Crates", "children": ring})
    objects.append({"template": T + "level-end.template.json", "name": "Level End",
                    "overrides": {"Sub/UIText": {"Text": "The boss is down. The harbour is yours."}}})
    boss = place("boss", "Boss", [0, 0, 68], rot=180, overrides={"BossScript": {"finishUI": {"ref": "Level End"}}})
    objects.append(boss)

    for o in objects:
        if o.get("template", "").endswith("level-end.template.json"):
            o.pop("position", None)

    header = [
        "// The harbour district: three quays cut by canals and a row of warehouses. Carriers freed from a cage by the",
        "// start build the south bridge from a brick pile; three zombies shove a crate through the warehouse passage;",
        "// on the north quay a log and a crate can be shoved into the basin, which brings down the old jetty; the north",
        "// bridge leads to the boss yard. Money opens the fish market, logs the net lofts, a wall closes the boatyard",
        "// and a level-2 gate the dock store. Laid out by tools/make_harbour_scene.py.",
    ]
    with open(os.path.join(SCENES, "harbour.scene.json"), "w", encoding="utf-8") as f:
        f.write("\n".join(header) + "\n")
        json.dump({"objects": objects}, f, indent=1, ensure_ascii=False)
        f.write("\n")


if __name__ == "__main__":
    main()
