#!/usr/bin/env python3
"""Writes the Student Edition's scene files: the five story scenes, the two intros and the pass-throughs.

The story scenes "Novel01", "Novel02", "Novel2", "Novel" and "NovelEx" present one player; they are made
here from one description so they cannot drift apart. Edit this file, run it from anywhere
(python3 content/scenes/tools/student_scenes.py), and commit the scene files it writes. Never edit
those files by hand: the next run overwrites them.
"""
import json
import os

SCENES = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))


def obj(name, kind=None, active=True, anchor=None, pos=None, size=None, stretch=False, order=None,
        tint=None, components=None, children=None):
    o = {"name": name}
    if kind: o["kind"] = kind
    if not active: o["active"] = False
    if anchor: o["anchor"] = anchor
    if pos: o["pos"] = pos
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
               components=[{"type": "Button", "OnClick": commands}, label(text, font, color="#3a2a2a")])


def write(name, scene):
    path = os.path.join(SCENES, name + ".json")
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(json.dumps(scene, indent=1, ensure_ascii=False) + "\n")


# ---- story player --------------------------------------------------------------------------------
# Bottom of the portrait screen: the text window, with the advance button laid over it so a tap on
# the text moves on; the label sits on top. The menu and auto buttons sit at the top right, below
# the top banner.
# Above the bottom ad strip.
WINDOW = dict(anchor=[0.5, 1], pos=[0, -400])


def text_window(advance):
    return [
        obj("TextWindow", "panel", size=[1020, 440], order=20, tint="#10101cc0", **WINDOW),
        obj("Next", "button", size=[1020, 440], order=21, tint="#ffffff00",
            components=[{"type": "Button", "OnClick": [advance]}], **WINDOW),
        # The story label serves both languages: AllNovel writes the line into its source text, the
        # line-break rules wrap it, and the reveal brings it in letter by letter.
        obj("qLabel", "label", size=[940, 360], order=22,
            components=[label("", 46, "UpperLeft", "#ffffff", cls="LineBreakLabel"), {"type": "TextFader"}], **WINDOW),
    ]


def controls():
    top_right = [1, 0]
    return [
        button("Btn_Menu", ["NovelSlect.MenuOpen"], "MENU", (-120, 230), (200, 96), top_right, 30),
        # Auto covers AutoOff: switching auto on hides Auto and uncovers the button that switches it off.
        button("AutoOff", ["NovelSlect.Btn_AutoOff"], "AUTO: ON", (-350, 230), (230, 96), top_right, 30, font=34),
        button("Auto", ["NovelSlect.Btn_Auto"], "AUTO", (-350, 230), (230, 96), top_right, 31, font=34),
    ]


def menu_panel():
    return obj("MenuMode", "panel", active=False, size=[860, 760], order=40, tint="#000000d8", children=[
        obj("MenuHead", "label", pos=[0, -280], size=[700, 100], components=[label("MENU", 56, color="#ffffff")]),
        button("MenuClose", ["NovelSlect.MenuClose"], "閉じる / Close", (0, -80), (600, 120)),
        button("MenuTitle", ["GameStart.Title"], "タイトルへ / Title", (0, 100), (600, 120)),
    ])


def day3_choice():
    """The answers of the day-3 choice; the player shows them on day 3, line 33."""
    def group(name, answers, pos):
        kids = [button(n, [cmd], text, (0, -90 + 180 * k), (860, 140), font=38) for k, (n, cmd, text) in enumerate(answers)]
        return obj(name, "panel", active=False, pos=list(pos), size=[900, 380], order=35, children=kids)
    return [
        group("Btn4", [("Btn4A", "NovelSlect.Select31", "三日目 33行目 選択肢1"),
                       ("Btn4B", "NovelSlect.Select32", "三日目 33行目 選択肢2")], (0, -260)),
        group("Btn4E", [("Btn4EA", "NovelSlect.Select31", "Day 3, line 33: answer 1"),
                        ("Btn4EB", "NovelSlect.Select32", "Day 3, line 33: answer 2")], (0, -260)),
        group("LastBtn", [("LastBtnA", "NovelSlect.Select33", "三日目 33行目 選択肢3")], (0, 60)),
        group("LastBtnE", [("LastBtnEA", "NovelSlect.Select33", "Day 3, line 33: answer 3")], (0, 60)),
    ]


def story_scene(advance, background, choices):
    objects = [obj(background, "background", stretch=True, order=0)]
    objects += text_window(advance)
    objects += controls()
    if choices: objects += day3_choice()
    objects.append(menu_panel())
    objects.append(obj("SEZuroz", "sound", active=False,
                       components=[{"type": "AudioSource", "Clip": "SEZuroz", "Output": "SE"}]))
    objects.append(obj("System", components=[
        {"type": "GameStart"},
        {"type": "NovelSlect", "MenuMode": "MenuMode", "Auto": "Auto", "SEZuroz": "SEZuroz", "TextFader": "qLabel"},
        {"type": "AllNovel", "qLabel": "qLabel"},
    ]))
    objects += auto_and_sound_cues()
    return {"advance": "Next", "menu": "Btn_Menu", "objects": objects}


