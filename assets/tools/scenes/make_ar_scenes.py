#!/usr/bin/env python3
"""Writes the AR scenes (the waiting scene and one scene per page) into assets/scenes.

The scene files are the source of truth; this script only keeps the page scenes alike.
Run it from anywhere: python3 assets/tools/scenes/make_ar_scenes.py
"""
import json
import os

ASSETS = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
SCENES = os.path.join(ASSETS, "scenes")

SHOWN, HIDDEN, SEEK = 9, 10, 11
ALL_BUT_HIDDEN = -1 & ~(1 << HIDDEN)          # the AR camera's own layers: everything but the hidden layer
CAMERA_MASK_WITHOUT_SEEK = ALL_BUT_HIDDEN & ~(1 << SEEK)


def origin(camera_mask=ALL_BUT_HIDDEN, camera_children=(), extra_children=()):
    """The AR origin with its image tracker, and the AR camera as its direct child."""
    return {"name": "ARSessionOrigin", "components": [
        {"type": "ArOrigin", "fields": {"camera": {"object": "ARSessionOrigin/Camera"}}},
        {"type": "ImageTracker"}],
        "children": [{"name": "Camera", "tag": "MainCamera", "components": [
            {"type": "Camera", "fields": {"clearToColour": False, "cullingMask": camera_mask, "nearClip": 0.01, "farClip": 50}},
            {"type": "CameraFeed"}], "children": list(camera_children)}] + list(extra_children)}


def ui(children):
    # The tag is how the settings bar that looks up its own objects finds the UI camera.
    return [{"name": "UICamera", "tag": "UICamera", "components": [{"type": "UiCamera"}]},
            {"name": "Canvas", "components": [{"type": "UiCanvas"}], "children": children}]


def hint_label(text):
    return {"name": "HintPanel", "components": [{"type": "SpriteWidget", "fields": {
        "atlas": "frame", "sprite": "card", "sliced": True, "anchor": "Top", "pivot": [0.5, 0], "offset": [0, 18],
        "size": [620, 64], "alpha": 0.92}}],
        "children": [{"name": "Hint", "components": [{"type": "Label", "fields": {
            "text": text, "fontSize": 26, "fillParent": True, "alignment": "Center", "tint": "#2E3A2C"}}]}]}


EMAIL_TITLE = "My dinosaur from Terralume AR"
EMAIL_MESSAGE = "<p>Look what came to life on a page of my dinosaur book!</p><p>Made with Terralume AR.</p>"


def icon_button(name, sprite, target, operation, offset, anchor="TopRight", size=80):
    return {"name": name, "components": [{"type": "Button", "fields": {
        "atlas": "menu", "sprite": sprite, "anchor": anchor, "pivot": [0.5, 0.5], "offset": offset, "size": [size, size],
        "depth": 45, "clickTargets": [{"object": target}], "clickOperations": [operation]}}]}


