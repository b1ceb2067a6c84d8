"""The five arenas' scenery, which tools/content/arenas.py writes into each arena's template: the island's rim and
underside, props, and the distant backdrop (clouds, hills, peaks). Every piece is a mesh with no collider, so
nothing here can touch a fighter; moving pieces carry SceneryMotion (game time). MATERIALS are the scenery's own
materials (content/Material/Arena, written by arenas.py). Nothing here writes a file."""
import math
import random

MATERIALS = {
    # name: (colour, extra fields)
    "Cloud": ("#ffffff", {"Unlit": True}),
    "CloudWarm": ("#fff1dc", {"Unlit": True}),
    "CloudNight": ("#4a3f66", {"Unlit": True}),
    "MeadowRim": ("#4f9a3e", {}),
    "MeadowRock": ("#7a5a3e", {}),
    "TreeTrunk": ("#7a5233", {}),
    "TreeLeaf": ("#3f9a4a", {}),
    "TreeLeafLight": ("#6cc35a", {}),
    "Tuft": ("#4f9e3f", {}),
    "FlowerPink": ("#ff8fb8", {}),
    "FlowerWhite": ("#ffffff", {}),
    "RingRopeRed": ("#e23b3b", {"Specular": 0.4}),
    "RingRopeWhite": ("#f4f4f4", {"Specular": 0.4}),
    "RingRopeBlue": ("#3f5fe0", {"Specular": 0.4}),
    "RingPad": ("#f2c230", {}),
    "RingStand": ("#2c2642", {}),
    "RingCrowd": ("#8a7fb8", {}),
    "RingLight": ("#fff6d8", {"Unlit": True}),
    "RingRim": ("#1f2f8f", {}),
    "IceRim": ("#ffffff", {"Specular": 0.6}),
    "IceGlint": ("#eaf7ff", {"Unlit": True}),
    "Icicle": ("#bfe4ff", {"Specular": 0.8}),
    "SnowPeak": ("#f4f8ff", {}),
    "MountainBlue": ("#6f8fb5", {}),
    "PineDark": ("#2f5f5a", {}),
    "LavaSea": ("#ff5a14", {"Unlit": True}),
    "LavaGlow": ("#d8400c", {"Emission": "#401000", "Specular": 0}),
    "VolcanoRim": ("#2a2220", {}),
    "VolcanoPeak": ("#2e2624", {}),
    "Ember": ("#ffb347", {"Unlit": True}),
    "Smoke": ("#4a3a36", {"Unlit": True}),
    "TempleRim": ("#c9962a", {"Specular": 0.5}),
    "TempleColumn": ("#f4efe2", {"Specular": 0.3}),
    "TempleRock": ("#b38f6a", {}),
    "IslandGrass": ("#7cc46a", {}),
}


def mesh(name, mesh_kind, mat, pos, scale, rot=None, motion=None):
    o = {"name": name, "position": [round(v, 3) for v in pos], "scale": [round(v, 3) for v in scale],
         "components": [{"type": "MeshRenderer", "Mesh": mesh_kind, "Material": "Material/Arena/" + mat}]}
    if rot:
        o["rotation"] = [round(v, 2) for v in rot]
    if motion:
        m = {"type": "SceneryMotion"}
        m.update(motion)
        o["components"].append(m)
    return o


def group(name, children, pos=(0, 0, 0), motion=None):
    o = {"name": name, "position": list(pos), "children": children}
    if motion:
        m = {"type": "SceneryMotion"}
        m.update(motion)
        o["components"] = [m]
    return o


def rim(w, d, mat, height=0.12, width=0.22, lip=0.35):
    """A raised band on the floor's edge and a darker lip on its sides: the edge reads from anywhere."""
    hw, hd = w / 2, d / 2
    out = []
    for i, (x, z, sx, sz) in enumerate([(0, hd - width / 2, w, width), (0, -hd + width / 2, w, width),
                                        (hw - width / 2, 0, width, d), (-hw + width / 2, 0, width, d)]):
        out.append(mesh(f"Rim{i}", "Cube", mat, (x, height / 2 - 0.04, z), (sx, height, sz)))
    return out


