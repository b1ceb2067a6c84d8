#!/usr/bin/env python3
"""Writes the fighters' content: the model template (skeleton, ragdoll bodies, joints, look), the fighter
roots, fists, weapons, hats, decorations, the hit effect, their materials, the animation clips and the two
animator controllers. Run from the repository root:  python3 tools/content/fighters.py

Conventions: the model faces +Z, +X is its right, +Y up, metres. Rotations are Euler degrees applied Z, X, Y
(as the engine reads them); clips are written as quaternions [x, y, z, w].
"""
import json
import math
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")


def write(rel, data, indent=None):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=indent or (1 if rel.endswith(".anim.json") else 2))
        f.write("\n")


# The shop items remade to read on the model as on their icons (the horned helmet, Decorate_1, _4 and _5) are
# written with one-space indents, as they were when they were remade.
REMADE = {"Hat_5", "Decorate_1", "Decorate_4", "Decorate_5"}


def r3(v):
    return [round(x, 4) for x in v]


# ---- materials -----------------------------------------------------------------------------------------

# The materials named so far (main writes them): importing this file (screens.py does, for its lists) writes nothing.
MATERIALS = {}


def material(rel, color, **extra):
    data = {"type": "Material", "Color": color}
    data.update(extra)
    MATERIALS[rel] = data
    return rel


BODY = material("Material/Fighter/Body", "#f2c49b")
PLAYER = material("Prefabs/Shader/Player", "#ffd166", Specular=0.25)
EYE = material("Material/Fighter/Eye", "#ffffff", Specular=0.4)
PUPIL = material("Material/Fighter/Pupil", "#1b1b24", Specular=0.6)
BROW = material("Material/Fighter/Brow", "#3a2a22")
MOUTH = material("Material/Fighter/Mouth", "#7a2630")
SHOE = material("Material/Fighter/Shoe", "#2d2f3a", Specular=0.3)
BELT = material("Material/Fighter/Belt", "#3b3f52")
OUTLINE = material("Material/Outline", "#c8925a", Outline=True, OutlineColor="#fff04a", OutlineWidth=0.04,
                   Emission="#2a2208")
SIMPLE = material("Material/SimpleItems", "#c8925a")
STEEL = material("Material/Items/Steel", "#aeb6c2", Specular=0.8)
DARK_STEEL = material("Material/Items/DarkSteel", "#5d6470", Specular=0.7)
GRIP = material("Material/Items/Grip", "#2c2c34")
TAPE = material("Material/Items/Tape", "#d8d2c4")
GOLD = material("Material/Items/Gold", "#f2c230", Specular=0.9, Emission="#201800")
RED = material("Material/Items/Red", "#d63a3a")
BLUE = material("Material/Items/Blue", "#3a6fd6")
GREEN = material("Material/Items/Green", "#3aa35a")
PURPLE = material("Material/Items/Purple", "#7d4bc4")
BLACK = material("Material/Items/Black", "#23232b", Specular=0.4)
WHITE = material("Material/Items/White", "#f4f4f0")
BROWN = material("Material/Items/Brown", "#7a5232")
GEM = material("Material/Items/Gem", "#38c8e8", Specular=1.0, Emission="#0a2a30")


# ---- object helpers ------------------------------------------------------------------------------------

def obj(name, pos=None, rot=None, scale=None, tag=None, layer=None, comps=None, children=None, active=None):
    o = {"name": name}
    if tag:
        o["tag"] = tag
    if layer is not None:
        o["layer"] = layer
    if active is not None:
        o["active"] = active
    if pos is not None:
        o["position"] = r3(pos)
    if rot is not None:
        o["rotation"] = r3(rot)
    if scale is not None:
        o["scale"] = r3(scale) if isinstance(scale, (list, tuple)) else scale
    if comps:
        o["components"] = comps
    if children:
        o["children"] = children
    return o


def mesh(name, kind, pos, scale, mat, rot=None):
    return obj(name, pos=pos, rot=rot, scale=scale, comps=[{"type": "MeshRenderer", "Mesh": kind, "Material": mat}])


# Physics layers of the fighter content (the physics settings say which may touch):
LAYER_FIGHTER = 8   # fighter roots' capsules
LAYER_RAGDOLL = 9   # bones and fists
LAYER_ZONE = 10     # computer fighters' attack zones
LAYER_WEAPON = 11   # weapons lying or held

# ---- the skeleton ---------------------------------------------------------------------------------------
# name: (parent, local position, mass, collider, joint)
HIPS, SPINE, HEAD = "mixamorig:Hips", "mixamorig:Spine1", "mixamorig:Head"
BONES = {}


def bone(name, parent, pos, mass, collider, joint):
    BONES[name] = dict(parent=parent, pos=pos, mass=mass, collider=collider, joint=joint)


def capsule(radius, height, center):
    return {"type": "CapsuleCollider", "IsTrigger": True, "Radius": radius, "Height": height, "Center": center}


def box(size, center):
    return {"type": "BoxCollider", "IsTrigger": True, "Size": size, "Center": center}


def sphere(radius, center):
    return {"type": "SphereCollider", "IsTrigger": True, "Radius": radius, "Center": center}


def ball_joint(twist, swing1, swing2, axis=(0, 1, 0), swing_axis=(1, 0, 0)):
    return dict(Axis=list(axis), SwingAxis=list(swing_axis), LowTwistLimit=-twist, HighTwistLimit=twist,
                Swing1Limit=swing1, Swing2Limit=swing2)


def hinge(low, high):
    return dict(Axis=[1, 0, 0], SwingAxis=[0, 1, 0], LowTwistLimit=low, HighTwistLimit=high,
                Swing1Limit=4, Swing2Limit=4)


bone(HIPS, None, (0, 1.0, 0), 8, box([0.36, 0.24, 0.24], [0, 0.02, 0]), None)
bone(SPINE, HIPS, (0, 0.14, 0), 9, box([0.44, 0.42, 0.26], [0, 0.2, 0]), ball_joint(25, 35, 25))
bone(HEAD, SPINE, (0, 0.46, 0), 4, sphere(0.2, [0, 0.19, 0.01]), ball_joint(45, 40, 30))
for side, sx in (("Right", 1), ("Left", -1)):
    hand = "Hand_R" if sx > 0 else "Hand_L"
    bone(f"mixamorig:{side}Arm", SPINE, (0.29 * sx, 0.37, 0), 2.2, capsule(0.075, 0.4, [0, -0.16, 0]), ball_joint(60, 90, 80))
    bone(f"mixamorig:{side}ForeArm", f"mixamorig:{side}Arm", (0, -0.32, 0), 1.5, capsule(0.065, 0.36, [0, -0.15, 0]), hinge(-140, 5))
    bone(hand, f"mixamorig:{side}ForeArm", (0, -0.30, 0), 0.8, sphere(0.085, [0, -0.07, 0]), ball_joint(30, 40, 30))
    bone(f"mixamorig:{side}UpLeg", HIPS, (0.12 * sx, -0.08, 0), 4.5, capsule(0.1, 0.5, [0, -0.22, 0]), ball_joint(30, 80, 35))
    bone(f"mixamorig:{side}Leg", f"mixamorig:{side}UpLeg", (0, -0.44, 0), 3, capsule(0.08, 0.46, [0, -0.2, 0]), hinge(-5, 140))