def settings_widgets(bar_variant):
    """The settings bar along the top right, the snapshot viewer (off screen until a snapshot slides it in), the fader."""
    home = "OnHomeMain" if bar_variant else "OnHome"
    back = {"name": "SettingsBarBack", "components": [{"type": "SpriteWidget", "fields": {
        "atlas": "menu", "sprite": "barBack", "sliced": True, "anchor": "TopRight", "pivot": [1, 0], "offset": [-4, 4],
        "size": [5 * 92 + 28, 108], "depth": 44, "alpha": 0.9}}]}
    bar = [back] + [icon_button(name, sprite, "Settings", op, [-64 - 92 * i, 58])
           for i, (name, sprite, op) in enumerate([("EmailButton", "email", "OnEmail"), ("SaveButton", "save", "OnDisk"),
                                                   ("SnapshotButton", "snapshot", "OnSnapShotSender"),
                                                   ("ResetButton", "reset", "OnReset"), ("HomeButton", "home", home)])]
    viewer = {"name": "Viewer", "tag": "snapshot", "components": [{"type": "snapShotLoader", "fields": {
        "snapShotTexture": {"object": "Canvas/Viewer/ViewerWindow/SnapshotPicture"},
        "window": {"object": "Canvas/Viewer/ViewerWindow"}}}],
        "children": [{"name": "ViewerWindow", "position": [0, 800, 0], "components": [
            {"type": "SpriteWidget", "fields": {"atlas": "menu", "sprite": "viewerFrame", "sliced": True, "anchor": "Center", "offset": [0, 50], "size": [820, 560], "depth": 50}},
            {"type": "PositionTween", "fields": {"from": [0, 800, 0], "to": [0, 0, 0], "duration": 0.45, "curve": "EaseInOut"}}],
            "children": [
                {"name": "SnapshotPicture", "components": [{"type": "TextureWidget", "fields": {
                    "anchor": "Center", "offset": [0, -38], "size": [730, 411], "preserveAspect": True, "depth": 51}}]},
                icon_button("ViewerCloseButton", "viewerClose", "Canvas/Viewer", "OnClose", [-30, 30], size=64),
                icon_button("ViewerSaveButton", "save", "Settings", "OnDisk", [-56, -62], anchor="Bottom"),
                icon_button("ViewerEmailButton", "email", "Settings", "OnEmail", [56, -62], anchor="Bottom")]}]}
    for b in viewer["children"][0]["children"][1:]:
        b["components"][0]["fields"]["depth"] = 52
    fader = {"name": "Fader", "tag": "fader", "components": [
        {"type": "Panel", "fields": {"fillParent": True, "tint": "#000000", "alpha": 0, "depth": 100}},
        {"type": "AlphaTween", "fields": {"from": 1, "to": 0, "startFactor": 1, "duration": 0.5}}]}
    return bar + [viewer, fader]


def settings(bar_variant):
    """Special pages carry the bar that finds its objects itself; the others the one the scene wires."""
    if bar_variant:
        bar = {"type": "settingsBarController", "fields": {"emailTitle": EMAIL_TITLE, "emailMessage": EMAIL_MESSAGE}}
    else:
        bar = {"type": "settingsController", "fields": {
            "fader": {"object": "Canvas/Fader"}, "UICamera": {"object": "UICamera"}, "myImage": {"object": "Canvas/Viewer"},
            "emailTitle": EMAIL_TITLE, "emailMessage": EMAIL_MESSAGE}}
    return {"name": "Settings", "components": [bar]}


def light():
    return {"name": "Directional Light", "rotation": [50, -30, 0], "components": [
        {"type": "Light", "fields": {"intensity": 1.0, "useTemperature": True, "colorTemperature": 6500}},
        {"type": "LightEstimation", "fields": {"m_CameraManager": {"object": "ARSessionOrigin/Camera"}}}]}


def page_point(u, v, height=0.0):
    """A point on the A4 page from its picture's fractions (u across from the left, v down from the top)."""
    return [round((u - 0.5) * PAGE_W, 4), height, round((0.5 - v) * PAGE_H, 4)]


def lava_glow():
    """The volcano's crater and the lava river of the Gigantosaurus page glow and flicker: the fire's light drives
    the glow's brightness (the scene itself is lit by the directional light alone)."""
    def pool(name, u, v, size, colour):
        return {"name": name, "layer": SHOWN, "position": page_point(u, v, 0.0015), "components": [
            {"type": "ShapeRenderer", "fields": {"shape": "Sphere", "size": size, "colour": colour}}]}
    river = [pool(f"River{i}", u, v, [0.05, 0.002, 0.013], "#FF6A1A78")
             for i, (u, v) in enumerate([(0.12, 0.605), (0.32, 0.595), (0.52, 0.6), (0.72, 0.6), (0.9, 0.605)])]
    return {"name": "LavaGlow", "layer": SHOWN, "components": [
        {"type": "Light", "fields": {"intensity": 3.5, "colour": "#FF8A3A"}},
        {"type": "trebleLight"}, {"type": "LightGlow"}],
        "children": [pool("Crater", 0.267, 0.27, [0.04, 0.004, 0.022], "#FFA03A96")] + river}