def underside(w, d, top_mat, deep_mat, depth=7.0, rng=None):
    """A rocky root under the island: a wide inverted cone and a few hanging rocks."""
    out = [mesh("Root", "Cone", deep_mat, (0, -1.0 - depth / 2, 0), (w * 1.05, depth, d * 1.05), rot=(180, 45, 0))]
    rng = rng or random.Random(1)
    for i in range(3):
        a = rng.uniform(0, math.tau)
        r = rng.uniform(0.2, 0.38)
        s = rng.uniform(0.9, 1.8)
        out.append(mesh(f"Hang{i}", "Cone", top_mat, (math.cos(a) * w * r, -1.6 - s, math.sin(a) * d * r),
                        (s * 1.2, s * 2.2, s * 1.2), rot=(180, 0, 0)))
    return out


def clouds(rng, n, mat, y_range, dist_range, size_range, spread=1.0, behind=False):
    out = []
    for i in range(n):
        a = rng.uniform(-0.9, 0.9) * spread + (0 if not behind else math.pi)
        r = rng.uniform(*dist_range)
        x, z = math.sin(a) * r, math.cos(a) * r
        y = rng.uniform(*y_range)
        s = rng.uniform(*size_range)
        puffs = []
        for j in range(2):
            puffs.append(mesh(f"Puff{j}", "Sphere", mat, ((j - 0.5) * s * 0.6, (0.12 if j == 1 else 0) * s, rng.uniform(-0.2, 0.2) * s),
                              (s * (1.1 if j == 1 else 0.85), s * 0.45, s * 0.7)))
        out.append(group(f"Cloud{i}", puffs, (round(x, 2), round(y, 2), round(z, 2)),
                         {"BobHeight": round(rng.uniform(0.3, 0.8), 2), "BobPeriod": round(rng.uniform(9, 16), 1),
                          "SwayWidth": round(rng.uniform(1.0, 2.5), 2), "Phase": round(rng.random(), 2)}))
    return out


def tree(name, pos, s=1.0):
    x, y, z = pos
    return group(name, [
        mesh("Trunk", "Cylinder", "TreeTrunk", (0, 0.6 * s, 0), (0.28 * s, 0.6 * s, 0.28 * s)),
        mesh("Crown", "Sphere", "TreeLeaf", (0, 1.7 * s, 0), (1.4 * s, 1.3 * s, 1.4 * s)),
        mesh("Crown2", "Sphere", "TreeLeafLight", (0.25 * s, 2.2 * s, -0.1 * s), (0.9 * s, 0.8 * s, 0.9 * s)),
    ], pos)


def floating_island(name, pos, size, top, deep, extra=None, motion=None):
    x, y, z = pos
    kids = [mesh("Top", "Cylinder", top, (0, 0, 0), (size, 0.25 * size / 2, size)),
            mesh("Under", "Cone", deep, (0, -size * 0.55, 0), (size, size, size), rot=(180, 0, 0))]
    if extra:
        kids += extra
    return group(name, kids, pos, motion)


# ---- the arenas ----------------------------------------------------------------------------------

def meadow(template):
    rng = random.Random(10)
    s = rim(11, 11, "MeadowRim") + underside(11, 11, "MeadowEarth", "MeadowRock", rng=rng)
    for i, (x, z) in enumerate([(-1.6, 2.2), (2.9, 3.4), (-3.1, -2.6), (1.2, -4.3), (4.3, -1.0), (-4.3, 0.9), (0.3, 0.9), (-1.0, -0.8)]):
        s.append(mesh(f"Tuft{i}", "Cone", "Tuft", (x, 0.1, z), (0.22, 0.22, 0.22)))
    for i, (x, z, m) in enumerate([(-2.0, 4.2, "FlowerPink"), (3.2, -2.2, "FlowerWhite"), (-4.2, -3.5, "FlowerPink"), (1.5, 2.6, "FlowerWhite")]):
        s.append(mesh(f"Bloom{i}", "Sphere", m, (x, 0.08, z), (0.22, 0.12, 0.22)))
    back = []
    back += [floating_island("IslandA", (-11, -6, 16), 5, "IslandGrass", "MeadowEarth", [tree("Tree", (0, 0.1, 0), 0.9)],
                             {"BobHeight": 0.5, "BobPeriod": 11, "Phase": 0.2}),
             floating_island("IslandB", (12, -9, 22), 6, "IslandGrass", "MeadowEarth", [tree("Tree", (-1, 0.1, 0.5), 1.1), tree("Tree2", (1.3, 0.1, -0.6), 0.8)],
                             {"BobHeight": 0.6, "BobPeriod": 13, "Phase": 0.6}),
]
    back += clouds(rng, 4, "Cloud", (-8, -2), (14, 30), (2.5, 4.5))
    return s, back


