# Generates the arenas: content/Prefabs/Panel/*.prefab.json (the floating platforms with their spawn points,
# playing space and knock-down zones, dressed with the scenery of tools/content/scenery.py), the level table
# content/Datas/LevelInfoData.asset.json (each arena's name, a key of the language table, and the colour of its
# sky) and the materials under content/Material/Arena. The arenas' cards in the showcase are screens.py's.
#
#   python3 tools/content/arenas.py [content folder]   (tools/content/build runs every generator)
import json, math, os, sys
import scenery
ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
USE_MATERIALS = True
materials = {}

def mat(name, colour, **finish):
    """An arena material: colour as [r, g, b] (0..1), or as "#rrggbb" with its finish (Specular, Emission...)."""
    materials[name] = (colour, finish)
    return "Material/Arena/" + name

def r3(v): return [round(x, 3) for x in v]

def block(name, pos, size, material, rot=None, collide=True, mesh="Cube", layer=None):
    """A solid box: collider on an unscaled object, the visible cube on a scaled child."""
    o = {"name": name, "position": r3(pos)}
    if rot: o["rotation"] = r3(rot)
    comps = []
    if collide: comps.append({"type": "BoxCollider", "Size": r3(size)})
    if comps: o["components"] = comps
    mr = {"type": "MeshRenderer", "Mesh": mesh}
    if USE_MATERIALS: mr["Material"] = material
    o["children"] = [{"name": "Mesh", "scale": r3(size), "components": [mr]}]
    return o

def deco(name, pos, size, material, rot=None, mesh="Cube"):
    return block(name, pos, size, material, rot, collide=False, mesh=mesh)

def spawns(points):
    ch = []
    for i, (x, z) in enumerate(points):
        yaw = math.degrees(math.atan2(-x, -z)) if (x or z) else 0
        ch.append({"name": f"Point{i}", "position": [x, 0.05, z], "rotation": [0, round(yaw, 1), 0]})
    return {"name": "Scaler", "children": ch}

def volume(half_x, half_z, margin=0.6, bottom=-1.6, top=30):
    h = top - bottom
    return {"name": "PlaySpace", "position": [0, round((top + bottom) / 2, 3), 0],
            "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": r3([2 * (half_x + margin), h, 2 * (half_z + margin)])},
                           {"type": "PanlDieColl"}]}

def arena(key, children):
    return {"name": key, "children": children}

levels = []

# 0 Meadow: a square of grass on an earth slab, four fighters, stones at the corners.
grass = mat("MeadowGrass", [0.42, 0.74, 0.33]); earth = mat("MeadowEarth", [0.55, 0.38, 0.24])
stone = mat("MeadowStone", [0.62, 0.64, 0.66]); flower = mat("MeadowFlower", [0.98, 0.85, 0.3])
ch = [block("Floor", [0, -0.5, 0], [11, 1, 11], grass),
      deco("Slab", [0, -2.2, 0], [9.8, 2.6, 9.8], earth),
      deco("Root", [0, -4.3, 0], [5.5, 1.8, 5.5], earth)]
for i, (x, z) in enumerate([(-4.8, -4.8), (4.8, -4.8), (-4.8, 4.8), (4.8, 4.8)]):
    ch.append(block(f"Stone{i}", [x, 0.35, z], [0.9, 0.7, 0.9], stone))
for i, (x, z) in enumerate([(-2.4, 3.6), (2.0, -3.2), (3.8, 1.6), (-3.7, -1.2), (0.4, 4.6)]):
    ch.append(deco(f"Flower{i}", [x, 0.06, z], [0.25, 0.12, 0.25], flower))
ch += [spawns([(-3.4, -3.4), (3.4, -3.4), (3.4, 3.4), (-3.4, 3.4), (0, -1.2)]), volume(5.5, 5.5)]
levels.append(("Meadow", "青青草地", ch, [0.6, 0.82, 0.96, 1]))