def path_of(name):
    parts = []
    while name:
        parts.append(name)
        name = BONES[name]["parent"]
    return "/".join(reversed(parts))


def looks(name, sx_body):
    """Mesh children of a bone: (children, names of the parts that wear the body material)."""
    B, kids, parts = sx_body, [], []

    def part(n, kind, pos, scale, rot=None):
        kids.append(mesh(n, kind, pos, scale, BODY, rot))
        parts.append(n)

    if name == HIPS:
        part("Pelvis", "Sphere", (0, 0.0, 0), (0.42, 0.32, 0.29))
        kids.append(mesh("Belt", "Cylinder", (0, 0.05, 0), (0.445, 0.04, 0.325), BELT))
    elif name == SPINE:
        part("Torso", "Capsule", (0, 0.2, 0), (0.47, 0.24, 0.31))
        part("Neck", "Cylinder", (0, 0.44, 0), (0.15, 0.05, 0.15))
    elif name == HEAD:
        part("Skull", "Sphere", (0, 0.19, 0), (0.41, 0.40, 0.39))
        part("Nose", "Sphere", (0, 0.16, 0.195), (0.07, 0.06, 0.06))
        part("Ear_R", "Sphere", (0.2, 0.19, 0), (0.05, 0.1, 0.08))
        part("Ear_L", "Sphere", (-0.2, 0.19, 0), (0.05, 0.1, 0.08))
        for s, sx in (("R", 1), ("L", -1)):
            kids.append(mesh("Eye_" + s, "Sphere", (0.078 * sx, 0.225, 0.158), (0.1, 0.12, 0.06), EYE))
            kids.append(mesh("Pupil_" + s, "Sphere", (0.074 * sx, 0.222, 0.186), (0.048, 0.064, 0.03), PUPIL))
            kids.append(mesh("Brow_" + s, "Cube", (0.08 * sx, 0.305, 0.172), (0.1, 0.024, 0.03), BROW, rot=(0, 0, 14 * sx)))
        kids.append(mesh("Mouth", "Cube", (0, 0.105, 0.178), (0.1, 0.024, 0.03), MOUTH))
    elif name.endswith("ForeArm"):
        part("Forearm", "Capsule", (0, -0.15, 0), (0.13, 0.175, 0.13))
    elif name.endswith("Arm"):
        part("UpperArm", "Capsule", (0, -0.16, 0), (0.15, 0.19, 0.15))
        part("Shoulder", "Sphere", (0, -0.01, 0), (0.17, 0.17, 0.17))
    elif name.startswith("Hand"):
        part("Fist", "Sphere", (0, -0.07, 0.01), (0.17, 0.16, 0.17))
        part("Thumb", "Sphere", (-0.045 * B, -0.05, 0.06), (0.06, 0.08, 0.06))
    elif name.endswith("UpLeg"):
        part("Thigh", "Capsule", (0, -0.22, 0), (0.2, 0.25, 0.2))
    elif name.endswith("Leg"):
        part("Shin", "Capsule", (0, -0.2, 0), (0.16, 0.23, 0.16))
    return kids, parts


def bone_obj(name, all_parts):
    b = BONES[name]
    sx = 1 if ("Right" in name or name.endswith("_R")) else -1
    comps = [{"type": "Rigidbody", "Mass": b["mass"], "Drag": 0.5, "AngularDrag": 0.5, "UseGravity": False,
              "IsKinematic": True, "CollisionDetection": "Continuous"}, b["collider"]]
    if b["joint"]:
        j = {"type": "CharacterJoint", "ConnectedBody": "#" + path_of(b["parent"])}
        j.update(b["joint"])
        comps.append(j)
    kids, parts = looks(name, sx)
    for p in parts:
        all_parts.append("#" + path_of(name) + "/" + p)
    if name.endswith("Leg") and not name.endswith("UpLeg"):
        # The foot: a shoe with its own collider, joined to the shin's body.
        kids.append(obj("Foot", pos=(0, -0.43, 0.05), layer=LAYER_RAGDOLL,
                        comps=[box([0.15, 0.1, 0.27], [0, 0.0, 0.02])],
                        children=[mesh("Shoe", "Sphere", (0, 0.0, 0.03), (0.17, 0.13, 0.31), SHOE)]))
    for child, info in BONES.items():
        if info["parent"] == name:
            kids.append(bone_obj(child, all_parts))
    tag = "Weapon" if name.startswith("Hand_") else None
    return obj(name, pos=b["pos"], tag=tag, layer=LAYER_RAGDOLL, comps=comps, children=kids)


def model_template():
    parts = []
    hips = bone_obj(HIPS, parts)
    mc = obj("MC", comps=[{"type": "SkinnedMeshRenderer", "SharedMaterial": BODY, "Parts": parts}])
    return obj("FighterModel", comps=[
        {"type": "Animator", "Controller": "Animations/Fighter"},
        {"type": "IkRagdoll"},
        {"type": "BlobShadow", "Target": "#" + HIPS, "Radius": 0.5, "Opacity": 0.4},
    ], children=[mc, hips])


# ---- fighter roots --------------------------------------------------------------------------------------

def root_body():
    return [{"type": "Rigidbody", "Mass": 70, "Constraints": "FreezeRotation", "Drag": 0},
            {"type": "CapsuleCollider", "Center": [0, 0.97, 0], "Radius": 0.32, "Height": 1.94, "Friction": 0.1}]


def player_root():
    # Far enough back that the nearest edge usually shows, near enough that a fighter stands about 110 px tall at
    # 540 x 960.
    cam = obj("Main Camera", pos=(0, 11.7, -9.1), rot=(51, 0, 0),
              comps=[{"type": "Camera", "FieldOfView": 50, "BackgroundColor": "#8cc4f0"}])
    rig = obj("PlayerCamera", comps=[{"type": "CameraScript"}], children=[cam])
    return obj("Player", tag="Player", layer=LAYER_FIGHTER, comps=root_body() + [{"type": "PlayerScript"}], children=[rig])


def ai_root(name="AI", reach=0):
    """reach: how far ahead of the root the attack zone sits (it always faces where the fighter walks)."""
    zone = obj("AttackColl", layer=LAYER_ZONE, comps=[
        {"type": "CapsuleCollider", "IsTrigger": True, "Center": [0, 1.0, reach], "Radius": 1.0, "Height": 2.2},
        {"type": "AttackColl"}])
    return obj(name, tag="AI", layer=LAYER_FIGHTER, comps=root_body(), children=[zone])