def ring(template):
    rng = random.Random(11)
    side = floor_size(template, "Floor")[0]
    half = max(abs(c["position"][0]) for c in template["children"] if c["name"].startswith("Post"))
    s = rim(side, side, "RingRim", height=0.06, width=0.18) + underside(side, side, "RingPost", "RingStand", depth=4.5, rng=rng)
    posts = [(half, half), (-half, half), (-half, -half), (half, -half)]
    ropes = [("RingRopeRed", 0.42), ("RingRopeWhite", 0.78), ("RingRopeBlue", 1.12)]
    for i in range(4):
        (x0, z0), (x1, z1) = posts[i], posts[(i + 1) % 4]
        cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
        length = math.hypot(x1 - x0, z1 - z0)
        along_x = abs(x1 - x0) > 0.1
        for mat, h in ropes:
            # Drawn only: a knocked body passes the ropes and still falls out.
            rot = (0, 0, 90) if along_x else (90, 0, 0)
            s.append(mesh(f"Rope{i}{mat[-3:]}", "Cylinder", mat, (cx, h, cz), (0.06, length / 2, 0.06), rot=rot))
    for i, (x, z) in enumerate(posts):
        s.append(mesh(f"Pad{i}", "Cube", "RingPad", (x, 0.75, z), (0.52, 0.9, 0.52)))
        s.append(mesh(f"Cap{i}", "Sphere", "RingRopeWhite", (x, 1.3, z), (0.4, 0.22, 0.4)))
    back = []
    # The hall: stands on four sides, far below and around, with the crowd, and lamps above.
    for i, (x, z, sx, sz) in enumerate([(0, 23, 42, 6), (0, -23, 42, 6), (23, 0, 6, 42), (-23, 0, 6, 42)]):
        for step in range(1 if i else 2):
            k = step * 2.2
            ox = 0 if sx > sz else (k if x > 0 else -k)
            oz = 0 if sz > sx else (k if z > 0 else -k)
            back.append(mesh(f"Stand{i}{step}", "Cube", "RingStand", (x + ox, -9 + step * 2.0, z + oz), (sx + k, 2.0, sz + k)))
        for j in range(7 if i == 0 else 0):
            t = (j - 3) / 3.3
            px = x + (t * sx / 2 if sx > sz else 0)
            pz = z + (t * sz / 2 if sz > sx else 0)
            back.append(mesh(f"Crowd{i}{j}", "Capsule", "RingCrowd", (px, -6.9, pz), (1.6, 0.8, 1.6),
                             motion={"BobHeight": 0.25, "BobPeriod": 0.9 + 0.1 * (j % 3), "Phase": round(rng.random(), 2)}))
    for i, (x, z) in enumerate([(-9, 14), (9, 14), (-14, 4), (14, 4)]):
        back.append(mesh(f"Lamp{i}", "Sphere", "RingLight", (x, 9, z), (1.2, 0.5, 1.2)))
    return s, back


