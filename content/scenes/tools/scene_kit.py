"""The building blocks the scene generators share: scene objects, labels, buttons, overlays, music
carriers, and the writer that puts a scene into content/scenes/NAME.json.

A module to import, not to run: the generators next to it import it by name (python puts a script's
own folder first on its path).
"""
import json
import os

SCENES = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))

# The dark ink of the buttons' labels.
INK = "#3a2a2a"


def obj(name, kind=None, active=True, anchor=None, pos=None, pivot=None, size=None, stretch=False, order=None,
        tint=None, components=None, children=None):
    o = {"name": name}
    if kind: o["kind"] = kind
    if not active: o["active"] = False
    if anchor: o["anchor"] = anchor
    # Positions worked out from field units come out as long fractions: a thousandth of a pixel is enough.
    if pos: o["pos"] = [round(pos[0], 3), round(pos[1], 3)]
    if pivot: o["pivot"] = pivot
    if size: o["size"] = size
    if stretch: o["stretch"] = True
    if order is not None: o["order"] = order
    if tint: o["tint"] = tint
    if components: o["components"] = components
    if children: o["children"] = children
    return o


def label(text, size=44, align="MiddleCenter", color=None, cls="Label"):
    c = {"type": cls}
    c["GetText" if cls == "LineBreakLabel" else "Text"] = text
    c["FontSize"] = size
    c["Alignment"] = align
    if color: c["Color"] = color
    return c


def button(name, commands, text, pos, size=(420, 110), anchor=None, order=None, active=True, font=40):
    return obj(name, "button", active=active, anchor=anchor, pos=list(pos), size=list(size), order=order,
               components=[{"type": "Button", "OnClick": commands}, label(text, font, color=INK)])


def overlay(name, order, tint, active=False, components=None):
    return obj(name, "overlay", active=active, stretch=True, order=order, tint=tint, components=components)


def music_carrier(name, active=True):
    # A main carrier: it takes its shared source from the child "Sound", survives reloads of its own
    # scene, and a copy started while it is live goes at once, so the track plays on.
    return obj(name, "sound", active=active, components=[{"type": "Sound"}], children=[
        obj("Sound", "sound", components=[{"type": "AudioSource", "Clip": name, "Loop": True, "Output": "BGM", "Volume": 0}])])


def sound_carrier(clip):
    """The main music carrier that is itself the object called "Sound", so it takes its own source."""
    return obj("Sound", "sound", components=[
        {"type": "Sound"}, {"type": "AudioSource", "Clip": clip, "Loop": True, "Output": "BGM", "Volume": 0}])


def write(name, scene):
    path = os.path.join(SCENES, name + ".json")
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(json.dumps(scene, indent=1, ensure_ascii=False) + "\n")
