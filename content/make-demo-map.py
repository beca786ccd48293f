#!/usr/bin/env python3
"""Writes the demo world map under Assets/Res/Map; the outputs are committed, so builds need none of this.

Map 1 is 12 x 12 blocks of 10 x 10 units: grass everywhere, two roads crossing, a few buildings (each with a box
collider, a build mask along its front base, and the drawing queue that mask gets), and a river in the last column
whose water tiles scroll with a CircleMap. The walkable ground is every grass block less the buildings' footprints.
Plain Python, no packages.
Run from anywhere: python3 content/make-demo-map.py
"""
import importlib.util
import json
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
RES = os.path.join(HERE, "Assets", "Res")
MAP = os.path.join(RES, "Map")
COMMON = "Assets/Res/Map/Common"

RES_ID = 1
COLS = ROWS = 12
BLOCK = 10
RIVER_COL = COLS - 1
ROAD_ROW = ROAD_COL = 5
BUILDING = (6, 8, 4)  # width along x, height, depth along z
# (column, row, material) of every building; none on a road, in the river or in the game's start block (0, 4).
BUILDINGS = [
    (0, 3, "roof_slate"), (0, 6, "roof_red"), (2, 3, "roof_red"), (7, 2, "roof_slate"), (4, 2, "roof_brown"), (9, 0, "roof_red"), (9, 4, "roof_brown"),
    (4, 4, "roof_red"), (2, 7, "roof_slate"), (3, 8, "roof_red"), (8, 8, "roof_brown"), (1, 10, "roof_slate"), (7, 10, "roof_red"),
]
WATER_TILE = 5
WATER_TILES = 4
WATER_SPEED = 1.5

# The PNG writer of the demo's other media script.
sys.dont_write_bytecode = True
_media_spec = importlib.util.spec_from_file_location("make_demo_media", os.path.join(HERE, "make-demo-media.py"))
_media = importlib.util.module_from_spec(_media_spec)
_media_spec.loader.exec_module(_media)
write_png = _media.write_png


def noise(x, y, seed):
    n = (x * 374761393 + y * 668265263 + seed * 2147483647) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return (n & 0xFF) / 255.0


def grass(x, y):
    v = noise(x, y, 1)
    return (78 + round(14 * v), 156 + round(22 * v), 64 + round(10 * v), 255)


def road(x, y):
    v = noise(x, y, 3)
    return (196 + round(24 * v), 170 + round(20 * v), 120 + round(16 * v), 255)


def water(x, y):
    wave = 0.5 + 0.5 * math.sin(2 * math.pi * (y / 16 + 0.15 * math.sin(2 * math.pi * x / 32)))
    return (30 + round(30 * wave), 90 + round(50 * wave), 170 + round(50 * wave), 255)


def write_json(path, value, compact=False):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(value, f, indent=None if compact else 1, separators=(", ", ": ") if compact else None, ensure_ascii=False)
        f.write("\n")


def asset(location):
    return {"asset": location}


def shape(mesh, material, **node):
    """A drawn node: the mesh under a material, with the node's name, position and scale."""
    node["components"] = [
        {"type": "Tarn.Engine.MeshFilter", "fields": {"m_Mesh": asset(f"{COMMON}/Meshes/{mesh}.mesh")}},
        {"type": "Tarn.Engine.MeshRenderer", "fields": {"m_Materials": [asset(f"{COMMON}/Materials/{material}.mat")]}},
    ] + node.get("components", [])
    return node


def meshes():
    quad = {"vertices": [[-0.5, 0, -0.5], [-0.5, 0, 0.5], [0.5, 0, 0.5], [0.5, 0, -0.5]],
            "uv": [[0, 0], [0, 1], [1, 1], [1, 0]], "triangles": [0, 1, 2, 0, 2, 3]}
    corners = [[x, y, z] for y in (-0.5, 0.5) for z in (-0.5, 0.5) for x in (-0.5, 0.5)]
    faces = [(4, 6, 7, 5), (0, 1, 3, 2), (0, 4, 5, 1), (2, 3, 7, 6), (0, 2, 6, 4), (1, 5, 7, 3)]
    box = {"vertices": corners, "triangles": [i for a, b, c, d in faces for i in (a, b, c, a, c, d)]}
    for name, mesh in (("quad", quad), ("box", box)):
        write_json(os.path.join(MAP, "Common", "Meshes", f"{name}.mesh.json"), mesh)


ROOFS = {"roof_red": [0.72, 0.25, 0.2, 1], "roof_slate": [0.38, 0.42, 0.5, 1], "roof_brown": [0.55, 0.38, 0.22, 1]}


def mask_queue(col, row):
    """The queue the build bakes for a building's mask. The buildings are equal and centred in their blocks, so two
    masks overlap along x only in one column, where the one farther up the map lies behind: the rearmost of a column
    gets 2002, each one in front of it 2 more; columns are unrelated."""
    return 2002 + 2 * sum(1 for c, r, _ in BUILDINGS if c == col and r > row)


def roof(material, queue):
    return f"{material}_{queue}"