def fist():
    return obj("Null", tag="Weapon", layer=LAYER_RAGDOLL, comps=[
        {"type": "SphereCollider", "IsTrigger": True, "enabled": False, "Radius": 0.13, "Center": [0, -0.07, 0.02]},
        {"type": "WeaponScript", "Vovle": 0}])


# ---- weapons: grip at the origin, reaching along +Z ------------------------------------------------------
# The strike collider on "ATT" covers only the striking end (from 0.35 m out): a held weapon must never touch its
# own holder's hand, arm or body, or the swing would knock the holder down.

def weapon(name, mass, att_mesh, att_collider, extras, detector_center):
    att = obj("ATT", tag="Weapon", layer=LAYER_WEAPON, pos=att_mesh["pos"], rot=att_mesh.get("rot"),
              scale=att_mesh["scale"], comps=[{"type": "MeshRenderer", "Mesh": att_mesh["kind"], "Material": SIMPLE},
                                               att_collider])
    det = obj("Detector", layer=LAYER_WEAPON, pos=detector_center, comps=[
        {"type": "SphereCollider", "IsTrigger": True, "Radius": 0.75}, {"type": "WeaponSee"}])
    return obj(name, tag="Weapon", layer=LAYER_WEAPON, comps=[
        {"type": "Rigidbody", "Mass": mass, "Drag": 0.1, "AngularDrag": 0.3, "CollisionDetection": "Continuous"},
        {"type": "WeaponScript"}], children=[att, det] + extras)


def weapons():
    out = {}
    # Baseball bat: a tapered wooden barrel with a taped grip and a knob.
    out["Bat"] = weapon("Bat", 1.2,
                        dict(kind="Capsule", pos=(0, 0, 0.52), rot=(90, 0, 0), scale=(0.12, 0.42, 0.12)),
                        {"type": "CapsuleCollider", "Radius": 0.6, "Height": 1.43, "Center": [0, 0.31, 0]},
                        [mesh("Handle", "Cylinder", (0, 0, 0.12), (0.065, 0.16, 0.065), TAPE, rot=(90, 0, 0)),
                         mesh("Knob", "Sphere", (0, 0, -0.04), (0.09, 0.09, 0.05), GRIP)],
                        (0, 0, 0.45))
    # Sledgehammer: long wooden handle, a heavy steel head across the top.
    out["Hammer"] = weapon("Hammer", 2.5,
                           dict(kind="Cylinder", pos=(0, 0, 0.38), rot=(90, 0, 0), scale=(0.06, 0.4, 0.06)),
                           {"type": "CapsuleCollider", "Radius": 2.0, "Height": 1.4, "Center": [0, 0.85, 0]},
                           [mesh("Head", "Cube", (0, 0, 0.8), (0.16, 0.36, 0.16), DARK_STEEL),
                            mesh("FaceTop", "Cylinder", (0, 0.19, 0.8), (0.17, 0.02, 0.17), STEEL),
                            mesh("FaceBottom", "Cylinder", (0, -0.19, 0.8), (0.17, 0.02, 0.17), STEEL),
                            mesh("Grip", "Cylinder", (0, 0, 0.08), (0.07, 0.09, 0.07), GRIP, rot=(90, 0, 0))],
                           (0, 0, 0.5))
    # Axe: wooden haft, a steel blade on the striking side (facing -Y when held).
    out["Axe"] = weapon("Axe", 1.8,
                        dict(kind="Cylinder", pos=(0, 0, 0.4), rot=(90, 0, 0), scale=(0.055, 0.42, 0.055)),
                        {"type": "CapsuleCollider", "Radius": 2.4, "Height": 1.2, "Center": [0, 0.6, 0]},
                        [mesh("Blade", "Cube", (0, -0.12, 0.72), (0.03, 0.26, 0.22), STEEL),
                         mesh("Edge", "Cube", (0, -0.25, 0.72), (0.035, 0.03, 0.3), WHITE),
                         mesh("Butt", "Cube", (0, 0.06, 0.72), (0.06, 0.1, 0.12), DARK_STEEL)],
                        (0, 0, 0.45))
    # Wooden practice sword: flat wooden blade, leather grip, gilded guard.
    out["Sword"] = weapon("Sword", 1.0,
                          dict(kind="Cube", pos=(0, 0, 0.62), scale=(0.05, 0.12, 0.86)),
                          {"type": "BoxCollider", "Size": [1.6, 1.3, 0.85], "Center": [0, 0, 0.11]},
                          [mesh("Tip", "Cube", (0, 0, 1.06), (0.05, 0.085, 0.085), SIMPLE, rot=(45, 0, 0)),
                           mesh("Guard", "Cube", (0, 0, 0.17), (0.08, 0.3, 0.05), GOLD),
                           mesh("Grip", "Cylinder", (0, 0, 0.05), (0.055, 0.11, 0.055), BROWN, rot=(90, 0, 0)),
                           mesh("Pommel", "Sphere", (0, 0, -0.07), (0.08, 0.08, 0.08), GOLD)],
                          (0, 0, 0.5))
    return out


# ---- hats (children of the head bone: pivot at the neck, skull centre 0.19 up, radius 0.2) ---------------