# 1 Ring: a small octagonal ring for a one-on-one duel.
canvas = mat("RingCanvas", "#f1ead6"); apron = mat("RingApron", [0.82, 0.22, 0.2])
post = mat("RingPost", [0.2, 0.3, 0.75])
RS, RP = 15.0, 4.5  # the ring's side and the start points' distance from its middle
RH = RS / 2
ch = [block("Floor", [0, -0.5, 0], [RS, 1, RS], canvas)]
ch.append(deco("Centre", [0, 0.01, 0], [2.2, 0.02, 2.2], apron, rot=[0, 45, 0]))
ch.append(deco("Apron", [0, -1.5, 0], [RS + 0.4, 1.0, RS + 0.4], apron))
ch.append(deco("Skirt", [0, -2.6, 0], [RS - 1, 1.2, RS - 1], post))
for i in range(4):
    a = math.radians(45 + 90 * i)
    r = (RH - 0.375) * math.sqrt(2)
    ch.append(block(f"Post{i}", [r * math.cos(a), 0.6, r * math.sin(a)], [0.45, 1.2, 0.45], post))
ch += [spawns([(0, RP), (0, -RP)]), volume(RH, RH, margin=0.35)]
levels.append(("Ring", "决斗擂台", ch, [0.09, 0.07, 0.15, 1]))

# 2 Ice cross: a plus of ice floes; the arms are narrow and easy to slip off.
ice = mat("Ice", "#cfeafc", Specular=0.85); deep = mat("IceDeep", "#5f95cf", Specular=0.5); snow = mat("Snow", [0.97, 0.98, 1.0])
ch = [block("ArmX", [0, -0.5, 0], [17, 1, 5], ice), block("ArmZ", [0, -0.5, 0], [5, 1, 17], ice),
      deco("UnderX", [0, -1.6, 0], [15.8, 1.2, 4.0], deep), deco("UnderZ", [0, -1.6, 0], [4.0, 1.2, 15.8], deep),
      deco("Crack0", [3.5, 0.01, 1.2], [2.4, 0.02, 0.12], deep, rot=[0, 25, 0]), deco("Crack1", [-4.2, 0.01, -1.0], [1.8, 0.02, 0.1], deep, rot=[0, -40, 0]),
      deco("Crack2", [0.8, 0.01, -5.5], [0.1, 0.02, 2.0], deep, rot=[0, 15, 0]), deco("Crack3", [-1.2, 0.01, 6.0], [0.12, 0.02, 1.6], deep, rot=[0, -20, 0])]
# The player starts in the middle of the cross, the spot farthest from every drop; the snowman stands aside.
for i, (x, z) in enumerate([(4.2, 1.6)]):
    ch.append(block(f"Snowman{i}", [x, 0.45, z], [1.0, 0.9, 1.0], snow))
ch += [spawns([(-6.5, 0), (6.5, 0), (0, 6.5), (0, -6.5), (0, 0)]), volume(8.5, 8.5)]
levels.append(("IceCross", "冰雪十字", ch, [0.85, 0.91, 0.97, 1]))

# 3 Volcano: a dark square with two lava pools at the rim that knock down whoever steps in. They lie at the edge,
# not in the middle where the fighters meet: there every brawl ended in the lava, while at the rim a fighter felled
# by lava lies a step from the drop.
rock = mat("VolcanoRock", "#4a3f3c"); lava = mat("Lava", "#f0550f", Emission="#501400"); ash = mat("VolcanoAsh", [0.2, 0.18, 0.18])
ch = [block("Floor", [0, -0.5, 0], [12.5, 1, 12.5], rock),
      deco("Cone", [0, -2.6, 0], [10, 3.2, 10], ash, rot=[0, 45, 0])]
for i, x in enumerate((-4.9, 4.9)):
    ch.append(deco(f"LavaPool{i}", [x, 0.03, 0], [2.2, 0.06, 3.0], lava))
    ch.append({"name": f"LavaTrap{i}", "position": [x, 0.6, 0], "components": [
        {"type": "BoxCollider", "IsTrigger": True, "Size": [2.0, 1.2, 2.8]}, {"type": "PanlIKColl"}]})
for i, (x, z) in enumerate([(0, 5.6), (0, -5.6)]):
    ch.append(block(f"Vent{i}", [x, 0.4, z], [0.8, 0.8, 0.8], ash))
ch += [spawns([(-4, -4), (4, -4), (4, 4), (-4, 4), (0, 4.3), (0, -4.3)]), volume(6.25, 6.25)]
levels.append(("Volcano", "熔岩火山", ch, [0.55, 0.14, 0.04, 1]))