# ---- auto mode, voices and sound effects ---------------------------------------------------------
# Voice objects of the days, in the order NovelVoice declares them: each plays its clip when switched on.
DAY_VOICES = (
    [f"V10{k}" if k < 10 else f"V1{k}" for k in range(1, 15)]
    + [f"V20{k}" for k in range(1, 8)]
    + [f"V30{k}" for k in range(1, 8)]
    + ["V311", "V312", "V313", "V321", "V322", "V331"]
    + [f"V41{k}" for k in range(1, 5)]
    + [f"V42{k}" for k in range(1, 15)]
    + [f"V43{k}" for k in range(1, 21)]
)
EXTRA_VOICE_SOURCES = 64
EFFECT_SOURCES = 15


def sources(owner, count, output):
    # Sources on one object, played by position; clips are named after the owner and the position.
    return [{"type": "AudioSource", "Clip": f"{owner}{k:02d}", "Output": output, "PlayOnEnable": False}
            for k in range(count)]


def auto_and_sound_cues():
    """Auto mode (gated by the menu button: it shows while the player is free to read on), the voice
    objects of the days, the extra-story voice sources on NovelVoice and the effect sources on SE."""
    voices = [obj(v, "sound", active=False,
                  components=[{"type": "AudioSource", "Clip": v, "Output": "Voice", "PlayOnEnable": True}])
              for v in DAY_VOICES]
    return voices + [
        obj("NovelVoice", "sound", components=[{"type": "NovelVoice", **{v: v for v in DAY_VOICES}},
                                               *sources("NovelVoice", EXTRA_VOICE_SOURCES, "Voice")]),
        obj("SE", "sound", components=[{"type": "SE"}, *sources("SE", EFFECT_SOURCES, "SE")]),
        obj("AutoAdvance", components=[{"type": "Auto", "MenuMode": "Btn_Menu"}]),
    ]


# The days play in "Novel01" (the classroom is the days' own background); "Novel02", "Novel" and "Novel2"
# show the same player when auto mode, the clear screen or the diary load them; "Novel2" keeps itself
# loaded on a tap. The extra stories play in "NovelEx".
STORY = {
    "Novel01": ("NovelSlect.Next", "Kyoshitu", True),
    "Novel02": ("NovelSlect.Next", "Kyoshitu", True),
    "Novel": ("NovelSlect.Next", "Kyoshitu", True),
    "Novel2": ("NovelSlect.Next2", "Kyoshitu", True),
    "NovelEx": ("NovelSlect.NextEx", "Background", False),
}


# ---- intros and pass-throughs --------------------------------------------------------------------
def page(name, text, active, children=()):
    return obj(name, "page", active=active, stretch=True, order=10, children=[
        obj(name + "Text", "label", pos=[0, -100], size=[900, 400], components=[label(text, 54, color="#ffffff")]),
        *children,
    ])


def closing(name):
    # The page's closing object: it darkens over the page before the next one comes.
    return obj(name, "overlay", active=False, stretch=True, order=20, tint="#00000000",
               components=[{"type": "FadeOut", "fadeObj": name, "fadeTime": 1}])


def intro_music(clip):
    # The intro's music: a carrier that lives on into the story until a scene deletes it.
    return obj("Sound", "sound", components=[
        {"type": "Sound"}, {"type": "AudioSource", "Clip": clip, "Loop": True, "Output": "BGM", "Volume": 0}])


def novel_mae():
    pages = [page(f"canvas{k}", f"はじまり {k}/4\nIntro, page {k} of 4", k == 1, [closing(f"end{k}")]) for k in range(1, 5)]
    refs = {f"canvas{k}": f"canvas{k}" for k in range(1, 5)}
    refs.update({f"end{k}": f"end{k}" for k in range(1, 5)})
    return {"objects": [obj("Black", "background", stretch=True, tint="#000000"), *pages, intro_music("intro"),
                        obj("System", components=[{"type": "NovelMae", **refs}])]}


def ex_novel_mae():
    def extra(k):
        start = obj(f"Start0{k}", "label", active=False, pos=[0, -100], size=[900, 400],
                    components=[label(f"番外編 {k}\nExtra story {k}", 64, color="#ffffff")])
        return obj(f"canvas{k}", "page", active=False, stretch=True, order=10, children=[start, closing(f"end{k}")])
    refs = {n: n for n in ["canvas1", "Start01", "end1", "canvas2", "Start02", "end2"]}
    return {"objects": [obj("Black", "background", stretch=True, tint="#000000"), extra(1), extra(2), intro_music("extra_intro"),
                        obj("System", components=[{"type": "NovelMae", **refs}])]}


def pass_through(component):
    # Nothing to see: the next scene is asked for in the same start.
    return {"objects": [obj("Black", "background", stretch=True, tint="#000000"),
                        obj("System", components=[{"type": component}])]}


def main():
    for name, (advance, background, choices) in STORY.items():
        write(name, story_scene(advance, background, choices))
    write("NovelMae", novel_mae())
    write("ExNovelMae", ex_novel_mae())
    write("NextScene", pass_through("AdPlacement"))
    write("RoriAds", pass_through("AdPlacement"))
    write("Chash", pass_through("Chash"))


if __name__ == "__main__":
    main()