def hats():
    h = []
    h.append(obj("Hat_0"))  # bare head
    h.append(obj("Hat_1", children=[  # baseball cap
        mesh("Crown", "Sphere", (0, 0.3, -0.005), (0.43, 0.26, 0.43), RED),
        mesh("Brim", "Cylinder", (0, 0.3, 0.17), (0.3, 0.012, 0.24), RED),
        mesh("Button", "Sphere", (0, 0.43, 0), (0.05, 0.03, 0.05), WHITE)]))
    h.append(obj("Hat_2", children=[  # top hat
        mesh("Brim", "Cylinder", (0, 0.36, 0), (0.5, 0.012, 0.5), BLACK),
        mesh("Tube", "Cylinder", (0, 0.5, 0), (0.31, 0.14, 0.31), BLACK),
        mesh("Band", "Cylinder", (0, 0.4, 0), (0.315, 0.025, 0.315), RED)]))
    crown = [mesh("Ring", "Cylinder", (0, 0.39, 0), (0.33, 0.055, 0.33), GOLD)]
    for i in range(6):
        a = i * math.tau / 6
        crown.append(mesh(f"Point{i}", "Cone", (math.sin(a) * 0.145, 0.5, math.cos(a) * 0.145), (0.07, 0.12, 0.07), GOLD))
    crown.append(mesh("Gem", "Sphere", (0, 0.39, 0.165), (0.06, 0.06, 0.03), GEM))
    h.append(obj("Hat_3", children=crown))  # crown
    h.append(obj("Hat_4", children=[  # wizard hat
        mesh("Brim", "Cylinder", (0, 0.35, 0), (0.56, 0.012, 0.56), PURPLE),
        mesh("Cone", "Cone", (0, 0.62, -0.02), (0.38, 0.55, 0.38), PURPLE, rot=(-8, 0, 0)),
        mesh("Star", "Sphere", (0, 0.55, 0.15), (0.06, 0.06, 0.02), GOLD)]))
    h.append(obj("Hat_5", children=[  # horned helmet
        # it sits above the eyes
        mesh("Dome", "Sphere", (0, 0.39, 0), (0.45, 0.32, 0.45), DARK_STEEL),
        mesh("Rim", "Cylinder", (0, 0.35, 0), (0.45, 0.02, 0.45), GOLD),
        mesh("Horn_R", "Cone", (0.23, 0.505, 0), (0.08, 0.22, 0.08), WHITE, rot=(0, 0, -38)),
        mesh("Horn_L", "Cone", (-0.23, 0.505, 0), (0.08, 0.22, 0.08), WHITE, rot=(0, 0, 38))]))
    h.append(obj("Hat_6", children=[  # chef's hat
        mesh("Band", "Cylinder", (0, 0.42, 0), (0.35, 0.08, 0.35), WHITE),
        mesh("Puff", "Sphere", (0, 0.58, 0), (0.46, 0.24, 0.46), WHITE)]))
    h.append(obj("Hat_7", children=[  # beanie with a pompom
        mesh("Dome", "Sphere", (0, 0.31, 0), (0.43, 0.3, 0.43), GREEN),
        mesh("Cuff", "Cylinder", (0, 0.27, 0), (0.44, 0.035, 0.44), WHITE),
        mesh("Pompom", "Sphere", (0, 0.47, 0), (0.13, 0.13, 0.13), WHITE)]))
    h.append(obj("Hat_8", children=[  # propeller cap
        mesh("Crown", "Sphere", (0, 0.3, 0), (0.43, 0.26, 0.43), BLUE),
        mesh("Stem", "Cylinder", (0, 0.45, 0), (0.02, 0.04, 0.02), BLACK),
        mesh("Blade_A", "Cube", (0, 0.49, 0), (0.34, 0.01, 0.05), RED, rot=(0, 30, 0)),
        mesh("Blade_B", "Cube", (0, 0.49, 0), (0.34, 0.01, 0.05), GOLD, rot=(0, 120, 0))]))
    return h


# ---- decorations (children of the chest bone: chest from 0 to 0.42 up, front at z 0.15) --------------------

def decorations():
    d = [obj("Decorate_0")]
    d.append(obj("Decorate_1", children=ITEMS["Decorate/Decorate_1"]))
    d.append(obj("Decorate_2", children=[  # scarf
        mesh("Wrap", "Cylinder", (0, 0.42, 0), (0.3, 0.045, 0.26), BLUE),
        mesh("Tail", "Cube", (0.08, 0.3, 0.155), (0.08, 0.22, 0.025), BLUE, rot=(0, 0, 8)),
        mesh("Stripe", "Cube", (0.081, 0.24, 0.16), (0.082, 0.025, 0.026), WHITE, rot=(0, 0, 8))]))
    d.append(obj("Decorate_3", children=[  # medal
        mesh("Ribbon_R", "Cube", (0.04, 0.33, 0.15), (0.035, 0.16, 0.01), RED, rot=(0, 0, -20)),
        mesh("Ribbon_L", "Cube", (-0.04, 0.33, 0.15), (0.035, 0.16, 0.01), BLUE, rot=(0, 0, 20)),
        mesh("Disc", "Cylinder", (0, 0.22, 0.16), (0.11, 0.01, 0.11), GOLD, rot=(90, 0, 0))]))
    d.append(obj("Decorate_4", children=ITEMS["Decorate/Decorate_4"]))
    d.append(obj("Decorate_5", children=ITEMS["Decorate/Decorate_5"]))
    return d


# Pieces of the shop items remade to read on the model as on their icons (children of the worn object, on the
# spine). Their materials are named without the folder (Material/Items).
def item(name, mesh_kind, mat, pos, scale, rot=None):
    o = {"name": name, "position": pos, "scale": scale, "components": [{"type": "MeshRenderer", "Mesh": mesh_kind, "Material": "Material/Items/" + mat}]}
    if rot:
        o["rotation"] = rot
    return o


# Shop items that must read on the model as on their icons (children of the worn object, on the spine or head).
ITEMS = {
    # The bow tie on a white collar, so it reads on any body colour.
    "Decorate/Decorate_1": [
        item("Collar", "Cube", "White", [0, 0.385, 0.168], [0.24, 0.1, 0.02]),
        item("Shirt", "Cone", "White", [0, 0.3, 0.165], [0.16, 0.14, 0.012], [0, 0, 180]),
        item("Wing_R", "Cube", "Red", [0.068, 0.4, 0.2], [0.1, 0.1, 0.04], [0, 0, 45]),
        item("Wing_L", "Cube", "Red", [-0.068, 0.4, 0.2], [0.1, 0.1, 0.04], [0, 0, 45]),
        item("Knot", "Sphere", "Red", [0, 0.4, 0.2], [0.075, 0.075, 0.06]),
        item("Button", "Sphere", "Black", [0, 0.29, 0.18], [0.03, 0.03, 0.012])],
    # The 450-coin jacket of its icon: brown, a darker collar, a zip and pockets.
    "Decorate/Decorate_4": [
        item("Body", "Cylinder", "Brown", [0, 0.2, 0], [0.5, 0.17, 0.35]),
        item("Hem", "Cylinder", "DarkBrown", [0, 0.04, 0], [0.51, 0.025, 0.36]),
        item("Collar_R", "Cube", "DarkBrown", [0.07, 0.39, 0.15], [0.09, 0.08, 0.04], [0, 0, -25]),
        item("Collar_L", "Cube", "DarkBrown", [-0.07, 0.39, 0.15], [0.09, 0.08, 0.04], [0, 0, 25]),
        item("Zip", "Cube", "Gold", [0, 0.2, 0.177], [0.016, 0.3, 0.01]),
        item("Pocket_R", "Cube", "DarkBrown", [0.1, 0.12, 0.172], [0.08, 0.06, 0.012]),
        item("Pocket_L", "Cube", "DarkBrown", [-0.1, 0.12, 0.172], [0.08, 0.06, 0.012])],
    # The cape: a gold-trimmed cloak with a lining and a collar, wider than the back so it shows from the front.
    "Decorate/Decorate_5": [
        item("Cape", "Cube", "Red", [0, 0.16, -0.18], [0.6, 0.52, 0.025], [10, 0, 0]),
        item("Tail", "Cube", "Red", [0, -0.16, -0.245], [0.64, 0.26, 0.025], [22, 0, 0]),
        item("Trim", "Cube", "Gold", [0, -0.29, -0.295], [0.66, 0.04, 0.03], [22, 0, 0]),
        item("Lining", "Cube", "Purple", [0, 0.16, -0.165], [0.56, 0.48, 0.01], [10, 0, 0]),
        item("Collar", "Cylinder", "Red", [0, 0.45, -0.06], [0.44, 0.07, 0.26]),
        item("Clasp", "Sphere", "Gold", [0, 0.4, 0.15], [0.08, 0.08, 0.04])],
}