def bubble_layers():
    """Bubbles over the sea at three heights, each layer drifting with the tilt by its own amount, the highest
    (nearest the camera) most, so that tilting the phone (or moving the mouse) shows their depth."""
    layers = []
    spots = [(0.2, 0.4), (0.75, 0.35), (0.35, 0.6), (0.85, 0.55), (0.15, 0.75), (0.6, 0.8), (0.45, 0.45)]
    for i, (height, speed, size) in enumerate([(0.03, 0.01, 0.004), (0.05, 0.02, 0.006), (0.075, 0.03, 0.008)]):
        bubbles = [{"name": f"Bubble{j}", "layer": SHOWN,
                    "position": [p[0], 0, p[2]], "components": [
                        {"type": "ShapeRenderer", "fields": {"shape": "Sphere", "size": [size * (1 + 0.3 * (j % 3))] * 3,
                                                             "colour": "#D8F4FF80"}}]}
                   for j, (u, v) in enumerate(spots[i::2] + spots[:1]) for p in [page_point((u + 0.13 * i) % 1, v)]]
        layers.append({"name": f"BubbleLayer{i}", "layer": SHOWN, "position": [0, height, 0], "components": [
            {"type": "TrueParallax", "fields": {"Speed": speed, "MaxOffset": [0.015, 0.015, 0]}}], "children": bubbles})
    return layers


SIGN_W, SIGN_H = 0.064, 0.064 * 208 / 640   # metres; the board's picture is 640 x 208
# The corner each page's sign stands in: (edge, side), -1 left, 1 right. Where the page's title runs along the top the
# sign stands at a bottom corner, clear of the page number, over the facts; where the title runs along the bottom it
# stands at a top corner, clear of the facts. The board rises from its foot toward the page's far edge, leaning back to
# face the camera (its up is turned toward up-and-away, see name_sign), so a bottom sign's foot stands in the frame
# band and a top sign's a board's height in from the edge: either way the board stays on the paper.
SIGN_CORNER = {"Triceratops": ("bottom", -1), "Liopleurodon": ("bottom", 1), "Stegosaurus": ("top", 1),
               "Brachiosaurus": ("bottom", 1), "Plateosaurus": ("bottom", -1), "Diplodocus": ("bottom", 1),
               "Ankylosaurus": ("top", 1), "Gigantosaurus": ("bottom", 1), "Velociraptor": ("bottom", -1),
               "Pteranodon": ("top", -1)}
SIGN_INSET = 0.006


def name_sign(page, unit=1.0, height=0.0005):
    """The animal's name on a small wooden board that always turns to the camera, its foot on the page and the board
    rising from it (on the sea page it floats at the water's height, or the water would veil it). It is a sibling of
    the animal, so hiding the animal leaves it there."""
    edge, side = SIGN_CORNER[page]
    x = side * (PAGE_W / 2 - SIGN_W / 2 - 2 * SIGN_INSET)
    z = PAGE_H / 2 - SIGN_INSET - SIGN_H if edge == "top" else -(PAGE_H / 2 - SIGN_INSET)
    at = [x * unit, height * unit, z * unit]
    return {"name": "NameSign", "layer": SHOWN, "position": [round(c, 4) for c in at], "components": [
                # Up and away from the reader: the board's top leans to the far edge of the page, so it reads level
                # from a camera held high over the book as well as from one low beside it.
                {"type": "LookAtCam", "fields": {"v": [0, 1, 1]}}],
            "children": [{"name": "Board", "layer": SHOWN, "position": [0, round(SIGN_H / 2 * unit, 5), 0],
                          # Stood up to face the sign's forward (the camera), the picture's top edge up.
                          "rotation": [-90, 180, 0],
                          "components": [{"type": "PictureRenderer", "fields": {
                              "image": f"signs/{page}.png", "size": [round(SIGN_W * unit, 5), round(SIGN_H * unit, 5)]}}]}]}


def animal(page, extra=()):
    """The page's animal in its container, with the page's invisible floor and edges (the pack page: see pack())."""
    if page == "Velociraptor":
        return pack(extra)
    if page == "Liopleurodon":
        return swimmer(extra)
    kind = "egg" if page == "Pteranodon" else "crate"
    children = [creature_root(page, position=PTERANODON_NEST if page == "Pteranodon" else (0, 0, 0))]
    if kind == "crate":
        children.append(crate())
    children += page_bounds() + prints_and_template(page)
    return {"name": "Animal", "layer": SHOWN, "children": children + list(extra)}