def ice(template):
    rng = random.Random(12)
    s = []
    # The cross: a white frosted rim on each arm's ends and sides.
    for arm, (w, d) in enumerate([(17, 5), (5, 17)]):
        for i, r in enumerate(rim(w, d, "IceRim", height=0.1, width=0.2)):
            x, z = r["position"][0], r["position"][2]
            # Leave the inner sides (where the arms cross) bare.
            if arm == 0 and abs(z) > 0.1 and abs(x) < 0.1:
                for k, sign in enumerate((-1, 1)):
                    seg = dict(r, name=f"RimX{i}{k}", position=[sign * 5.25, r["position"][1], z], scale=[6.5, r["scale"][1], r["scale"][2]])
                    s.append(seg)
                continue
            if arm == 1 and abs(x) > 0.1 and abs(z) < 0.1:
                for k, sign in enumerate((-1, 1)):
                    seg = dict(r, name=f"RimZ{i}{k}", position=[x, r["position"][1], sign * 5.25], scale=[r["scale"][0], r["scale"][1], 6.5])
                    s.append(seg)
                continue
            s.append(dict(r, name=f"Rim{arm}{i}"))
    for i, (x, z, rot, l) in enumerate([(-6, 1.4, 10, 2.4), (6.5, -1.6, -15, 2.0), (1.4, 6.2, 80, 1.8), (-1.6, -6.8, 100, 2.2)]):
        s.append(mesh(f"Glint{i}", "Cube", "IceGlint", (x, 0.012, z), (l, 0.01, 0.08), rot=(0, rot, 0)))
    for arm, (w, d) in enumerate([(15.8, 4.0), (4.0, 15.8)]):
        for i in range(7):
            t = (i - 3) / 3.2
            x = t * w / 2 if w > d else rng.uniform(-1.4, 1.4)
            z = t * d / 2 if d > w else rng.uniform(-1.4, 1.4)
            h = rng.uniform(1.2, 2.6)
            s.append(mesh(f"Icicle{arm}{i}", "Cone", "Icicle", (x, -2.2 - h / 2, z), (0.6, h, 0.6), rot=(180, 0, 0)))
    back = []
    for i, (x, z, h) in enumerate([(-22, 50, 22), (-4, 58, 28), (18, 52, 22)]):
        back.append(mesh(f"Peak{i}", "Cone", "MountainBlue", (x, -30 + h / 2, z), (h * 1.1, h, h * 1.1)))
        back.append(mesh(f"Snow{i}", "Cone", "SnowPeak", (x, -30 + h * 0.82, z), (h * 0.42, h * 0.36, h * 0.42)))
    for i, (x, z) in enumerate([(-14, 18), (12, 26)]):
        back.append(floating_island(f"Floe{i}", (x, -10 - i * 1.5, z), 3.5 + i % 2, "SnowPeak", "Icicle",
                                    [mesh("Pine", "Cone", "PineDark", (0, 1.1, 0), (1.2, 2.2, 1.2))],
                                    {"BobHeight": 0.4, "BobPeriod": 10 + i, "Phase": 0.25 * i}))
    back += clouds(rng, 3, "Cloud", (-9, -4), (16, 30), (2.5, 4))
    return s, back


def volcano(template):
    rng = random.Random(13)
    s = rim(12.5, 12.5, "VolcanoRim", height=0.14, width=0.3) + underside(12.5, 12.5, "VolcanoRock", "VolcanoAsh", depth=7.5, rng=rng)
    for i, x in enumerate((-4.9, 4.9)):
        # The pools glow and breathe; a lip of dark rock frames each.
        s.append(mesh(f"Glow{i}", "Cube", "LavaGlow", (x, 0.045, 0), (2.0, 0.04, 2.8),
                      motion={"PulseFrom": "#300800", "PulseTo": "#a83000", "PulsePeriod": 2.2, "Phase": 0.5 * i}))
        for j, (dx, dz, sx, sz) in enumerate([(0, 1.55, 2.5, 0.3), (0, -1.55, 2.5, 0.3), (1.2, 0, 0.3, 3.4), (-1.2, 0, 0.3, 3.4)]):
            s.append(mesh(f"Lip{i}{j}", "Cube", "VolcanoAsh", (x + dx, 0.07, dz), (sx, 0.14, sz)))
    for i, z in enumerate((5.6, -5.6)):
        s.append(mesh(f"VentGlow{i}", "Cube", "LavaGlow", (0, 0.82, z), (0.5, 0.05, 0.5),
                      motion={"PulseFrom": "#200400", "PulseTo": "#b03000", "PulsePeriod": 1.3, "Phase": 0.3 * i}))
        s.append(mesh(f"Smoke{i}", "Sphere", "Smoke", (0, 2.2, z), (0.9, 0.7, 0.9),
                      motion={"BobHeight": 0.5, "BobPeriod": 3.5, "SpinSpeed": 20, "Phase": 0.5 * i}))
    for i in range(6):
        a = i * math.tau / 6 + 0.3
        s.append(mesh(f"Crack{i}", "Cube", "LavaGlow", (math.cos(a) * 2.4, 0.012, math.sin(a) * 2.4), (1.4, 0.01, 0.09), rot=(0, math.degrees(-a) + 90, 0),
                      motion={"PulseFrom": "#100000", "PulseTo": "#902000", "PulsePeriod": 2.8, "Phase": i / 6}))
    back = []
    for i, (x, z, h) in enumerate([(-22, 46, 26), (2, 56, 34), (24, 44, 24)]):
        back.append(mesh(f"Peak{i}", "Cone", "VolcanoPeak", (x, -30 + h / 2, z), (h * 1.2, h, h * 1.2)))
        back.append(mesh(f"Crater{i}", "Sphere", "LavaGlow", (x, -30 + h * 0.93, z), (h * 0.18, h * 0.05, h * 0.18),
                         motion={"PulseFrom": "#300000", "PulseTo": "#c04000", "PulsePeriod": 2.5 + i * 0.4, "Phase": i / 5}))
    for i in range(3):
        back.append(mesh(f"Ember{i}", "Sphere", "Ember", (rng.uniform(-12, 12), rng.uniform(-6, -1), rng.uniform(8, 20)), (0.3, 0.3, 0.3),
                         motion={"BobHeight": 1.5, "BobPeriod": round(rng.uniform(3, 6), 1), "SwayWidth": 1.0, "Phase": round(rng.random(), 2)}))
    back += clouds(rng, 2, "Smoke", (-10, -5), (16, 28), (3, 5))
    return s, back


