#!/usr/bin/env python3
"""Writes the Past Edition's story scene "NovelR" and its menu "MenuR".

Every line of the Past Edition is one load of "NovelR": the scene holds every object the player
stages (backgrounds, characters and poses, event pictures, overlays, music cues, sound effects,
choice panels, the diary and its pages), all off until a line switches them on. Edit this file, run
it from anywhere (python3 content/scenes/tools/past_scenes.py), and commit the scene files it writes.
Never edit those files by hand: the next run overwrites them.

The voices and the character and picture fades inside "NovelR" come from past_media.py beside this
file, when it is there.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from student_scenes import obj, label, button, write, volume_row, backlog_panel, help_panel, comforts  # noqa: E402

try:
    import past_media  # noqa: E402
except ImportError:
    past_media = None


def seq(prefix, first, last, width=2, skip=()):
    return [f"{prefix}{k:0{width}d}" for k in range(first, last + 1) if k not in skip]


# ---- what the player stages --------------------------------------------------------------------
BACKGROUNDS = seq("Haikei", 1, 12) + ["Haikei03b"]
# The bodies stand side by side; each pose is drawn over its own body, as a child of it, so a pose
# never shows without its body and fades with it.
BODIES = {"Yurane": 0, "Rezaro": 300, "ORezaro": 300, "Dirida": -300}
POSES = {
    "Yurane": seq("Yurane", 1, 22, skip=(17, 19, 21)),
    "Rezaro": seq("Rezaro", 1, 17),
    "ORezaro": ["ORezaro02"] + seq("ORezaro", 5, 8),
    "Dirida": seq("Dirida", 1, 15) + ["Dirida19", "Dirida20"],
}
CLOSEUPS = seq("UpYurane", 1, 8)
CG_BASES = ["CG0100", "CG0200", "CG0300", "CG0400", "CG0600", "CG07a0", "CG07b0", "CG0800", "CG0900", "CG1200"]
CG_VARIANTS = {
    "CG0100": seq("CG010", 1, 4, 1), "CG0200": seq("CG020", 1, 6, 1), "CG0300": seq("CG03", 2, 10),
    "CG0400": seq("CG040", 1, 9, 1), "CG0600": seq("CG060", 1, 4, 1), "CG07a0": seq("CG07a", 1, 5, 1),
    "CG07b0": seq("CG07b", 6, 8, 1), "CG0800": seq("CG080", 1, 3, 1) + ["CG0805"], "CG0900": seq("CG090", 1, 7, 1),
    "CG1200": seq("CG120", 1, 3, 1),
}
CG_SINGLES = ["CG0501", "CG0502", "CG1000", "CG1100", "CG1300"]
OVERLAYS = {"Darkness": "#000000c0", "Darkness2": "#000000e8", "Chi01": "#a0000040", "Chi02": "#a0000070",
            "Chi03": "#a00000a0", "Chi04": "#a00000d0", "Tuchi01": "#5a4a3060", "Tuchi02": "#5a4a3090", "Tuchi03": "#5a4a30c0"}
TEXT_PICTURES = ["UreshiTxt", "YuraneTxt31"]
MUSIC = seq("Nichijo", 1, 10) + seq("Horror", 1, 4) + ["Yugure", "Car", "NikkiBGM"]
SOUNDS = ["Shinzo", "Shinzo2", "Shower", "ChiShibuki", "Mekuri", "Kaku", "BusOri", "Butukaru", "Binta", "Chikayoru",
          "Kakeru", "Beru", "Suna", "Sasaru", "Knock", "GoshiGoshi"]
STORY_CHOICES = (["Sentaku11", "Sentaku12", "Sentaku13"] + seq("Sentaku2", 1, 4, 1) + seq("Sentaku3", 1, 4, 1)
                 + seq("Sentaku4U", 1, 6, 1) + ["Sentaku4N1", "Sentaku4N2", "Sentaku4K1", "Sentaku4K2", "SentakuNG1",
                                                "SentakuNG2", "SentakuRK1", "SentakuUB1", "SentakuUB2"])
# The diary's answer panels: one command an answer.
DIARY_ANSWERS = {
    "Sentaku14": ["BtnR.DiaryBtn1", "BtnR.DiaryBtn2"],
    "Sentaku25": ["BtnR.DiaryBtn21", "BtnR.DiaryBtn22"],
    "Sentaku35": ["BtnR.DiaryBtn31", "BtnR.DiaryBtn32", "BtnR.DiaryBtn33"],
}
PAGES = (seq("Diary1", 1, 3, 1)
         + [f"Diary{d}{b}{p}" for d, b in ((2, 1), (2, 2), (3, 1), (3, 2), (3, 3), (4, 1), (4, 2)) for p in (1, 2, 3)]
         + ["Diary521", "Diary522"])
CHARACTER = dict(pos=[0, 60], size=[640, 1300])
# Layers, bottom to top (a child's order adds to its parent's): backgrounds 0, bodies 10 with their
# poses 11, close-ups 12, event pictures 15 with their variants 16, overlays 18, the frame 19, the diary
# 30 to 33, choices 35, the text window 36 to 39 (over the diary, which some story lines show under
# their text; the whole-screen tap target lies above the diary, so a tap on the page reads on), buttons
# 40, the opening and closing fades 50 and 51.
BOTTOM = dict(anchor=[0.5, 1], pos=[0, -400])


def music(name):
    # A cue holds a Past Edition carrier; its track is on the child "BGM", which the carrier fades in.
    return obj(name, "sound", active=False, components=[{"type": "SoundR"}], children=[
        obj("BGM", "sound", components=[{"type": "AudioSource", "Clip": name, "Loop": True, "Output": "BGM", "Volume": 0}])])


def choice_panel(name, commands, texts):
    kids = [button(f"{name}{chr(65 + k)}", [cmd], text, (0, -180 * (len(texts) - 1) / 2 + 180 * k), (860, 140), font=38)
            for k, (cmd, text) in enumerate(zip(commands, texts))]
    return obj(name, "panel", active=False, pos=[0, -200], size=[900, 180 * len(texts) + 40], order=35, children=kids)


def choices():
    panels = []
    for c in STORY_CHOICES:
        # Every option of a story choice reads on with the next line.
        panels.append(choice_panel(c, ["BtnR.SentakuNext"] * 2, [f"{c} 選択肢{k}" for k in (1, 2)]))
        panels.append(choice_panel(c + "E", ["BtnR.SentakuNext"] * 2, [f"{c}: answer {k}" for k in (1, 2)]))
    for c, commands in DIARY_ANSWERS.items():
        n = len(commands)
        panels.append(choice_panel(c, commands, [f"{c} 日記の返事{k}" for k in range(1, n + 1)]))
        panels.append(choice_panel(c + "E", commands, [f"{c}: diary answer {k}" for k in range(1, n + 1)]))
    return panels


def overlay(name, order, tint, active=False, components=None):
    return obj(name, "overlay", active=active, stretch=True, order=order, tint=tint, components=components)


def characters():
    bodies = {body: obj(body, "character", active=False, order=10, pos=[x, 60], size=CHARACTER["size"],
                children=[obj(p, "character", active=False, stretch=True, order=1) for p in POSES[body]])
              for body, x in BODIES.items()}
    closeups = [obj(c, "character", active=False, order=12, pos=[0, 0], size=[1080, 1500]) for c in CLOSEUPS]
    return (faded("KyaraFadeRU", [bodies["Yurane"]] + closeups) + faded("KyaraFadeRN", [bodies["Rezaro"], bodies["ORezaro"]])
            + faded("KyaraFadeRK", [bodies["Dirida"]]))


def pictures():
    out = []
    for base in CG_BASES:
        # A variant is drawn over its base, as a child of it.
        out.append(obj(base, "picture", active=False, stretch=True, order=15,
                       children=[obj(v, "picture", active=False, stretch=True, order=1) for v in CG_VARIANTS[base]]))
    out += [obj(s, "picture", active=False, stretch=True, order=15) for s in CG_SINGLES]
    return faded("KyaraFadeRCG", out)


def diary():
    # The open book, a page picture on it, the page text over the page, and the text pictures.
    kids = [obj(p, "page", active=False, pos=[0, 0], size=[900, 1240], order=1) for p in PAGES]
    kids += [obj(t + suffix, "picture", active=False, pos=[0, 200], size=[760, 300], order=2)
             for t in TEXT_PICTURES for suffix in ("", "E")]
    kids += [
        obj("DiaryText", "label", pos=[0, -120], size=[780, 900], order=3,
            components=[label("", 44, "UpperLeft", "#3a2a2a", cls="LineBreakLabel"), {"type": "TextFader"}]),
        obj("DiaryTextE", "label", pos=[0, -120], size=[780, 900], order=3,
            components=[label("", 40, "UpperLeft", "#3a2a2a")]),
    ]
    return obj("Diary", "panel", active=False, pos=[0, -80], size=[960, 1320], order=30, tint="#f4ecd8", children=kids)


def story_interface():
    """The text window with both labels and the line-finished mark, the whole-screen tap target and the
    menu button, in one group that choice, diary and interlude lines hide."""
    window = obj("AllText", stretch=True, children=[
        obj("TextWindow", "panel", size=[1020, 440], order=36, tint="#10101cc0", **BOTTOM),
        obj("qLabel", "label", size=[940, 360], order=38,
            components=[label("", 46, "UpperLeft", "#ffffff", cls="LineBreakLabel"), {"type": "TextFader"}], **BOTTOM),
        obj("qLabelE", "label", size=[940, 360], order=38,
            components=[label("", 42, "UpperLeft", "#ffffff"), {"type": "TextFaderE"}], **BOTTOM),
        obj("Usa", "label", active=False, anchor=[0.5, 1], pos=[450, -220], size=[70, 70], order=39,
            components=[label("▼", 44, color="#ffffff")]),
    ])
    # The tap target covers the screen; the menu button sits above it at the top right.
    next_page = obj("NextPage", "button", active=False, stretch=True, order=37, tint="#ffffff00",
                    components=[{"type": "Button", "OnClick": ["BtnR.NextPage"]}])
    menu = button("Menu", ["GameStart.MunuGo"], "MENU", (-120, 230), (200, 96), [1, 0], 40)
    # The history of the lines read, beside the menu button.
    log = button("BtnLog", ["BacklogPanel.Open"], "LOG", (-350, 230), (200, 96), [1, 0], 40)
    return obj("AllGamen", stretch=True, children=[window, next_page, menu, log])


def media():
    """The voice objects that past_media.py adds to the scene, and its picture fades, when it is there."""
    if past_media is None:
        return []
    return past_media.voice_objects()


def faded(fade, children):
    # Each picture fade tints a group that holds the pictures it fades.
    return [past_media.fade_group(fade, children)] if past_media is not None else children


def refs_of(names):
    return {n: n for n in names}


def novel_r():
    staged = []
    staged += [obj(b, "background", active=False, stretch=True, order=0) for b in BACKGROUNDS]
    staged += characters()
    staged += pictures()
    staged += [overlay(n, 18, tint) for n, tint in OVERLAYS.items()]
    # The picture frame: an empty frame over the picture that the staging shakes.
    staged.append(overlay("Fuchi", 19, "#00000000", active=True))
    staged.append(diary())
    staged += [music(m) for m in MUSIC]
    staged += [obj(s, "sound", active=False, components=[{"type": "AudioSource", "Clip": s, "Output": "SE"}]) for s in SOUNDS]

    interface = [
        story_interface(),
        button("BtnDiary", ["BtnR.DiaryNext"], "つぎへ / Next", (-200, -260), (340, 110), [1, 1], 36, active=False),
        # The skip button stands outside the story interface, so it is there on every line of day 3.
        button("Skip", ["BtnR.Skip"], "SKIP", (140, 230), (200, 96), [0, 0], 40, active=False),
    ]
    interface += choices()
    interface += [
        overlay("FadeStart", 50, "#000000ff", components=[{"type": "Fade", "fadeObj": "FadeStart", "fadeTime": 1}]),
        overlay("FadeEnd", 51, "#00000000", components=[{"type": "FadeOut", "fadeObj": "FadeEnd", "fadeTime": 1.5}]),
    ]

    refs = {"qLabel": "qLabel", "qLabelE": "qLabelE", "TextFader": "qLabel", "TextFaderE": "qLabelE",
            "DiaryText": "DiaryText", "DiaryTextE": "DiaryTextE", "TextFaderD": "DiaryText"}
    refs.update(refs_of(["FadeStart", "FadeEnd", "Usa", "AllText", "NextPage", "Menu", "Fuchi", "AllGamen", "Skip",
                         "BtnDiary", "Diary"]))
    refs.update(refs_of(BACKGROUNDS + list(BODIES) + [p for ps in POSES.values() for p in ps] + CLOSEUPS + CG_BASES
                        + [v for vs in CG_VARIANTS.values() for v in vs] + CG_SINGLES + list(OVERLAYS)
                        + [t + s for t in TEXT_PICTURES for s in ("", "E")] + MUSIC + SOUNDS + PAGES))
    refs.update(refs_of(STORY_CHOICES + list(DIARY_ANSWERS)))
    refs.update(refs_of([c + "E" for c in STORY_CHOICES + list(DIARY_ANSWERS)]))
    # The player comes first: its start puts the line in place before any other component of the scene reads it.
    player = obj("Player", components=[{"type": "NovelR", **refs}])
    system = obj("System", components=[
        {"type": "GameStart"},
        {"type": "BtnR", "TextFader": "qLabel", "TextFaderE": "qLabelE"},
    ])
    objects = [player] + staged + interface + media() + [backlog_panel(), help_panel(), comforts(None), system]
    if past_media is not None and hasattr(past_media, "picture_fades"):
        # The event-picture fade also acts on a few backgrounds, overlays and the diary.
        past_media.picture_fades(objects)
    return {"advance": ["NextPage", "BtnDiary"], "menu": "Menu", "objects": objects}


def menu_r():
    panel = obj("MenuPanel", "panel", size=[860, 1200], order=10, children=[
        obj("MenuHead", "label", pos=[0, -480], size=[700, 100], components=[label("MENU", 56, color="#ffffff")]),
        volume_row("BGM", -340), volume_row("SE", -220), volume_row("Voice", -100),
        button("MenuBack", ["GameStart.MunuBack"], "もどる / Back", (0, 90), (600, 120)),
        button("MenuTitle", ["GameStart.TitleR"], "タイトルへ / Title", (0, 250), (600, 120)),
        button("MenuPrivacy", ["GameStart.PrivacyURL"], "プライバシーポリシー", (0, 410), (600, 110), font=36),
        button("MenuKeys", ["HelpPanel.Open"], "操作方法", (0, 540), (600, 110), font=36),
    ])
    return {"menu": "MenuBack", "objects": [
        obj("Black", "background", stretch=True, tint="#000000"),
        panel,
        help_panel(),
        comforts("MenuKeys", backlog=False),
        obj("System", components=[{"type": "GameStart"}]),
    ]}


def main():
    write("NovelR", novel_r())
    write("MenuR", menu_r())


if __name__ == "__main__":
    main()