def crate():
    """The crate the page's animal waits in, standing where the animal stands at the page's middle. Burst open, its
    walls fall flat round it and the lid lands off a corner: a footprint about 19 by 18 cm that only fits on the
    paper from its middle, which matters on the sea page, where the opened crate stays."""
    return {"name": "Crate", "layer": SHOWN, "rotation": [0, 160, 0], "components": [
        {"type": "ContainerModel", "fields": {"kind": "crate"}}]}


# ---- the creatures ----
# Page content is in metres on an A4 page; the pack page is built in larger units (PACK_UNIT) because its followers
# count their distances in whole units.

PAGE_W, PAGE_H = 0.21, 0.297
EDGE_MARGIN = 0.022      # how far inside the paper's edge the invisible walls stand
ANIMAL = "Content/Animal/rootCharacterController"
PTERANODON_NEST = (0.07, 0, -0.06)   # where the magic egg lies and the flyer hatches

# speed (m/s at full deflection), stride (m/s at which "walk" at speed 1 keeps step), turn and ease rates,
# the character capsule (radius, height), footprint toes.
SPECIES = {
    "Triceratops":   dict(speed=0.045, stride=0.0238, turn=7, ease=5, radius=0.018, height=0.05, toes=3),
    "Stegosaurus":   dict(speed=0.042, stride=0.0257, turn=6, ease=5, radius=0.015, height=0.055, toes=3),
    "Brachiosaurus": dict(speed=0.038, stride=0.0244, turn=4, ease=3, radius=0.016, height=0.09, toes=3),
    "Diplodocus":    dict(speed=0.040, stride=0.0191, turn=5, ease=4, radius=0.011, height=0.035, toes=3),
    "Plateosaurus":  dict(speed=0.055, stride=0.0487, turn=8, ease=6, radius=0.012, height=0.05, toes=3),
    "Ankylosaurus":  dict(speed=0.035, stride=0.0200, turn=5, ease=4, radius=0.022, height=0.044, toes=3),
    "Gigantosaurus": dict(speed=0.060, stride=0.0564, turn=7, ease=6, radius=0.014, height=0.055, toes=3),
    "Pteranodon":    dict(speed=0.065, stride=0.0433, turn=6, ease=4, radius=0.012, height=0.045, toes=3),
    "Liopleurodon":  dict(speed=0.055, stride=0.0305, turn=4, ease=3, radius=0.03, height=0.04, toes=0),
    "Velociraptor":  dict(speed=0.08, stride=0.0484, turn=9, ease=7, radius=0.006, height=0.028, toes=2),
}


def sound(name, clip, volume=1.0):
    return {"name": name, "components": [{"type": "AudioSource", "fields": {"clip": "sounds/" + clip, "volume": volume}}]}


def capsule(radius, height, unit=1.0):
    # The capsule's foot is at the root, so the root stands on the floor.
    return {"type": "CharacterController", "fields": {
        "radius": radius * unit, "height": height * unit, "center": [0, height * unit / 2, 0],
        "stepOffset": 0.003 * unit, "skinWidth": 0.0005 * unit}}


def feet(unit=1.0, path="Content/Animal", delay=0.3):
    return {"type": "CreatureFeet", "fields": {
        "footStep": {"object": path + "/FootprintTemplates/Footprint"}, "RootObject": {"object": path + "/Prints"},
        "footSound": "sounds/footstep.wav", "footScale": unit, "delay": delay, "triggerRadius": 0.0022}}


def creature_root(page, layer=HIDDEN, position=(0, 0, 0), yaw=140):
    """The animal's root: model, feet, capsule and controller, with its sounds as children (it starts in its container)."""
    v = SPECIES[page]
    if v["toes"] and v["height"] < 2 * v["radius"]:
        # A capsule is never shorter than its width: the platform would stretch it downward from its centre and
        # lift the animal off the paper, where its feet never touch down and leave no prints.
        raise ValueError(f"{page}: capsule height {v['height']} is less than twice its radius {v['radius']}")
    sounds = [sound("IdleSound", f"idle_{page}.wav", 0.7), sound("BiteSound", "bite.wav"), sound("RoarSound", f"roar_{page}.wav")]
    fields = {"speed": v["speed"], "gravity": 9.8, "smoothSpeed": v["ease"], "smoothDirection": v["turn"],
              "speedTrigger": v["speed"] * 0.1, "speedDivision": v["stride"],
              "idle": {"object": ANIMAL + "/IdleSound"}, "bite": {"object": ANIMAL + "/BiteSound"},
              "scream": {"object": ANIMAL + "/RoarSound"}}
    if page == "Pteranodon":
        sounds.append(sound("WingSound", "wings.wav", 0.8))
        fields.update({"canFly": True, "flySound": {"object": ANIMAL + "/WingSound"},
                       "newPosition": [0, 0.07, 0], "originalPosition": [0, 0, 0], "smoothTakeOff": 40, "smoothLand": 30})
    return {"name": "rootCharacterController", "layer": layer, "position": list(position), "rotation": [0, yaw, 0], "components": [
        {"type": "CreatureModel", "fields": {"species": page}}, feet(),
        capsule(v["radius"], v["height"]), {"type": "dinoController", "fields": fields}], "children": sounds}