def temple(template):
    rng = random.Random(14)
    s = rim(16, 9, "TempleRim", height=0.1, width=0.25) + underside(16, 9, "TempleRock", "TempleRock", depth=6.0, rng=rng)
    for i, (x, z) in enumerate([(-7.5, -4.1), (-7.5, 4.1), (7.5, -4.1), (7.5, 4.1)]):
        s.append(mesh(f"Capital{i}", "Cube", "TempleColumn", (x, 1.95, z), (0.95, 0.3, 0.95)))
        s.append(mesh(f"Plinth{i}", "Cube", "TempleColumn", (x, 0.08, z), (0.95, 0.16, 0.95)))
    back = []
    # A temple on its own rock beyond the deck: a colonnade under a roof.
    cols = []
    for i in range(6):
        x = (i - 2.5) * 2.2
        cols.append(mesh(f"Column{i}", "Cylinder", "TempleColumn", (x, 2.2, 0), (0.8, 2.2, 0.8)))
    cols.append(mesh("Steps", "Cube", "TempleColumn", (0, 0.2, 0), (14, 0.4, 4)))
    cols.append(mesh("Beam", "Cube", "TempleRim", (0, 4.6, 0), (14, 0.6, 3.4)))
    cols.append(mesh("Roof", "Cone", "TempleRim", (0, 5.6, 0), (14, 1.6, 3.6), rot=(0, 45, 0)))
    back.append(floating_island("TempleRock", (0, -12, 34), 10, "TempleColumn", "TempleRock", [group("Temple", cols, (0, 0.2, 0))],
                                {"BobHeight": 0.5, "BobPeriod": 14}))
    for i, (x, y, z) in enumerate([(-14, -6, 12), (15, -8, 14)]):
        kids = [mesh("Column", "Cylinder", "TempleColumn", (0, 1.5, 0), (0.6, 1.5, 0.6)),
                mesh("Cap", "Cube", "TempleRim", (0, 3.1, 0), (0.9, 0.25, 0.9))] if i % 2 == 0 else \
               [mesh("Broken", "Cylinder", "TempleColumn", (0.4, 0.8, 0), (0.6, 0.8, 0.6))]
        back.append(floating_island(f"Isle{i}", (x, y, z), 3.5, "TempleColumn", "TempleRock", kids,
                                    {"BobHeight": 0.6, "BobPeriod": 9 + i * 1.5, "SpinSpeed": 3 if i % 2 else -3, "Phase": i / 4}))
    back += clouds(rng, 4, "CloudWarm", (-10, -3), (12, 30), (2.5, 4.5), spread=1.3)
    return s, back


def floor_size(template, name):
    for c in template["children"]:
        if c["name"] == name:
            for comp in c.get("components", []):
                if comp["type"] == "BoxCollider":
                    return comp["Size"]
    raise KeyError(name)


# Each arena template's dressing: its name -> the function that gives its near pieces ("Scenery") and far ones
# ("Backdrop") from the template (which it reads for the floor's size).
SCENERY = {"Panet0_Meadow": meadow, "Panet1_Ring": ring, "Panet2_IceCross": ice, "Panet3_Volcano": volcano, "Panet4_SkyTemple": temple}
