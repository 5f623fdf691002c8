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


def animal(page, extra=()):
    """The page's animal standing on the paper (the pack page holds three raptors), facing the reader."""
    if page == "Velociraptor":
        members = [{"name": f"Raptor{v}", "layer": SHOWN, "position": [x, 0, z], "rotation": [0, 180 + yaw, 0], "components": [
            {"type": "CreatureModel", "fields": {"species": page, "variant": v}}]}
            for v, (x, z, yaw) in enumerate([(0, 0.02, 0), (-0.05, -0.03, 20), (0.05, -0.035, -25)])]
        return {"name": "Pack", "layer": SHOWN, "children": members + list(extra)}
    return {"name": "Animal", "layer": SHOWN, "children": [
        {"name": page, "layer": SHOWN, "rotation": [0, 140, 0], "components": [   # three-quarters towards the reader
            {"type": "CreatureModel", "fields": {"species": page}}]}] + list(extra)}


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
        body = [animal(page)]
        where = (0, 0, 0)
    elif variant == "battle":
        # Visible from the start, standing where the scene puts it (the near edge of the desk), until the page is found.
        tracker = {"type": "AugmentedImageTrackerBattle", "fields": {"markerName": page}}
        body = [animal(page)]
        where = (0, 0.755, -0.41)   # on the near edge of the desk
    elif variant == "magic":
        tracker = {"type": "AugmentedImageTracker", "fields": {"markerName": page, "scaleMultiplier": 1}}
        egg = {"name": "MagicEgg", "layer": SHOWN, "position": [0.07, 0.02, -0.06], "components": [
            {"type": "ShapeRenderer", "fields": {"shape": "Sphere", "size": [0.03, 0.04, 0.03], "colour": "#F2D16B"}},
            {"type": "magicScalerBig", "fields": {"pingSound": "sounds/ping.wav"}}],
            "children": [{"name": "Glow", "layer": SHOWN, "components": [
                {"type": "ShapeRenderer", "fields": {"shape": "Sphere", "size": [0.036, 0.048, 0.036], "colour": "#FFF3B040"}},
                {"type": "ScaleTween", "enabled": False, "fields": {"from": [1, 1, 1], "to": [1.25, 1.25, 1.25], "duration": 0.5, "playOnStart": True, "style": "PingPong"}}]}]}
        body = [animal(page, [egg])]
        where = (0, 0, 0)
    else:
        tracker = {"type": "AugmentedImageTracker", "fields": {"markerName": page, "scaleMultiplier": 1}}
        body = [animal(page)]
        where = (0, 0, 0)

    objects.append(origin(camera_mask, camera_children, origin_children))
    objects.append({"name": "ResetCamera", "components": [{"type": "ResetCamera"}]})
    objects.append({"name": "SceneLoader", "components": [{"type": "AugmentedImageSceneLoaderOriginal"}]})
    objects.append(light())
    objects.append(content(tracker, body, where))
    objects.append(settings(variant != "plain"))
    objects += ui(settings_widgets(variant != "plain"))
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