def page_bounds(unit=1.0, nav=False):
    """An invisible floor under the paper and four walls standing just inside its edges."""
    w, h, m, t = PAGE_W * unit, PAGE_H * unit, EDGE_MARGIN * unit, 0.02 * unit
    def box(name, at, size, obstacle=False):
        return {"name": name, "position": at, "components": [{"type": "BoxCollider", "fields": {"size": size, "navObstacle": obstacle}}]}
    x, z, tall = w / 2 - m + t / 2, h / 2 - m + t / 2, 0.3 * unit
    walls = [box("PageFloor", [0, -t / 2, 0], [w * 2, t, h * 2]),
             box("EdgeLeft", [-x, tall / 2, 0], [t, tall, h]), box("EdgeRight", [x, tall / 2, 0], [t, tall, h]),
             box("EdgeNear", [0, tall / 2, -z], [w, tall, t]), box("EdgeFar", [0, tall / 2, z], [w, tall, t])]
    if nav:
        walls.append({"name": "Walkable", "components": [{"type": "NavArea", "fields": {"size": [w - 2 * m, h - 2 * m]}}]})
    return walls


def prints_and_template(page, unit=1.0):
    """Where prints lie (their parent sits so that a print rests just on the paper) and the print template, kept
    under a switched-off holder so that only its copies live."""
    toes = SPECIES[page]["toes"]
    return [{"name": "Prints", "position": [0, -0.0092 * unit, 0]},
            {"name": "FootprintTemplates", "active": False, "children": [
                {"name": "Footprint", "layer": SHOWN, "components": [
                    {"type": "FootprintModel", "fields": {"toes": toes, "length": 0.011 if toes == 3 else 0.007}},
                    {"type": "selfDestroyFoot", "fields": {"time": 8}}]}]}]


def crate_controller(kind="mainController", egg_path=None, extra_fields=None):
    """The crate toggle's controller with the container's two sounds."""
    egg = egg_path is not None
    fields = {"crate": {"object": egg_path or "Content/Animal/Crate"}, "character": {"object": ANIMAL},
              "crateButton": {"object": "Canvas/CrateCheckButton"},
              "crateJumpSound": {"object": "CrateController/Rattle"}, "crateExplodeSound": {"object": "CrateController/Burst"}}
    if kind == "mainController":
        fields["isEgg"] = egg
    fields.update(extra_fields or {})
    return {"name": "CrateController", "components": [{"type": kind, "fields": fields}], "children": [
        sound("Rattle", "crate_rattle.wav", 0.8), sound("Burst", "egg_crack.wav" if egg else "crate_burst.wav")]}