# ---- hit effect -----------------------------------------------------------------------------------------

def boxing_fx():
    sparks = {"type": "ParticleSystem", "Duration": 0.1, "PlayOnAwake": True, "DestroyOnFinish": True, "MaxParticles": 24,
              "Bursts": [{"Time": 0, "Count": 18}], "StartLifetime": [0.25, 0.45], "StartSpeed": [3.0, 6.5],
              "StartSize": [0.07, 0.13], "EndSizeFactor": 0.15, "StartColor": "#fff6a0", "EndColor": "#ff6a1000",
              "GravityModifier": 0.6, "Drag": 2.5, "ConeAngle": 180, "ShapeRadius": 0.05}
    flash = {"type": "ParticleSystem", "Duration": 0.05, "PlayOnAwake": True, "MaxParticles": 4,
             "Bursts": [{"Time": 0, "Count": 3}], "StartLifetime": [0.1, 0.16], "StartSpeed": [0.2, 0.6],
             "StartSize": [0.3, 0.45], "EndSizeFactor": 1.8, "StartColor": "#ffffffe0", "EndColor": "#ffe08000",
             "ConeAngle": 180}
    return obj("BoxingFX", comps=[sparks], children=[obj("Flash", comps=[flash])])


# ---- animation ------------------------------------------------------------------------------------------

def qmul(a, b):
    ax, ay, az, aw = a
    bx, by, bz, bw = b
    return (aw * bx + ax * bw + ay * bz - az * by,
            aw * by - ax * bz + ay * bw + az * bx,
            aw * bz + ax * by - ay * bx + az * bw,
            aw * bw - ax * bx - ay * by - az * bz)


def qaxis(axis, deg):
    h = math.radians(deg) / 2
    s = math.sin(h)
    return (axis[0] * s, axis[1] * s, axis[2] * s, math.cos(h))


def qeuler(e):
    x, y, z = e
    return qmul(qaxis((0, 1, 0), y), qmul(qaxis((1, 0, 0), x), qaxis((0, 0, 1), z)))


R = {"UpLeg": "mixamorig:RightUpLeg", "Leg": "mixamorig:RightLeg", "Arm": "mixamorig:RightArm",
     "ForeArm": "mixamorig:RightForeArm", "Hand": "Hand_R"}
L = {"UpLeg": "mixamorig:LeftUpLeg", "Leg": "mixamorig:LeftLeg", "Arm": "mixamorig:LeftArm",
     "ForeArm": "mixamorig:LeftForeArm", "Hand": "Hand_L"}
ANIMATED = [HIPS, SPINE, HEAD] + list(R.values()) + list(L.values())


def pose(hip=(0, 1.0, 0), hips=(0, 0, 0), spine=(0, 0, 0), head=(0, 0, 0), r=None, l=None):
    """A full pose: hip position, Euler rotations of every animated bone. r/l: dicts by limb."""
    p = {"pos": hip, HIPS: hips, SPINE: spine, HEAD: head}
    for limbs, names in ((r or {}, R), (l or {}, L)):
        for k, n in names.items():
            p[n] = limbs.get(k, (0, 0, 0))
    return p


def mirror(p):
    m = {"pos": (-p["pos"][0], p["pos"][1], p["pos"][2])}
    swap = {v: L[k] for k, v in R.items()}
    swap.update({v: R[k] for k, v in L.items()})
    for k, v in p.items():
        if k == "pos":
            continue
        m[swap.get(k, k)] = (v[0], -v[1], -v[2])
    return m


def lerp_pose(a, b, t):
    out = {}
    for k in a:
        out[k] = tuple(a[k][i] + (b[k][i] - a[k][i]) * t for i in range(3))
    return out


GUARD_R = {"UpLeg": (-12, 0, 4), "Leg": (22, 0, 0), "Arm": (-38, -12, 22), "ForeArm": (-118, 0, 0), "Hand": (10, 0, 0)}
GUARD_L = {"UpLeg": (-4, 0, -4), "Leg": (16, 0, 0), "Arm": (-42, 12, -22), "ForeArm": (-122, 0, 0), "Hand": (10, 0, 0)}


def guard(dy=0.0, breathe=0.0, sway=0.0):
    return pose(hip=(0, 0.965 + dy, 0), hips=(4, sway, 0), spine=(6 + breathe, -sway * 1.5, 0), head=(-6 - breathe, 0, 0),
                r=GUARD_R, l=GUARD_L)


W_R = {"UpLeg": (-12, 0, 4), "Leg": (22, 0, 0), "Arm": (-25, 0, 14), "ForeArm": (-85, 0, 0), "Hand": (-55, 0, 0)}


def weapon_guard(dy=0.0, breathe=0.0):
    p = guard(dy, breathe)
    for k, n in R.items():
        p[n] = W_R[k]
    return p


def qrot(q, v):
    r = qmul(qmul(q, (v[0], v[1], v[2], 0.0)), (-q[0], -q[1], -q[2], q[3]))
    return r[:3]


def world_point(p, name, local):
    chain = []
    n = name
    while n:
        chain.append(n)
        n = BONES[n]["parent"]
    pos, q = (0.0, 0.0, 0.0), (0.0, 0.0, 0.0, 1.0)
    for b in reversed(chain):
        lp = p["pos"] if b == HIPS else BONES[b]["pos"]
        wp = qrot(q, lp)
        pos = tuple(pos[i] + wp[i] for i in range(3))
        q = qmul(q, qeuler(p.get(b, (0, 0, 0))))
    v = qrot(q, local)
    return tuple(pos[i] + v[i] for i in range(3))


# Points of the body's surface (bone, local point, radius) used to stand poses on the ground.
CONTACTS = [(HIPS, (0, 0, 0), 0.16), (SPINE, (0, 0.2, 0), 0.16), (SPINE, (0, 0.4, 0), 0.15), (HEAD, (0, 0.19, 0), 0.2)]
for _limbs in (R, L):
    CONTACTS += [(_limbs["UpLeg"], (0, -0.44, 0), 0.09), (_limbs["Leg"], (0, -0.43, 0.05), 0.065),
                 (_limbs["Leg"], (0, -0.43, 0.18), 0.05), (_limbs["Leg"], (0, -0.43, -0.09), 0.05),
                 (_limbs["Hand"], (0, -0.07, 0), 0.085), (_limbs["ForeArm"], (0, 0, 0), 0.065)]


def lowest(p):
    return min(world_point(p, b, l)[1] - r for b, l, r in CONTACTS)


def plant(p, mode):
    """"ground": the lowest point of the body touches the floor; "floor": nothing sinks below it."""
    low = lowest(p)
    if mode == "ground" or (mode == "floor" and low < 0):
        p = dict(p)
        p["pos"] = (p["pos"][0], p["pos"][1] - low, p["pos"][2])
    return p


