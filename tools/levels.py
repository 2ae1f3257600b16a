#!/usr/bin/env python3
"""Writes the level scene files content/Scenes/StuntArena.json and City.json.

Hand-writing ramp geometry is error-prone (a wedge's height and centre follow from its length and angle), so the
levels are described here and written out as scene files; the scene files are what ships.

It wrote the first layout of both levels. Since then the scene files have been edited by hand (ramps moved to the
"Ramps" layer, rails, pick-ups, zones, pads, the menu's idle flight), so running it over them throws that work away.
Use its helpers for a new level, or carry those edits over here first. It refuses to overwrite an existing file unless
given --force.
"""
import json
import math
import os
import sys

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "Scenes")

GRASS = "#4D7352"
TARMAC = "#383D47"
ORANGE = "#F28C29"
BLUE = "#3385E0"
RED = "#E64D42"
YELLOW = "#F5C738"
WOOD = "#B38052"
WALL = "#8C96A6"
WHITE = "#EBEBDB"


def r(v):
    return [round(x, 4) for x in v]


def obj(name, pos, size=None, shape="Box", color=None, rot=None, collider=None, tag=None, children=None, components=None):
    o = {"name": name, "position": r(pos)}
    if tag:
        o["tag"] = tag
    if rot:
        o["rotation"] = r(rot)
    if size is not None:
        o["shape"] = {"shape": shape, "size": r(size), "color": color or WALL}
    if collider:
        o["colliders"] = collider
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def block(name, pos, size, color, rot=None, tag=None):
    return obj(name, pos, size, "Box", color, rot, [{"type": "Box"}], tag)


def decor(name, pos, size, color, rot=None):
    return obj(name, pos, size, "Box", color, rot)


def slab(name, near, length, angle, width, color, landing=False, yaw=0.0):
    """A solid wedge rising from the ground at its near end by the angle over its length; a landing is the same wedge
    turned round, high at the near end and meeting the ground at the far one. Yaw turns it about its near end."""
    h = length * math.tan(math.radians(abs(angle)))
    ax, az = math.sin(math.radians(yaw)), math.cos(math.radians(yaw))
    pos = [near[0] + ax * length / 2, near[1] + h / 2, near[2] + az * length / 2]
    return obj(name, pos, [width, h, length], "Ramp", color, [0, yaw + 180 if landing else yaw, 0],
               [{"type": "Mesh"}], "BlockSpawnpoint")


def anchor(name, pos, yaw=0.0, pitch=0.0):
    return {"name": name, "position": r(pos), "rotation": r([pitch, yaw, 0])}


def walls(cx, cz, sx, sz, height, thick=2.0, color=WALL):
    """Four walls round a rectangle of ground, their inner faces on its edges."""
    hx, hz = sx / 2, sz / 2
    y = height / 2
    return [
        block("Wall North", [cx, y, cz + hz + thick / 2], [sx + 2 * thick, height, thick], color),
        block("Wall South", [cx, y, cz - hz - thick / 2], [sx + 2 * thick, height, thick], color),
        block("Wall East", [cx + hx + thick / 2, y, cz], [thick, height, sz], color),
        block("Wall West", [cx - hx - thick / 2, y, cz], [thick, height, sz], color),
    ]


def ring(name, pos, yaw=0.0, inner=6.0, bar=0.6, color=YELLOW):
    """A square hoop to fly through: four bars to see and a trigger filling the opening."""
    half = inner / 2 + bar / 2
    bars = [
        decor("Top", [0, half, 0], [inner + 2 * bar, bar, bar], color),
        decor("Bottom", [0, -half, 0], [inner + 2 * bar, bar, bar], color),
        decor("Left", [-half, 0, 0], [bar, inner, bar], color),
        decor("Right", [half, 0, 0], [bar, inner, bar], color),
    ]
    # On the layer wheel and ground probes skip, so a car flying through is not "grounded" on the opening.
    return {"name": name, "layer": "Ignore Raycast", "position": r(pos), "rotation": r([0, yaw, 0]),
            "colliders": [{"type": "Box", "size": [inner, inner, 2.0], "trigger": True}],
            "components": [{"type": "CheckBreakables", "fields": {"type": "EnterRing"}}],
            "children": bars}