def creature_widgets(page, bite_targets, roar_targets):
    """The joystick at the bottom left; bite, roar and the crate toggle (and the flyer's fly toggle) at the bottom right."""
    def button(name, sprite, offset, targets, operation):
        return {"name": name, "components": [{"type": "Button", "fields": {
            "atlas": "menu", "sprite": sprite, "anchor": "BottomRight", "offset": offset, "size": [110, 110], "depth": 40,
            "clickTargets": [{"object": t} for t in targets], "clickOperations": [operation] * len(targets)}}]}

    def toggle(name, off, on, offset, targets):
        return {"name": name, "components": [{"type": "Toggle", "fields": {
            "atlas": "menu", "sprite": off, "onSprite": on, "anchor": "BottomRight", "offset": offset, "size": [110, 110],
            "depth": 40, "changeTargets": [{"object": t} for t, _ in targets], "changeOperations": [op for _, op in targets]}}]}

    joystick = {"name": "JoystickBase", "components": [{"type": "SpriteWidget", "fields": {
        "atlas": "menu", "sprite": "joystickBase", "anchor": "BottomLeft", "offset": [150, -150], "size": [220, 220],
        "depth": 40, "alpha": 0.85, "raycastTarget": False}}],
        "children": [{"name": "Joystick", "components": [
            {"type": "SpriteWidget", "fields": {"atlas": "menu", "sprite": "joystickKnob", "size": [104, 104], "depth": 41}},
            {"type": "TouchJoystick", "fields": {"radius": 70}}]}]}
    crate_targets = [("CrateController", "OnCrate")]
    widgets = [joystick,
               button("BiteButton", "bite", [-210, -80], bite_targets, "biteAction"),
               button("RoarButton", "roar", [-80, -80], roar_targets, "screamAction")]
    if page == "Pteranodon":
        # Shut in its egg, the flyer takes to the air, so it flies out at the next reveal.
        crate_targets.append((ANIMAL, "OnCrate"))
        widgets.append(toggle("flyCheckButton", "flyOff", "flyOn", [-80, -210], [(ANIMAL, "OnFly")]))
    widgets.append(toggle("CrateCheckButton", "crateOff", "crateOn", [-210, -210], crate_targets))
    return widgets


def creature_objects(page):
    """The scene-level creature objects of a page: the crate controller and the widgets' targets."""
    if page == "Velociraptor":
        return [crate_controller("velociraptorController", extra_fields={
            "crate": {"object": "Content/Pack/Crate"}, "character": {"object": "Content/Pack/Leader"},
            "slave01": {"object": "Content/Pack/Follower1"}, "slave02": {"object": "Content/Pack/Follower2"}})]
    if page == "Liopleurodon":
        return [crate_controller("mainControllerLiopleurodon")]
    if page == "Pteranodon":
        return [crate_controller(egg_path="Content/Animal/MagicEgg")]
    return [crate_controller()]


def creature_ui(page):
    if page == "Velociraptor":
        pack_members = ["Content/Pack/Leader", "Content/Pack/Follower1", "Content/Pack/Follower2"]
        return creature_widgets(page, pack_members, pack_members)
    return creature_widgets(page, [ANIMAL], [ANIMAL])


def swimmer(extra=()):
    """The reptile swims over water laid on the page; its crate stands open under the water once it is out."""
    root = creature_root("Liopleurodon")
    root["components"] = [c for c in root["components"] if c["type"] not in ("CreatureFeet",)]
    lio = next(c for c in root["components"] if c["type"] == "dinoController")
    lio["type"] = "lioController"
    root["children"].append(sound("SwimSound", "swim.wav", 0.6))
    lio["fields"]["walk"] = {"object": ANIMAL + "/SwimSound"}
    water = {"name": "Water", "layer": SHOWN, "position": [0, WATER_HEIGHT, 0], "components": [
        {"type": "WaterSurface", "fields": {"size": [PAGE_W - 0.02, PAGE_H - 0.02], "tone": "#5AA8D8"}},
        {"type": "WaterMovement", "fields": {"speed": 0.7, "alpha": 0.45, "waveScale": 3}}]}
    return {"name": "Animal", "layer": SHOWN, "children": [root, crate(), water] + page_bounds() + list(extra)}


WATER_HEIGHT = 0.017      # the swimmer's sea over its page
PACK_UNIT = 30.0          # pack page units per metre
PACK = "Content/Pack"