def clip(name, length, loop, keys, interpolation="linear", ground="ground"):
    """keys: list of (time, pose). Writes Animations/Clips/<name>.anim.json."""
    if ground:
        keys = [(t, plant(p, ground)) for t, p in keys]
    bones = {}
    times = [round(t, 4) for t, _ in keys]
    for b in ANIMATED:
        bones[path_of(b)] = {"times": times, "rotations": [[round(c, 5) for c in qeuler(p[b])] for _, p in keys]}
    bones[path_of(HIPS)]["positions"] = [r3(p["pos"]) for _, p in keys]
    write(f"Animations/Clips/{name}.anim.json", {"length": length, "loop": loop, "interpolation": interpolation, "bones": bones})
    return "Animations/Clips/" + name


def sampled(length, n, f):
    return [(length * i / n, f(i / n)) for i in range(n + 1)]


def idle_clip():
    return clip("Idle", 2.0, True, sampled(2.0, 16, lambda u: guard(0.012 * math.cos(u * math.tau), 2.5 * math.sin(u * math.tau),
                                                                        3 * math.sin(u * math.tau))))


def walk_pose(u, base):
    ph = u * math.tau
    p = dict(base)
    p["pos"] = (0, base["pos"][1] + 0.035 * math.cos(2 * ph) - 0.02, 0)
    p[HIPS] = (6, -7 * math.sin(ph), 0)
    p[SPINE] = (10, 9 * math.sin(ph), 0)
    p[HEAD] = (-10, -2 * math.sin(ph), 0)
    for names, off, sx in ((R, 0.0, 1), (L, math.pi, -1)):
        q = ph + off
        thigh = -34 * math.sin(q) - 6
        knee = 8 + 62 * max(0.0, math.cos(q - 0.35)) ** 1.4
        p[names["UpLeg"]] = (thigh, 0, 3 * sx)
        p[names["Leg"]] = (knee, 0, 0)
    for names, off, sx in ((R, math.pi, 1), (L, 0.0, -1)):
        if names is R and base[R["Hand"]] == W_R["Hand"]:
            p[names["Arm"]] = (W_R["Arm"][0] + 6 * math.sin(ph + off), 0, W_R["Arm"][2])
            continue
        q = ph + off
        p[names["Arm"]] = (-36 - 16 * math.sin(q), 12 * -sx, 22 * sx)
        p[names["ForeArm"]] = (-112 + 10 * math.sin(q), 0, 0)
    return p


def walk_clips():
    a = clip("Walk", 0.6, True, sampled(0.6, 16, lambda u: walk_pose(u, guard())))
    b = clip("WalkWeapon", 0.6, True, sampled(0.6, 16, lambda u: walk_pose(u, weapon_guard())))
    return a, b


def jab_pose(k):
    """k: 0 guard .. 1 full extension of a right jab (lunging onto the left foot)."""
    g = guard()
    e = pose(hip=(0.03, 0.9, 0.36), hips=(10, -14, 0), spine=(12, -30, 0), head=(-14, 28, 0),
             r={"UpLeg": (26, 0, 6), "Leg": (14, 0, 0), "Arm": (-86, 18, 10), "ForeArm": (-6, 0, 0), "Hand": (0, 0, 0)},
             l={"UpLeg": (-46, 0, -4), "Leg": (44, 0, 0), "Arm": (-55, 20, -22), "ForeArm": (-128, 0, 0), "Hand": (10, 0, 0)})
    return lerp_pose(g, e, k)


def windup_pose():
    g = guard(dy=-0.05)
    g[SPINE] = (8, 22, 0)
    g[HEAD] = (-8, -18, 0)
    g[R["Arm"]] = (-22, -8, 26)
    g[R["ForeArm"]] = (-126, 0, 0)
    g["pos"] = (0, 0.92, -0.06)
    return g


def jab_clips():
    g = guard()
    w = windup_pose()
    # The fist is drawn back while the blow is readied and only sweeps out once the hitting moment has opened, so
    # it passes through everything from a body touching its own to its full reach while it can hurt.
    # Player: hurts 0.2 s .. 0.35 s after the lift; drawn back by 0.2 s, full reach at 0.32 s, back in guard by 0.62 s.
    player = [(0, g), (0.08, lerp_pose(g, w, 0.8)), (0.2, w), (0.32, jab_pose(1.0)), (0.4, jab_pose(0.96)),
              (0.52, jab_pose(0.3)), (0.62, g)]
    # Computer fighter: hurts 0.5 s .. 0.8 s; a readable wind-up held to 0.5 s, full reach at 0.7 s, back by 1.0 s.
    ai = [(0, g), (0.38, w), (0.5, lerp_pose(w, jab_pose(0.0), 0.15)), (0.7, jab_pose(1.0)), (0.8, jab_pose(0.96)),
          (0.92, jab_pose(0.3)), (1.0, g)]
    out = {}
    out["JabR"] = clip("JabR", 0.62, False, player, "smooth")
    out["JabL"] = clip("JabL", 0.62, False, [(t, mirror(p)) for t, p in player], "smooth")
    out["JabR_AI"] = clip("JabR_AI", 1.0, False, ai, "smooth")
    out["JabL_AI"] = clip("JabL_AI", 1.0, False, [(t, mirror(p)) for t, p in ai], "smooth")
    return out


def swing_raised():
    p = weapon_guard(dy=-0.02)
    p[SPINE] = (-10, 18, 0)
    p[HEAD] = (4, -14, 0)
    p[R["Arm"]] = (-165, 0, 12)
    p[R["ForeArm"]] = (-70, 0, 0)
    p[R["Hand"]] = (-10, 0, 0)
    p[L["Arm"]] = (-70, 10, -25)
    p[L["ForeArm"]] = (-90, 0, 0)
    return p


def swing_hit(k):
    p = weapon_guard()
    p["pos"] = (0, 0.9, 0.3 * k + 0.05)
    p[HIPS] = (12, -8, 0)
    p[SPINE] = (22 + 8 * k, -22, 0)
    p[HEAD] = (-24, 16, 0)
    p[R["Arm"]] = (-75 + 40 * k, 10, 8)
    p[R["ForeArm"]] = (-20 + 10 * k, 0, 0)
    p[R["Hand"]] = (35, 0, 0)
    p[R["UpLeg"]] = (24, 0, 6)
    p[L["UpLeg"]] = (-44, 0, -4)
    p[L["Leg"]] = (42, 0, 0)
    p[L["Arm"]] = (-40, 10, -30)
    p[L["ForeArm"]] = (-100, 0, 0)
    return p


def swing_clips():
    w = weapon_guard()
    # Player: raised by 0.14 s, the chop comes down 0.2 s .. 0.5 s, recovered by 0.75 s.
    player = [(0, w), (0.14, swing_raised()), (0.24, swing_hit(0.0)), (0.5, swing_hit(1.0)), (0.75, w)]
    # Computer fighter: raised slowly (0.45 s), chop 0.5 s .. 0.8 s, recovered by 1.05 s.
    ai = [(0, w), (0.45, swing_raised()), (0.54, swing_hit(0.0)), (0.8, swing_hit(1.0)), (1.05, w)]
    return clip("Swing", 0.75, False, player, "smooth"), clip("Swing_AI", 1.05, False, ai, "smooth")