def anchors(game_spawn, game_yaw, menu, mp_centre):
    mx, my, mz = menu
    return [
        anchor("CarGameSpawn", game_spawn, game_yaw),
        anchor("CarMenuFallingSpawn", [mx, my + 12, mz], 150),
        anchor("CarMenuStandingSpawn", [mx, my + 0.6, mz], 150),
        anchor("UnlockBoxSpawn", [mx - 5, my + 0.5, mz + 2], 150),
        anchor("CameraMenuCar", [mx - 4, my + 2.2, mz - 7], 30, 8),
        anchor("CameraMenuWheels", [mx + 1.5, my + 0.8, mz - 3], -20, 4),
        {"name": "MultiplayerSpawnCenter", "position": r(mp_centre),
         "components": [{"type": "MultiplayerSpawnCenter", "fields": {"distanceFromCenter": 15, "maxPlayers": 4}}]},
    ]


def menu_flight(legs):
    """The main menu's idle flight: pairs of points (position, yaw, pitch) flown one after another, moving the menu
    camera's spot."""
    points = []
    for k, (a, b) in enumerate(legs):
        points.append(anchor("Leg %d start" % k, a[0], a[1], a[2]))
        points.append(anchor("Leg %d end" % k, b[0], b[1], b[2]))
    return {"name": "Menu Camera Movement", "position": [0, 0, 0],
            "components": [{"type": "MenuCameraMovement", "fields": {"cameraTarget": "@CameraMenuCar"}}],
            "children": points}


def lit_spots(spots, colors):
    """Pillars that hop at jumps, throb while anyone holds a multiplier and shudder when a combo is lost."""
    return [obj("Lit pillar %d" % i, p, [0.8, 4, 0.8], "Box", colors[i % len(colors)], tag="AnimatedSpot",
                components=[{"type": "SpotAnimator"}]) for i, p in enumerate(spots)]