def pack(extra=()):
    """Three raptors in one crate, and the prey the joystick steers (tagged "Player"): a baby triceratops. The leader
    and the second follower chase it once it comes near and give up when it gets away; the first follower keeps to
    the leader. The page is built PACK_UNIT times larger than metres and the AR world scaled to match."""
    u = PACK_UNIT
    v = SPECIES["Velociraptor"]

    def raptor(name, variant, at, yaw, follower, delay):
        return {"name": name, "layer": HIDDEN, "position": [at[0] * u, 0, at[1] * u], "rotation": [0, 180 + yaw, 0], "components": [
            {"type": "CreatureModel", "fields": {"species": "Velociraptor", "variant": variant, "size": u}},
            feet(u, PACK, delay=0.25),
            {"type": "NavAgent", "fields": {"speed": 0, "acceleration": 6, "angularSpeed": 540, "stoppingDistance": 0.4, "radius": 0.3}},
            {"type": "velociraptorCharacterController", "fields": {
                "bite": {"object": f"{PACK}/{name}/BiteSound"}, "scream": {"object": f"{PACK}/{name}/RoarSound"},
                "delay": delay, "speedDoubler": 1.0 / (v["stride"] * u)}},
            follower],
            "children": [sound("BiteSound", "bite.wav", 0.8), sound("RoarSound", "roar_Velociraptor.wav", 0.9)]}

    chase = lambda near, far, speed: {"type": "AIMesh2", "fields": {"DistanceTarget": near, "DistanceeUnTarget": far, "speed": speed}}
    members = [
        raptor("Leader", 0, (0, 0.02), 0, chase(5, 7, 1.9), 0.0),
        raptor("Follower1", 1, (-0.05, -0.03), 20, {"type": "AIMesh", "fields": {
            "speed": 1.7, "_agent": {"object": PACK + "/Follower1"}, "player": {"object": PACK + "/Leader"}}}, 0.3),
        raptor("Follower2", 2, (0.05, -0.035), -25, chase(4, 6, 1.6), 0.6)]
    tri = SPECIES["Triceratops"]
    prey_path = PACK + "/rootCharacterController"
    baby = {"name": "rootCharacterController", "tag": "Player", "layer": SHOWN, "position": [0, 0, 0.09 * u], "rotation": [0, 200, 0],
            "components": [
                {"type": "CreatureModel", "fields": {"species": "Triceratops", "size": 0.45 * u}},
                feet(0.45 * u, PACK),
                capsule(tri["radius"] * 0.45, tri["height"] * 0.45, u),
                {"type": "dinoController", "fields": {
                    "speed": 0.075 * u, "gravity": 9.8 * u, "smoothSpeed": 7, "smoothDirection": 9,
                    "speedTrigger": 0.0075 * u, "speedDivision": tri["stride"] * 0.45 * u,
                    "bite": {"object": prey_path + "/BiteSound"}, "scream": {"object": prey_path + "/RoarSound"}}}],
            "children": [sound("BiteSound", "bite.wav", 0.5), sound("RoarSound", "roar_Triceratops.wav", 0.5)]}
    crate = {"name": "Crate", "layer": SHOWN, "position": [0, 0, -0.005 * u], "rotation": [0, 170, 0], "scale": u, "components": [
        {"type": "ContainerModel", "fields": {"kind": "crate"}}]}
    return {"name": "Pack", "layer": SHOWN, "children": members + [baby, crate] + page_bounds(u, nav=True)
            + prints_and_template("Velociraptor", u) + list(extra)}


def recorder():
    """Counts the page's visits and viewing time for the usage report; it takes the scene's name as the page's."""
    return {"name": "DataMining", "components": [{"type": "DataMiningRecorder"}]}


def content(tracker, children, position=(0, 0, 0)):
    return {"name": "Content", "layer": SHOWN, "position": list(position), "components": [tracker], "children": children}