def getup_back():
    """Lying on the back, feet toward +Z: sit up, tuck the feet in, rise facing the feet."""
    flat = pose(hip=(0, 0.17, 0), hips=(-88, 0, 0), spine=(-4, 0, 0), head=(-6, 0, 0),
                r={"UpLeg": (-4, 0, 8), "Leg": (4, 0, 0), "Arm": (-10, 0, 35), "ForeArm": (-10, 0, 0)},
                l={"UpLeg": (-4, 0, -8), "Leg": (4, 0, 0), "Arm": (-10, 0, -35), "ForeArm": (-10, 0, 0)})
    sit = pose(hip=(0, 0.2, 0), hips=(-80, 0, 0), spine=(70, 0, 0), head=(8, 0, 0),
               r={"UpLeg": (-30, 0, 10), "Leg": (70, 0, 0), "Arm": (-55, 0, 18), "ForeArm": (-30, 0, 0)},
               l={"UpLeg": (-30, 0, -10), "Leg": (70, 0, 0), "Arm": (-55, 0, -18), "ForeArm": (-30, 0, 0)})
    tuck = pose(hip=(0, 0.32, 0.12), hips=(-45, 0, 0), spine=(60, 0, 0), head=(-10, 0, 0),
                r={"UpLeg": (-85, 0, 14), "Leg": (135, 0, 0), "Arm": (-75, 0, 15), "ForeArm": (-20, 0, 0)},
                l={"UpLeg": (-85, 0, -14), "Leg": (135, 0, 0), "Arm": (-75, 0, -15), "ForeArm": (-20, 0, 0)})
    squat = pose(hip=(0, 0.55, 0.1), hips=(20, 0, 0), spine=(25, 0, 0), head=(-20, 0, 0),
                 r={"UpLeg": (-105, 0, 10), "Leg": (120, 0, 0), "Arm": (-50, -10, 20), "ForeArm": (-100, 0, 0)},
                 l={"UpLeg": (-105, 0, -10), "Leg": (120, 0, 0), "Arm": (-50, 10, -20), "ForeArm": (-100, 0, 0)})
    rise = pose(hip=(0, 0.85, 0.04), hips=(10, 0, 0), spine=(12, 0, 0), head=(-10, 0, 0),
                r={"UpLeg": (-30, 0, 6), "Leg": (45, 0, 0), "Arm": (-38, -12, 22), "ForeArm": (-118, 0, 0), "Hand": (10, 0, 0)},
                l={"UpLeg": (-30, 0, -6), "Leg": (45, 0, 0), "Arm": (-42, 12, -22), "ForeArm": (-122, 0, 0), "Hand": (10, 0, 0)})
    return clip("GettingUpDown", 2.0, False,
                [(0, flat), (0.15, flat), (0.6, sit), (1.0, tuck), (1.35, squat), (1.7, rise), (2.0, guard())], "smooth")


def getup_front():
    """Lying face down, head toward +Z: push up, onto the knees, rise facing where the head was."""
    flat = pose(hip=(0, 0.17, 0), hips=(88, 0, 0), spine=(4, 0, 0), head=(-20, 0, 0),
                r={"UpLeg": (2, 0, 8), "Leg": (6, 0, 0), "Arm": (12, 0, 30), "ForeArm": (-10, 0, 0)},
                l={"UpLeg": (2, 0, -8), "Leg": (6, 0, 0), "Arm": (12, 0, -30), "ForeArm": (-10, 0, 0)})
    push = pose(hip=(0, 0.22, -0.05), hips=(80, 0, 0), spine=(-35, 0, 0), head=(-25, 0, 0),
                r={"UpLeg": (0, 0, 8), "Leg": (10, 0, 0), "Arm": (-55, 0, 15), "ForeArm": (-10, 0, 0)},
                l={"UpLeg": (0, 0, -8), "Leg": (10, 0, 0), "Arm": (-55, 0, -15), "ForeArm": (-10, 0, 0)})
    crawl = pose(hip=(0, 0.55, -0.3), hips=(72, 0, 0), spine=(-6, 0, 0), head=(-45, 0, 0),
                 r={"UpLeg": (-72, 0, 6), "Leg": (95, 0, 0), "Arm": (-66, 0, 8), "ForeArm": (-5, 0, 0)},
                 l={"UpLeg": (-72, 0, -6), "Leg": (95, 0, 0), "Arm": (-66, 0, -8), "ForeArm": (-5, 0, 0)})
    kneel = pose(hip=(0, 0.58, -0.15), hips=(30, 0, 0), spine=(15, 0, 0), head=(-20, 0, 0),
                 r={"UpLeg": (-95, 0, 8), "Leg": (115, 0, 0), "Arm": (-40, 0, 15), "ForeArm": (-60, 0, 0)},
                 l={"UpLeg": (-35, 0, -6), "Leg": (110, 0, 0), "Arm": (-40, 0, -15), "ForeArm": (-60, 0, 0)})
    rise = pose(hip=(0, 0.85, -0.04), hips=(10, 0, 0), spine=(12, 0, 0), head=(-10, 0, 0),
                r={"UpLeg": (-35, 0, 6), "Leg": (45, 0, 0), "Arm": (-38, -12, 22), "ForeArm": (-118, 0, 0), "Hand": (10, 0, 0)},
                l={"UpLeg": (-20, 0, -6), "Leg": (40, 0, 0), "Arm": (-42, 12, -22), "ForeArm": (-122, 0, 0), "Hand": (10, 0, 0)})
    return clip("GettingUpUP", 2.0, False,
                [(0, flat), (0.15, flat), (0.55, push), (1.0, crawl), (1.4, kneel), (1.72, rise), (2.0, guard())], "smooth")


def win_clip():
    def f(u):
        ph = u * math.tau
        bounce = abs(math.sin(ph))
        p = pose(hip=(0.05 * math.sin(ph), 0.94 + 0.09 * bounce, 0), hips=(0, 10 * math.sin(ph), -6 * math.sin(ph)),
                 spine=(-6, -12 * math.sin(ph), 8 * math.sin(ph)), head=(-10 + 8 * bounce, 0, -6 * math.sin(ph)),
                 r={"UpLeg": (-14 * bounce, 0, 6), "Leg": (26 * bounce + 6, 0, 0),
                    "Arm": (-150 - 25 * math.sin(ph), 0, 18), "ForeArm": (-25 - 25 * max(0.0, math.sin(ph)), 0, 0)},
                 l={"UpLeg": (-14 * bounce, 0, -6), "Leg": (26 * bounce + 6, 0, 0),
                    "Arm": (-150 + 25 * math.sin(ph), 0, -18), "ForeArm": (-25 - 25 * max(0.0, -math.sin(ph)), 0, 0)})
        return p
    return clip("Win", 1.2, True, sampled(1.2, 16, f), ground="floor")