def materials():
    textured = {"grass": "grass", "road": "road", "water": "water"}
    colours = {roof(m, mask_queue(c, r)): (ROOFS[m], mask_queue(c, r)) for c, r, m in BUILDINGS}
    folder = os.path.join(MAP, "Common", "Materials")
    for stale in os.listdir(folder) if os.path.isdir(folder) else []:
        os.remove(os.path.join(folder, stale))
    for name, texture in textured.items():
        write_json(os.path.join(MAP, "Common", "Materials", f"{name}.mat"), {
            "name": name, "shader": "Unlit/Texture", "renderQueue": -1, "floats": {}, "colors": {},
            "textures": {"_MainTex": asset(f"{COMMON}/Textures/{texture}.png")}})
    for name, (colour, queue) in colours.items():
        write_json(os.path.join(MAP, "Common", "Materials", f"{name}.mat"), {
            "name": name, "shader": "Unlit/Color", "renderQueue": queue, "floats": {}, "colors": {"_Color": colour}, "textures": {}})
    os.makedirs(os.path.join(MAP, "Common", "Textures"), exist_ok=True)
    for name, pixel in (("grass", grass), ("road", road), ("water", water)):
        write_png(os.path.join(MAP, "Common", "Textures", f"{name}.png"), 64, pixel)


def buildings_by_block():
    return {(c, r): roof(material, mask_queue(c, r)) for c, r, material in BUILDINGS}


def block(index, buildings):
    col, row = index % COLS, index // COLS
    name = f"Block{index}"
    children = []
    if col == RIVER_COL:
        tiles = [shape("quad", "water", name=f"W{i}", size=[1, 1], scale=[BLOCK, 1, WATER_TILE],
                       position=[0, 0, (i - (WATER_TILES - 1) / 2) * WATER_TILE]) for i in range(WATER_TILES)]
        children.append({"name": "River", "components": [{"type": "Game.CircleMap", "fields": {
            "m_Speed": WATER_SPEED, "m_SizeZ": WATER_TILE * WATER_TILES,
            "m_Warters": [{"ref": f"{name}/River/W{i}"} for i in range(WATER_TILES)]}}], "children": tiles})
    else:
        children.append(shape("quad", "grass", name="Ground", scale=[BLOCK, 1, BLOCK]))
        if row == ROAD_ROW:
            children.append(shape("quad", "road", name="RoadX", position=[0, 0.05, 0], scale=[BLOCK, 1, 3]))
        if col == ROAD_COL:
            children.append(shape("quad", "road", name="RoadZ", position=[0, 0.06, 0], scale=[3, 1, BLOCK]))
    if (col, row) in buildings:
        w, h, d = BUILDING
        children.append(shape("box", buildings[(col, row)], name="Building", position=[0, h / 2, 0], scale=[w, h, d],
                              components=[{"type": "Tarn.Engine.BoxCollider"}]))
    return {"objects": [{"name": name, "children": children}]}


def footprint(col, row):
    w, _, d = BUILDING
    cx, cz = (col + 0.5) * BLOCK, (row + 0.5) * BLOCK
    return cx - w / 2, cz - d / 2, cx + w / 2, cz + d / 2


def rect(x0, z0, x1, z1):
    return {"points": [[x0, z0], [x1, z0], [x1, z1], [x0, z1]]}


def ground(buildings):
    """Every land block, cut around a building's footprint into four rectangles."""
    polygons = []
    for row in range(ROWS):
        for col in range(RIVER_COL):
            bx0, bz0, bx1, bz1 = col * BLOCK, row * BLOCK, (col + 1) * BLOCK, (row + 1) * BLOCK
            if (col, row) not in buildings:
                polygons.append(rect(bx0, bz0, bx1, bz1))
                continue
            fx0, fz0, fx1, fz1 = footprint(col, row)
            polygons += [rect(bx0, bz0, fx0, bz1), rect(fx1, bz0, bx1, bz1), rect(fx0, bz0, fx1, fz0), rect(fx0, fz1, fx1, bz1)]
    return {"polygons": polygons}


def map_template(buildings):
    masks = []
    for (col, row) in sorted(buildings):
        x0, z0, x1, _ = footprint(col, row)
        masks.append({"name": f"Mask{col}_{row}", "position": [x0, 0, z0], "components": [{"type": "Game.BuildMask"}],
                      "children": [{"name": "End", "position": [x1 - x0, 0, 0]}]})
    return {"objects": [{"name": f"Map{RES_ID}", "components": [
        {"type": "Game.Map", "fields": {
            "m_ResId": RES_ID, "m_BlockSize": [BLOCK, 0, BLOCK], "m_Size": [COLS * BLOCK, 0, ROWS * BLOCK],
            "m_MapRowCnt": ROWS, "m_MapColCnt": COLS}},
        {"type": "Tarn.Engine.AudioSource", "fields": {
            "clip": asset("Assets/Res/Sounds/ambience.ogg"), "playOnAwake": False, "loop": True, "volume": 0.3}},
    ], "children": [{"name": "Masks", "children": masks}]}]}


def main():
    buildings = buildings_by_block()
    meshes()
    materials()
    folder = os.path.join(MAP, str(RES_ID))
    write_json(os.path.join(folder, f"Map{RES_ID}.prefab"), map_template(buildings))
    write_json(os.path.join(folder, "NavMesh.ground.json"), ground(buildings), compact=True)
    for index in range(ROWS * COLS):
        write_json(os.path.join(folder, "Blocks", f"{RES_ID}_{index}.prefab"), block(index, buildings), compact=True)


if __name__ == "__main__":
    main()