def page_scene(page, variant):
    objects = []
    camera_mask = ALL_BUT_HIDDEN
    camera_children = []
    origin_children = []
    if variant == "appear_at":
        # Before the page is found the camera sees only bubbles drifting in front of it.
        camera_mask = CAMERA_MASK_WITHOUT_SEEK
        camera_children = [{"name": f"Bubble{i}", "layer": SEEK, "position": [x, y, 0.35], "components": [
            {"type": "ShapeRenderer", "fields": {"shape": "Sphere", "size": [s, s, s], "colour": "#7FC8F0C0"}}]}
            for i, (x, y, s) in enumerate([(-0.08, 0.03, 0.02), (0.05, -0.02, 0.03), (0.1, 0.06, 0.015), (-0.03, -0.07, 0.025)])]
        origin_children = [{"name": "Alignment", "children": [{"name": "AlignmentFrame"}]}]
        tracker = {"type": "AugmentedImageTrackerAppearAt", "fields": {
            "markerName": page, "alignmentObject": {"object": "ARSessionOrigin/Alignment"},
            "hideCameraLayers": True, "defaultLayerMask": camera_mask, "hiddenLayerMask": 1 << SEEK}}
        # The bubbles hang under the content itself, which is never turned, so their drift stays in the page's plane.
        body = [animal(page)] + bubble_layers() + [name_sign(page, height=WATER_HEIGHT + 0.001)]
        where = (0, 0, 0)
    elif variant == "battle":
        # Visible from the start, standing where the scene puts it (the near edge of the desk), until the page is found.
        tracker = {"type": "AugmentedImageTrackerBattle", "fields": {"markerName": page}}
        body = [animal(page), name_sign(page, PACK_UNIT)]
        where = tuple(c * PACK_UNIT for c in (0, 0.755, -0.41))   # on the near edge of the desk, in pack units
    elif variant == "magic":
        tracker = {"type": "AugmentedImageTracker", "fields": {"markerName": page, "scaleMultiplier": 1}}
        # The magic egg is also the flyer's container: it hatches the Pteranodon (see creature_objects).
        egg = {"name": "MagicEgg", "layer": SHOWN, "position": list(PTERANODON_NEST), "components": [
            {"type": "ContainerModel", "fields": {"kind": "egg"}},
            {"type": "magicScalerBig", "fields": {"pingSound": "sounds/ping.wav"}}],
            # A glowing pool round the egg's foot: drawn first, a halo round the whole egg would hide it.
            "children": [{"name": "Glow", "layer": SHOWN, "position": [0, 0.0015, 0], "components": [
                {"type": "ShapeRenderer", "fields": {"shape": "Sphere", "size": [0.075, 0.003, 0.075], "colour": "#FFE98A90"}},
                {"type": "ScaleTween", "enabled": False, "fields": {"from": [1, 1, 1], "to": [1.25, 1.25, 1.25], "duration": 0.5, "playOnStart": True, "style": "PingPong"}}]}]}
        body = [animal(page, [egg]), name_sign(page)]
        where = (0, 0, 0)
    else:
        tracker = {"type": "AugmentedImageTracker", "fields": {"markerName": page, "scaleMultiplier": 1}}
        body = [animal(page, [lava_glow()] if page == "Gigantosaurus" else []), name_sign(page)]
        where = (0, 0, 0)

    objects.append(origin(camera_mask, camera_children, origin_children))
    objects.append({"name": "ResetCamera", "components": [{"type": "ResetCamera"}]})
    objects.append({"name": "SceneLoader", "components": [{"type": "AugmentedImageSceneLoaderOriginal"}]})
    objects.append(light())
    objects.append(content(tracker, body, where))
    objects += creature_objects(page)
    objects.append(settings(variant != "plain"))
    objects.append(recorder())
    objects += ui(creature_ui(page) + settings_widgets(variant != "plain"))
    if variant == "battle":
        # The pack page counts in PACK_UNIT units per metre: the AR world is scaled to match, the camera sees as far.
        objects[0]["scale"] = PACK_UNIT
        objects[0]["children"][0]["components"][0]["fields"]["farClip"] = 50 * PACK_UNIT
    return {"objects": objects}


def ar_loader():
    objects = [origin(),
               {"name": "SceneLoader", "components": [{"type": "AugmentedImageSceneLoaderOriginal", "fields": {"neverSleep": True}}]},
               {"name": "ResetCamera", "components": [{"type": "ResetCamera"}]}]
    objects += ui([hint_label("Point the camera at a page of the book"),
                   {"name": "PageStrip", "components": [{"type": "DeskPageStrip"}]}])
    return {"objects": objects}


VARIANTS = {"Liopleurodon": "appear_at", "Velociraptor": "battle", "Pteranodon": "magic"}


def main():
    with open(os.path.join(ASSETS, "pages", "library.json")) as f:
        pages = [p["name"] for p in json.load(f)["pages"]]
    write("ARLoader", ar_loader())
    for page in pages:
        write(page, page_scene(page, VARIANTS.get(page, "plain")))


def write(name, doc):
    with open(os.path.join(SCENES, name + ".json"), "w") as f:
        json.dump(doc, f, indent=2, ensure_ascii=False)
        f.write("\n")
    print("wrote scenes/" + name + ".json")


if __name__ == "__main__":
    main()