def controllers():
    idle = idle_clip()
    walk, walk_w = walk_clips()
    jabs = jab_clips()
    swing, swing_ai = swing_clips()
    up_back, up_front = getup_back(), getup_front()
    win = win_clip()
    idle_w = clip("IdleWeapon", 2.0, True, sampled(2.0, 16, lambda u: weapon_guard(0.012 * math.cos(u * math.tau),
                                                                                          2.5 * math.sin(u * math.tau))))
    params = [{"name": "Walk", "type": "bool"}, {"name": "Weapons", "type": "bool"},
              {"name": "ItemOrPerson", "type": "float", "default": 1}, {"name": "AttackCount", "type": "float"},
              {"name": "Attack", "type": "trigger"}]

    def cond(p, mode, v=None):
        c = {"param": p, "mode": mode}
        if v is not None:
            c["value"] = v
        return c

    def build(name, jab_r, jab_l, sw):
        states = [{"name": "Idle", "clip": idle}, {"name": "Walk", "clip": walk}, {"name": "IdleWeapon", "clip": idle_w},
                  {"name": "WalkWeapon", "clip": walk_w}, {"name": "JabR", "clip": jab_r}, {"name": "JabL", "clip": jab_l},
                  {"name": "Swing", "clip": sw}, {"name": "GettingUpDown", "clip": up_back},
                  {"name": "GettingUpUP", "clip": up_front}, {"name": "Win", "clip": win}]
        trig = cond("Attack", "trigger")
        t = [
            {"from": "Any", "to": "Swing", "duration": 0.06, "toSelf": True, "conditions": [trig, cond("Weapons", "true")]},
            {"from": "Any", "to": "JabR", "duration": 0.05, "toSelf": True,
             "conditions": [trig, cond("Weapons", "false"), cond("AttackCount", "greater", 0.5)]},
            {"from": "Any", "to": "JabL", "duration": 0.05, "toSelf": True,
             "conditions": [trig, cond("Weapons", "false"), cond("AttackCount", "less", 0.5)]},
            {"from": "Idle", "to": "IdleWeapon", "duration": 0.2, "conditions": [cond("Weapons", "true")]},
            {"from": "Idle", "to": "Walk", "duration": 0.15, "conditions": [cond("Walk", "true")]},
            {"from": "Walk", "to": "WalkWeapon", "duration": 0.2, "conditions": [cond("Weapons", "true")]},
            {"from": "Walk", "to": "Idle", "duration": 0.2, "conditions": [cond("Walk", "false")]},
            {"from": "IdleWeapon", "to": "Idle", "duration": 0.2, "conditions": [cond("Weapons", "false")]},
            {"from": "IdleWeapon", "to": "WalkWeapon", "duration": 0.15, "conditions": [cond("Walk", "true")]},
            {"from": "WalkWeapon", "to": "Walk", "duration": 0.2, "conditions": [cond("Weapons", "false")]},
            {"from": "WalkWeapon", "to": "IdleWeapon", "duration": 0.2, "conditions": [cond("Walk", "false")]},
        ]
        for s in ("JabR", "JabL"):
            t.append({"from": s, "to": "Walk", "exitTime": 0.62, "duration": 0.2, "conditions": [cond("Walk", "true")]})
            t.append({"from": s, "to": "Idle", "exitTime": 0.98, "duration": 0.15})
        t.append({"from": "Swing", "to": "WalkWeapon", "exitTime": 0.7, "duration": 0.2,
                  "conditions": [cond("Walk", "true"), cond("Weapons", "true")]})
        t.append({"from": "Swing", "to": "IdleWeapon", "exitTime": 0.98, "duration": 0.15, "conditions": [cond("Weapons", "true")]})
        t.append({"from": "Swing", "to": "Idle", "exitTime": 0.98, "duration": 0.15, "conditions": [cond("Weapons", "false")]})
        for s in ("GettingUpDown", "GettingUpUP"):
            t.append({"from": s, "to": "Idle", "exitTime": 1.0, "duration": 0.2})
        write(f"Animations/{name}.controller.json",
              {"parameters": params, "defaultState": "Idle", "states": states, "transitions": t})
        return "Animations/" + name

    a = build("Fighter", jabs["JabR"], jabs["JabL"], swing)
    b = build("FighterAI", jabs["JabR_AI"], jabs["JabL_AI"], swing_ai)
    return a, b



def main():
    fighter, fighter_ai = controllers()
    model = model_template()
    write("Prefabs/AI/MC.prefab.json", model)
    write("Prefabs/Main/Player.prefab.json", player_root())
    write("Prefabs/AI/AI.prefab.json", ai_root())
    # The ring's champion reads a blow coming: its zone reaches 1.4 m further ahead, so it swings while an opponent
    # walks in, and a duel is a fight instead of a lesson (an ordinary fighter always strikes second there).
    write("Prefabs/AI/AI_Champion.prefab.json", ai_root("AI_Champion", reach=1.4))
    write("Prefabs/Weapon/Null.prefab.json", fist())
    ws = weapons()
    for n, w in ws.items():
        write(f"Prefabs/Weapon/{n}.prefab.json", w)
    hat_list, deco_list = hats(), decorations()
    for h in hat_list:
        write(f"Prefabs/Hat/{h['name']}.prefab.json", h, 1 if h["name"] in REMADE else None)
    for d in deco_list:
        write(f"Prefabs/Decorate/{d['name']}.prefab.json", d, 1 if d["name"] in REMADE else None)
    with open(os.path.join(ROOT, "Material/Items/DarkBrown.asset.json"), "w", encoding="utf-8") as f:
        f.write('{ "type": "Material", "Color": "#4e2f1a" }\n')  # the jacket's collar, hem and pockets
    write("Prefabs/Particle/BoxingFX.prefab.json", boxing_fx())
    for rel, data in MATERIALS.items():
        write(rel + ".asset.json", data)

    _ = fighter


FIGHTER_AI_CONTROLLER = "Animations/FighterAI"


def resource_entries():
    """The fighter content's entries of Datas/ResourcesInfoData (screens.py writes the file): the model, the weapons,
    the computer fighters' controller, the hats and decorations with their prices, in the content's own order."""
    hat_list, deco_list = hats(), decorations()
    return {
        "models": "Prefabs/AI/MC",
        "WeaponS": [f"Prefabs/Weapon/{n}" for n in weapons()],
        "runtimeAnimatorControllers": FIGHTER_AI_CONTROLLER,
        "Hat": [f"Prefabs/Hat/{h['name']}" for h in hat_list],
        "HatCoinS": [0, 100, 150, 200, 300, 400, 500, 650, 800][:len(hat_list)],
        "Decorate": [f"Prefabs/Decorate/{d['name']}" for d in deco_list],
        "DecorateCoinS": [0, 120, 200, 300, 450, 600][:len(deco_list)],
    }


if __name__ == "__main__":
    main()