# 4 Sky temple (the check-in reward): a long marble deck with a stone roller sweeping across it.
marble = mat("Marble", "#f6f1e6", Specular=0.45); gold = mat("TempleGold", "#e8b43a", Specular=0.6); roller = mat("Roller", [0.5, 0.46, 0.52])
ch = [block("Deck", [0, -0.5, 0], [16, 1, 9], marble),
      deco("Base", [0, -1.5, 0], [14.5, 1.2, 7.8], gold),
      deco("StripeA", [0, 0.01, -3.7], [15.6, 0.02, 0.4], gold), deco("StripeB", [0, 0.01, 3.7], [15.6, 0.02, 0.4], gold),
      {"name": "Roller", "position": [0, 0.5, 0], "components": [{"type": "Rigidbody", "IsKinematic": True, "UseGravity": False}, {"type": "ArenaSweeper", "Axis": [1, 0, 0], "Distance": 6.0, "Period": 7, "Radius": 0.5}],
       "children": [{"name": "Mesh", "children": [
                        {"name": "Log", "rotation": [90, 0, 0], "scale": [1.0, 3.7, 1.0], "components": [{"type": "MeshRenderer", "Mesh": "Cylinder", "Material": roller}]},
                        {"name": "Band0", "position": [0, 0, -2.5], "rotation": [90, 0, 0], "scale": [1.08, 0.15, 1.08], "components": [{"type": "MeshRenderer", "Mesh": "Cylinder", "Material": gold}]},
                        {"name": "Band1", "position": [0, 0, 2.5], "rotation": [90, 0, 0], "scale": [1.08, 0.15, 1.08], "components": [{"type": "MeshRenderer", "Mesh": "Cylinder", "Material": gold}]}]},
                    {"name": "Trap", "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [1.0, 1.0, 7.4]}, {"type": "PanlIKColl"}]}]}]
for i, x in enumerate((-7.5, 7.5)):
    for j, z in enumerate((-4.1, 4.1)):
        ch.append(block(f"Pillar{i}{j}", [x, 0.9, z], [0.7, 1.8, 0.7], gold))
ch += [spawns([(-6.5, -2.5), (6.5, 2.5), (-6.5, 2.5), (6.5, -2.5), (0, 3.2), (0, -3.2)]), volume(8, 4.5)]
levels.append(("SkyTemple", "天空神殿", ch, [1.0, 0.86, 0.7, 1]))

os.makedirs(f"{ROOT}/Prefabs/Panel", exist_ok=True)
out = []
for i, (key, title, ch, sky) in enumerate(levels):
    name = f"Panet{i}_{key}"
    template = arena(name, ch)
    near, far = scenery.SCENERY[name](template)
    template["children"] += [{"name": "Scenery", "children": near}, {"name": "Backdrop", "children": far}]
    with open(f"{ROOT}/Prefabs/Panel/{name}.prefab.json", "w") as f:
        json.dump(template, f, indent=1, ensure_ascii=False)
        f.write("\n")
    out.append({"Panet": f"Prefabs/Panel/{name}", "PanetImage": f"Prefabs/PanelImage/PanetImage{i}",
                "CameColor": sky, "AiS": {"game": "Prefabs/AI/AI_Champion" if key == "Ring" else "Prefabs/AI/AI"}, "Name": title})
with open(f"{ROOT}/Datas/LevelInfoData.asset.json", "w") as f:
    json.dump({"type": "LevelInfoData", "LevelS": out}, f, indent=2, ensure_ascii=False)
    f.write("\n")
if USE_MATERIALS:
    os.makedirs(f"{ROOT}/Material/Arena", exist_ok=True)
    for n, (colour, finish) in materials.items():
        with open(f"{ROOT}/Material/Arena/{n}.asset.json", "w") as f:
            if isinstance(colour, str):
                f.write(json.dumps({"type": "Material", "Color": colour, **finish}) + "\n")
            else:  # the plain ones keep their first, one-line form
                f.write('{ "type": "Material", "Color": "#%02x%02x%02x" }\n' % tuple(round(c * 255) for c in colour))
    for n, (colour, finish) in scenery.MATERIALS.items():
        with open(f"{ROOT}/Material/Arena/{n}.asset.json", "w") as f:
            f.write(json.dumps({"type": "Material", "Color": colour, **finish}) + "\n")
print(len(levels), "levels")