def stunt_arena():
    o = []
    # Ground: one big slab, tagged and boxed so spawners can bound their search by it.
    gx, gz, gw, gd = 0.0, 95.0, 300.0, 360.0
    o.append(block("Ground", [gx, -0.5, gz], [gw, 1, gd], GRASS, tag="Ground"))
    o.append(decor("Track", [0, 0.004, 70], [14, 0.01, 230], TARMAC))
    o += [decor("Lane mark %d" % i, [0, 0.01, -30 + i * 8.0], [0.25, 0.01, 3.0], WHITE) for i in range(28)]
    o += walls(gx, gz, gw, gd, 14.0)

    # The main line: a kicker, a gap and a landing, then the big jump further down.
    o.append(slab("Kicker", [0, 0, 30], 12, 12, 7, ORANGE))
    o.append(slab("Landing", [0, 0, 58], 14, -10, 7, BLUE, landing=True))
    o.append(slab("Big kicker", [0, 0, 100], 18, 28, 8, RED))
    o.append(slab("Big landing", [0, 0, 156], 16, -16, 10, BLUE, landing=True))

    # Side features to play on between runs.
    o.append(slab("Side kicker", [-30, 0, 20], 8, 16, 5, YELLOW, yaw=-90))
    o.append(slab("Launch", [30, 0, 40], 10, 24, 6, ORANGE, yaw=180))
    for i in range(5):
        o.append(obj("Bump %d" % i, [-30, -0.35, 50 + i * 6.0], [1.4, 8, 1.4], "Cylinder", YELLOW, [0, 0, 90],
                     [{"type": "Capsule", "radius": 0.7, "height": 8, "direction": 1}], "BlockSpawnpoint"))
    # Long banks tilted 35 degrees to ride up and turn on.
    o.append(block("Left bank", [-62, 2.2, 60], [8, 0.5, 120], WOOD, [0, 0, -35], "BlockSpawnpoint"))
    o.append(block("Right bank", [62, 2.2, 60], [8, 0.5, 120], WOOD, [0, 0, 35], "BlockSpawnpoint"))

    pad = obj("Boost pad", [0, 0.02, 10], [6, 0.04, 4], "Box", "#1AE6FF", None,
              [{"type": "Box", "size": [6, 2, 4], "center": [0, 1, 0], "trigger": True}], "BlockSpawnpoint",
              components=[{"type": "BoostRefillPad"}])
    pad["layer"] = "Ignore Raycast"
    o.append(pad)

    crates = []
    for x in range(3):
        for y in range(3 - x):
            crates.append([20 + x * 1.1 + y * 0.55, 0.5 + y * 1.02, 12])
    for i in range(6):
        crates.append([-12 + (i % 3) * 1.2, 0.5 + (i // 3) * 1.02, 70])
    for i, p in enumerate(crates):
        o.append(obj("Crate %d" % i, p, [1, 1, 1], "Box", WOOD, None, [{"type": "Box"}],
                     components=[{"type": "Rigidbody", "fields": {"mass": 40}}]))

    # Rings to fly through: over each gap of the main line and off the side launch.
    rings = [ring("Ring gap", [0, 7, 50]), ring("Ring big gap", [0, 12, 132]), ring("Ring launch", [30, 9, 22]),
             ring("Ring side", [-48, 7, 20], yaw=90)]
    o.append({"name": "Rings", "position": [0, 0, 0], "children": rings})

    # Where a visiting UFO may come down: open grass away from the lines.
    points = [anchor("Landing point %d" % i, p) for i, p in
              enumerate([[-100, 0, 0], [100, 0, 0], [-100, 0, 180], [100, 0, 180], [-95, 0, 95]])]
    o.append({"name": "UFO Spawner", "position": [0, 0, 0],
              "components": [{"type": "UFOPickupSpawner"}], "children": points})

    o += anchors([0, 1.6, -12], 0, [40, 0, -40], [0, 0.6, -55])
    o.append(menu_flight([
        (([26, 9, -34], -20, 14), ([-26, 9, -34], 20, 14)),
        (([-48, 16, 40], 70, 18), ([-48, 16, 120], 110, 18)),
        (([12, 22, 175], 200, 20), ([-12, 22, 175], 160, 20)),
    ]))
    o += lit_spots([[-9, 2, 24], [9, 2, 24], [-9, 2, 64], [9, 2, 64]], [ORANGE, BLUE])

    o.append({"name": "Level", "position": [0, 0, 0],
              "components": [{"type": "RingAchievementTracker"},
                             {"type": "ChallengeManager", "fields": {"level": "StuntArena"}},
                             {"type": "StuntArenaLevel", "fields": {
                                 "ufoPickupSpawner": "@UFO Spawner", "ringAchievementTracker": "@Level",
                                 "challengeManager": "@Level"}}]})
    return {"objects": o}


def city():
    o = []
    # A grid of blocks with streets between them, closed by a wall all round.
    blocks_n, block_size, street = 4, 34.0, 16.0
    pitch = block_size + street
    extent = blocks_n * pitch + street
    half = extent / 2
    o.append(block("Ground", [0, -0.5, 0], [extent, 1, extent], "#4A4F57", tag="Ground"))
    o += walls(0, 0, extent, extent, 12.0, color="#6E737C")
    greys = ["#9BA1AA", "#868C96", "#B0B5BD", "#7A808A"]
    for i in range(blocks_n):
        for j in range(blocks_n):
            cx = -half + street + block_size / 2 + i * pitch
            cz = -half + street + block_size / 2 + j * pitch
            if (i, j) == (1, 1) or (i, j) == (2, 2):
                # Two plazas instead of buildings: a kerb-high platform with a kicker on it.
                o.append(block("Plaza %d-%d" % (i, j), [cx, 0.15, cz], [block_size, 0.3, block_size], "#A39C8E", tag="BlockSpawnpoint"))
                o.append(slab("Plaza kicker %d-%d" % (i, j), [cx, 0.3, cz - 10], 8, 18, 6, ORANGE))
                continue
            height = 10 + ((i * 7 + j * 3) % 4) * 6
            o.append(block("Building %d-%d" % (i, j), [cx, height / 2, cz], [block_size, height, block_size],
                           greys[(i + j) % 4], tag="BlockSpawnpoint"))
    # Street ramps: kickers and landings down the middle of two streets.
    sx = -half + street / 2 + 2 * pitch
    o.append(slab("Street kicker", [sx, 0, -70], 12, 14, 7, RED))
    o.append(slab("Street landing", [sx, 0, -40], 16, -10, 8, BLUE, landing=True))
    sz = -half + street / 2 + 3 * pitch
    o.append(slab("Cross kicker", [-70, 0, sz], 10, 15, 7, YELLOW, yaw=90))
    o.append(slab("Cross landing", [-44, 0, sz], 14, -10, 8, BLUE, landing=True, yaw=90))

    # The gates of the gate sequence, in their order round the blocks.
    gate_spots = [[sx, 3.5, -78, 0], [sx, 3.5, 10, 0], [-half + street / 2 + 3 * pitch, 3.5, 60, 0],
                  [0, 3.5, sz, 90], [-half + street / 2 + pitch, 3.5, -20, 0]]
    gates = []
    for k, (x, y, z, yaw) in enumerate(gate_spots):
        g = ring("Gate %d" % (k + 1), [x, y, z], yaw, inner=7, color="#3DDC84")
        g["components"] = [{"type": "CheckBreakables", "fields": {"type": "EnterGate"}}]
        gates.append(g)
    o.append({"name": "Gates", "position": [0, 0, 0], "children": gates})

    street0 = -half + street / 2 + 2 * pitch
    o += anchors([street0, 1.6, -half + 24], 0, [-half + street / 2 + pitch, 0, -half + 20],
                 [-half + street + block_size / 2 + pitch, 0.9, -half + street + block_size / 2 + pitch])
    o.append(menu_flight([
        (([-half + 12, 30, -half + 12], 45, 25), ([half - 12, 30, -half + 12], -45, 25)),
        (([half - 12, 24, half - 12], 225, 20), ([-half + 12, 24, half - 12], 135, 20)),
    ]))
    o += lit_spots([[sx - 5, 2, -82], [sx + 5, 2, -82]], [RED, YELLOW])
    o.append({"name": "Level", "position": [0, 0, 0],
              "components": [{"type": "GateUnlockChecker", "fields": {
                  "gates": ["@Gates/Gate %d" % (k + 1) for k in range(len(gate_spots))]}},
                  {"type": "ChallengeManager", "fields": {"level": "City"}},
                  {"type": "CityLevel", "fields": {"gateUnlockChecker": "@Level", "challengeManager": "@Level"}}]})
    return {"objects": o}


def write(name, scene):
    path = os.path.join(OUT, name + ".json")
    if os.path.exists(path) and "--force" not in sys.argv:
        print("%s exists and has hand edits this script does not know; pass --force to overwrite it" % path)
        return
    with open(path, "w") as f:
        f.write("{\n  \"objects\": [\n")
        f.write(",\n".join("    " + json.dumps(x, separators=(", ", ": ")) for x in scene["objects"]))
        f.write("\n  ]\n}\n")
    print("wrote", path)


if __name__ == "__main__":
    write("StuntArena", stunt_arena())
    write("City", city())
