#!/usr/bin/env python3
"""Writes the Student Edition's scene files: the five story scenes, the two intros and the pass-throughs.

The story scenes "Novel01", "Novel02", "Novel2", "Novel" and "NovelEx" present one player; they are made
here from one description so they cannot drift apart. Edit this file, run it from anywhere
(python3 content/scenes/tools/student_scenes.py), and commit the scene files it writes. Never edit
those files by hand: the next run overwrites them.
"""
from scene_kit import obj, label, button, overlay, music_carrier, sound_carrier, write


# ---- story player --------------------------------------------------------------------------------
# Bottom of the portrait screen: the text window, with the advance button laid over it so a tap on
# the text moves on; the label sits on top. The menu and auto buttons sit at the top right, below
# the top banner.
# Above the bottom ad strip.
WINDOW = dict(anchor=[0.5, 1], pos=[0, -400])


def text_window(advance):
    return [
        # The window, its label and the line-finished mark in one group, which the back-text button hides
        # to show the picture.
        obj("TextBox", stretch=True, children=[
            obj("TextWindow", "panel", size=[1020, 440], order=20, tint="#10101cc0", **WINDOW),
            # The story label serves both languages: AllNovel writes the line into its source text, the
            # line-break rules wrap it, and the reveal brings it in letter by letter.
            obj("qLabel", "label", size=[940, 360], order=22,
                components=[label("", 46, "UpperLeft", "#ffffff", cls="LineBreakLabel"), {"type": "TextFader"}], **WINDOW),
            obj("Usa", "label", active=False, anchor=[0.5, 1], pos=[450, -220], size=[70, 70], order=23,
                components=[label("▼", 44, color="#ffffff")]),
        ]),
        obj("Next", "button", size=[1020, 440], order=21, tint="#ffffff00",
            components=[{"type": "Button", "OnClick": [advance]}], **WINDOW),
    ]


def controls():
    top_right = [1, 0]
    return [
        button("Btn_Menu", ["NovelSlect.MenuOpen"], "MENU", (-120, 230), (200, 96), top_right, 30),
        # Auto covers AutoOff: switching auto on hides Auto and uncovers the button that switches it off.
        button("AutoOff", ["NovelSlect.Btn_AutoOff"], "AUTO: ON", (-350, 230), (230, 96), top_right, 30, font=34),
        button("Auto", ["NovelSlect.Btn_Auto"], "AUTO", (-350, 230), (230, 96), top_right, 31, font=34),
    ]


def volume_row(channel, y):
    """One volume slider: it restores the stored level into the mixer, moves it as it is dragged and is saved when let go."""
    return obj(channel + "Row", pos=[0, y], size=[760, 100], children=[
        obj(channel + "Label", "label", pos=[-290, 0], size=[180, 90], components=[label(channel, 36, color="#ffffff")]),
        obj(channel + "Slider", "slider", pos=[90, 0], size=[540, 60], components=[
            {"type": "Slider", "MinValue": -40, "MaxValue": 0,
             "OnValueChanged": [f"Volume{channel}.masterVol({channel}Slider)"], "OnRelease": [f"GameStart.{channel}SaveVolume({channel}Slider)"]},
            {"type": "Volume" + channel, "targetSlider": channel + "Slider"}]),
    ])


def menu_panel():
    # Modal: while it is open nothing under it takes a tap, and Escape or a right-click presses its close button.
    return obj("MenuMode", "panel", active=False, size=[860, 1300], order=40,
               components=[{"type": "ModalPanel", "Close": "MenuClose"}], children=[
        obj("MenuHead", "label", pos=[0, -530], size=[300, 100], components=[label("MENU", 56, color="#ffffff")]),
        # The accessibility panel, beside the heading: every other button keeps its place.
        button("MenuA11y", ["AccessibilityMenu.Open"], "アクセシビリティ", (280, -530), (240, 84), font=26),
        volume_row("BGM", -420), volume_row("SE", -310), volume_row("Voice", -200),
        button("MenuClose", ["NovelSlect.MenuClose"], "閉じる", (0, -80), (600, 96)),
        button("MenuTitle", ["GameStart.TitleScene"], "タイトルへ", (0, 30), (600, 96)),
        button("MenuBug", ["GameStart.TitterURL"], "不具合の報告", (0, 140), (600, 96), font=36),
        button("MenuReview", ["GameStart.ReviewURL"], "レビュー", (0, 250), (600, 96), font=36),
        button("MenuOther", ["GameStart.OtherTitle1URL"], "ほかのゲーム", (0, 360), (600, 96), font=36),
        button("MenuPrivacy", ["GameStart.PrivacyURL"], "プライバシーポリシー", (0, 470), (600, 96), font=36),
        button("MenuKeys", ["HelpPanel.Open"], "操作方法", (0, 580), (600, 96), font=36),
    ])


def backlog_panel():
    """The history of the lines read in this run: six rows, the newest at the bottom, each with a button
    that plays its voice again; a modal panel, so Escape and a right-click close it. It lies between the
    banner strips, above the story and below the menu."""
    rows = []
    for k in range(6):
        y = -470 + 190 * k
        rows.append(obj(f"BacklogText{k}", "label", pos=[-60, y], size=[820, 170], components=[label("", 34, "UpperLeft", "#ffffff")]))
        rows.append(button(f"BacklogVoice{k}", [f"BacklogPanel.Voice({k})"], "▶", (420, y), (110, 110), active=False, font=40))
    # Opaque, and clear of the top row of buttons: nothing of the story shows through the lines.
    return obj("Backlog", "panel", active=False, pos=[0, 40], size=[1000, 1400], order=45, tint="#0a0a14", components=[
        {"type": "ModalPanel", "Close": "BacklogClose"},
    ], children=[
        # A solid backing: the panel's own face lets the story shine through a little.
        obj("BacklogBack", "overlay", size=[1000, 1400], tint="#0d0c16"),
        obj("BacklogHead", "label", pos=[0, -630], size=[900, 90], components=[label("これまでの文章", 48, color="#ffffff")]),
        *rows,
        button("BacklogOlder", ["BacklogPanel.Older"], "▲", (-360, 630), (180, 96)),
        button("BacklogNewer", ["BacklogPanel.Newer"], "▼", (-150, 630), (180, 96)),
        button("BacklogClose", ["BacklogPanel.Close"], "×", (360, 630), (180, 96), font=48),
    ])


def comforts(keys_button, backlog=True):
    """The panels' components, on an object outside the panels so their commands find them while the
    panels are closed; the voice source plays the history's voices again."""
    parts = []
    if backlog:
        parts += [{"type": "AudioSource", "Clip": "", "Output": "Voice", "PlayOnEnable": False},
                  {"type": "BacklogPanel", "Panel": "Backlog", "VoiceSource": "Comforts", "Head": "BacklogHead"}]
    help_ = {"type": "HelpPanel", "Panel": "Help", "Text": "HelpText", "Head": "HelpHead"}
    if keys_button: help_["OpenLabel"] = keys_button
    return obj("Comforts", "sound", components=parts + [help_])


def help_panel():
    """The page of keys, over everything of the story but the banners; a modal panel."""
    return obj("Help", "panel", active=False, pos=[0, 40], size=[1000, 1400], order=60, tint="#0a0a14", components=[
        {"type": "ModalPanel", "Close": "HelpClose"},
    ], children=[
        obj("HelpBack", "overlay", size=[1000, 1400], tint="#0d0c16"),
        obj("HelpHead", "label", pos=[0, -630], size=[900, 90], components=[label("操作方法", 48, color="#ffffff")]),
        obj("HelpText", "label", pos=[0, -20], size=[920, 1100], components=[label("", 30, "UpperLeft", "#ffffff")]),
        button("HelpClose", ["HelpPanel.Close"], "×", (360, 630), (180, 96), font=48),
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


# ---- what the player stages --------------------------------------------------------------------
# Every object NovelMode switches, in layers: backgrounds at the bottom, the black screen over them,
# the heroine's pose with her expression on top of it, event pictures over the characters, diary
# pages over those, then the text window, the buttons and choices, and the screen overlays on top.
BACKGROUNDS = ["Kyoshitu", "KyoshituBoyake", "Yugure", "YugureSoto", "Ie", "Nizukuri", "Cafe", "Chika", "ChikaBoyake",
               "Densha"]
POSES = ["YokoU", "MaeU"]
EXPRESSIONS = (
    ["YAngry", "YAngryOp", "YFuan", "YFuanOp", "YSmile", "YSmileOp", "YSsmile", "YSsmileOp", "YSmile2"]
    + ["MAngryOp", "MCry", "MCryOp", "MEyeClose", "MNomal", "MNomalOp", "MSadOp", "MSmile", "MSmileOp", "MSsmile",
       "MSsmileOp"]
    + ["UAngry", "UAngryOp", "UNomal", "USadOp", "USmile", "USmileOp", "USsmile", "USsmileOp", "UTere", "UTereOp",
       "UBikkuri"]
    + ["UYuraneOp", "UYuraneAn", "UYuraneAnOp", "UYuraneKurui", "UYuraneKuruiRight", "UYuraneKuruiLeft", "UYuraneSmile",
       "UYuraneSmileOp", "UYuraneSmileOpRight", "UYuraneNiyariUp"]
    + ["UZurozBoyake", "UZurozNikkori", "UZurozNikkoriE", "UZurozBikkuri", "UZurozBikkuriE"]
)
PICTURES = (
    ["CG11", "CG12", "CG21", "CG31", "CG32", "CG33", "CG34", "CG311", "CG312", "CG313", "CG321", "CG322", "CG4"]
    + [f"CG4{k}" for k in range(1, 6)]
    + ["CG420", "CG421", "CG422", "CG423", "CG425", "CG426", "CG427", "CG428", "CG4210", "CG4211"]
    + ["CG431", "CG432", "CG433", "CG435", "CG436", "CG437"]
    + ["CGE2", "CGE11", "CGE12"] + [f"CGE2{k}" for k in range(1, 6)] + [f"CGE3{k}" for k in range(1, 4)]
    + [f"CGE4{k}" for k in range(1, 6)] + [f"CGE5{k}" for k in range(1, 4)]
)
MUSIC = ["BGM1", "BGM2", "BGM3", "BGM4", "BGM5", "BGM6", "KyoufuBGM", "FuonBGM", "ShinBGM", "HeartBGM", "FireBGM",
         "CafeBGM", "TimeBGM", "WaterBGM", "TaikutuBGM", "YakusokuBGM", "DenshaBGM", "BettrBGM", "NoukouBGM", "TitleBGM"]
# Tracks that the second carrier holds, so that they can play beside the main one or give way to it
# on their own: in the days the day-3 evening theme (it stops with the transition on line 18, before
# the next theme starts) and the fire under the fear theme at the end of branch 3; in the extra stories
# the water of the first scene (it stops as the unsettling theme starts) and the heartbeat under the clock.
SECOND_TRACKS = {"days": {"BGM2", "FireBGM"}, "extras": {"WaterBGM", "HeartBGM"}}
SOUNDS = ["BookSE", "HeartSE", "MekuriSE", "AshigeriSE"]
# Set on the player for the scenes that use them; no line switches them.
UNUSED = {"Red": "overlay", "YEyeClose": "character", "YHappen": "character", "YNomal": "character",
          "YNomalOp": "character", "MAngry": "character", "MEyeOp": "character", "MSad": "character",
          "YFuan2": "character", "MSmile2": "character", "USad": "character", "UYurane": "character",
          "UYuraneSmi": "character", "UYuraneEmiOp": "character", "UYuraneBikkuri": "character",
          "UYuraneBikkuriOp": "character", "UYuraneKurui2": "character", "UYuraneNiyari": "character",
          "UYuraneSmileOpUp": "character", "CG424": "picture", "CG434": "picture", "NizukuriSE": "sound"}
DAY_CHOICES = ["Btn1", "Btn2", "Btn3"]
EXTRA_CHOICES = [f"ExBtn{k}" for k in range(1, 7)]
CHARACTER = dict(pos=[0, 80], size=[760, 1300])


# Pictures and diary pages that come in or go with a fade on their first or last line (the character
# fade's lines that show no character): each fades only on the lines where it stands.
FADED_PICTURES = {"CG33", "CG313", "CG322", "CG435", "CGE2", "CGE52", "Nikki1", "Nikki3"}


def kyara_fade(name, seconds=0.5):
    return {"type": "KyaraFade", "fadeObj": name, "fadeTime": seconds}


def music(name, second):
    if second:
        # The second carrier plays its own source as the scene sets it up.
        return obj(name, "sound", active=False, components=[
            {"type": "Sound2"}, {"type": "AudioSource", "Clip": name, "Loop": True, "Output": "BGM", "Volume": 0.5}])
    # The main carrier fades its track in to the scene's level.
    return music_carrier(name, active=False)


def answers(group, commands, texts):
    kids = [button(f"{group}{chr(65 + k)}", commands, text, (0, -90 + 180 * k), (860, 140), font=38)
            for k, text in enumerate(texts)]
    return obj(group, "panel", active=False, pos=[0, -260], size=[900, 380], order=35, children=kids)


def choice_groups():
    groups = []
    for g in DAY_CHOICES:
        # Every choice of the days but the day-3 one goes on with the next line, whatever the answer.
        groups.append(answers(g, ["NovelSlect.ExNext"], [f"{g} 選択肢1", f"{g} 選択肢2"]))
        groups.append(answers(g + "E", ["NovelSlect.ExNext"], [f"{g}: answer 1", f"{g}: answer 2"]))
    for g in EXTRA_CHOICES:
        for suffix, texts in (("", [f"{g} 選択肢1", f"{g} 選択肢2"]), ("E", [f"{g}: answer 1", f"{g}: answer 2"])):
            name = g + suffix
            if g == "ExBtn2":
                # Her friend answers with a smile, which starts the line's timed poses.
                cmds = [f"ObjectSwitch.Off({name})", f"ObjectSwitch.On(UZurozNikkori{suffix})", "NovelSlect.ZurozSE"]
            else:
                # A choice line has no text to reveal: the label goes first, so one tap on an answer moves on.
                cmds = ["ObjectSwitch.Off(qLabel)", "NovelSlect.ZurozSE", "NovelSlect.NextEx"]
            groups.append(answers(name, cmds, texts))
    return groups


def player_objects(background):
    """The backgrounds (the scene's own one on), characters, pictures, overlays, choices, music and
    sound objects of the story, and the player itself with every reference."""
    days = background == "Kyoshitu"
    objects = []
    if not days: objects.append(obj(background, "background", stretch=True, order=0))
    objects += [obj(b, "background", active=days and b == "Kyoshitu", stretch=True, order=0) for b in BACKGROUNDS]
    # The black screen fades in and out on its own lines through a holder: a character fade tints white,
    # which would turn the overlay itself white.
    objects.append(obj("BlackFader", stretch=True, components=[kyara_fade("BlackFader")],
                       children=[overlay("Black", 2, "#000000")]))
    # The characters in one group, whose fade brings them in or takes them away on the lines that say so.
    objects.append(obj("Characters", stretch=True, components=[{"type": "KyaraFade", "fadeObj": "Characters", "fadeTime": 0.5}],
                       children=[obj(p, "character", active=False, order=10, **CHARACTER) for p in POSES]
                       + [obj(e, "character", active=False, order=11, **CHARACTER,
                              # Her side smile on the line she turns to the front: it melts into the new pose.
                              components=[{"type": "KyaraFade2", "fadeObj": e, "fadeTime": 0.3}] if e == "YSmile2" else None)
                          for e in EXPRESSIONS]))
    # Her afterimage, clear on every line: the second character fade shows it and lets it melt away on
    # the lines where she turns or leaves, over whatever the line shows. It stays outside the group, so
    # it can melt while the group fades in.
    objects.append(obj("Zanzou", "character", order=12, tint="#ffffff00", **CHARACTER,
                       components=[{"type": "KyaraFade2", "fadeObj": "Zanzou", "fadeTime": 0.5}]))
    objects += [obj(p, "picture", active=False, stretch=True, order=15,
                    components=[kyara_fade(p)] if p in FADED_PICTURES else None) for p in PICTURES]
    objects += [obj(f"Nikki{k}", "page", active=False, pos=[0, -80], size=[900, 1240], order=16,
                    components=[kyara_fade(f"Nikki{k}")] if f"Nikki{k}" in FADED_PICTURES else None) for k in range(1, 4)]
    objects.append(overlay("Chi", 17, "#a0000080"))
    objects += [obj(n, kind, active=False, order=11 if kind == "character" else 15,
                    components=[{"type": "AudioSource", "Clip": n, "Output": "SE"}] if kind == "sound" else None,
                    **(CHARACTER if kind == "character" else {"stretch": True} if kind != "sound" else {}))
                for n, kind in UNUSED.items()]
    # The back-text button opens the history; H hides the text window while held.
    objects.append(button("Btn_BackText", ["BacklogPanel.Open"], "LOG", (-580, 230), (200, 96), [1, 0], 30))
    objects += choice_groups()
    # The picture transition covers the picture as it changes; the menu button stays above it.
    objects.append(overlay("CGEnd", 25, "#000000e0"))
    objects.append(overlay("Fade1", 50, "#000000ff", components=[{"type": "Fade", "fadeObj": "Fade1", "fadeTime": 1}]))
    objects.append(overlay("Fade2", 51, "#00000000", components=[{"type": "FadeOut", "fadeObj": "Fade2", "fadeTime": 3}]))
    objects.append(overlay("FadeOut", 52, "#00000000", components=[{"type": "FadeOut", "fadeObj": "FadeOut", "fadeTime": 2}]))
    objects.append(overlay("Black2", 53, "#000000"))
    second = SECOND_TRACKS["days" if days else "extras"]
    objects += [music(m, m in second) for m in MUSIC]
    objects += [obj(s, "sound", active=False, components=[{"type": "AudioSource", "Clip": s, "Output": "SE"}]) for s in SOUNDS]

    refs = {n: n for n in ["Next", "Btn_Menu", "Btn_BackText", "Usa", "Fade1", "Fade2", "CGEnd", "Black", "Black2", "Chi"]}
    for g in DAY_CHOICES + EXTRA_CHOICES + (["Btn4", "LastBtn"] if days else []):
        refs[g] = g
        refs[g + "E"] = g + "E"
    for group in (BACKGROUNDS, POSES, EXPRESSIONS, PICTURES, MUSIC, SOUNDS, list(UNUSED)):
        refs.update({n: n for n in group})
    refs.update({f"Nikki{k}": f"Nikki{k}" for k in range(1, 4)})
    objects.append(obj("Player", components=[
        {"type": "NovelMode", "Text_": "qLabel", "TextFader_": "qLabel", **refs}]))
    return objects


def story_scene(advance, background, choices):
    objects = player_objects(background)
    objects += text_window(advance)
    objects += controls()
    if choices: objects += day3_choice()
    objects.append(menu_panel())
    objects.append(backlog_panel())
    objects.append(help_panel())
    objects.append(comforts("MenuKeys"))
    objects.append(obj("SEZuroz", "sound", active=False,
                       components=[{"type": "AudioSource", "Clip": "SEZuroz", "Output": "SE"}]))
    objects.append(obj("System", components=[
        {"type": "GameStart", "FadeOut": "FadeOut"},
        {"type": "NovelSlect", "MenuMode": "MenuMode", "Auto": "Auto", "SEZuroz": "SEZuroz", "TextFader": "qLabel"},
        {"type": "AllNovel", "qLabel": "qLabel"},
        # The menu's fixed labels in English; the four slots are the story menu's.
        {"type": "Eigo", "Txt01": "MenuBug", "Txt02": "MenuReview", "Txt03": "MenuOther", "Txt04": "MenuTitle"},
    ]))
    objects += auto_and_sound_cues()
    # Every line reloads the scene and most lines start no track: this sets the one playing on to the
    # line's level, without carrying music of its own.
    objects.append(obj("MusicLevel", components=[{"type": "SoundLevel"}]))
    return {"advance": ["Next"], "menu": "Btn_Menu", "objects": objects}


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
        obj(name + "Text", "label", pos=[0, -100], size=[900, 400], components=[label(text, 54, color="#3a2a2a")]),
        *children,
    ])


def closing(name):
    # The page's closing object: it darkens over the page before the next one comes.
    return obj(name, "overlay", active=False, stretch=True, order=20, tint="#00000000",
               components=[{"type": "FadeOut", "fadeObj": name, "fadeTime": 1}])


def intro_music(clip):
    # The extra stories' intro music: a carrier, which the intro deletes before the story starts.
    return sound_carrier(clip)


def intro_own_music(clip):
    # The day-1 intro's music ends with the intro: a carrier here would live on into the story, where
    # day 1's own track would then be thrown out as a second one.
    return obj("IntroMusic", "sound", components=[
        {"type": "AudioSource", "Clip": clip, "Loop": True, "Output": "BGM", "Volume": 0.2}])


def novel_mae():
    # The last page brings the heroine in: her picture's character fade runs in from clear.
    heroine = obj("IntroYurane", "character", pos=[0, 300], size=[620, 1000], tint="#ffffff00",
                  components=[{"type": "KyaraFade2", "fadeObj": "IntroYurane", "fadeTime": 2}])
    pages = [page(f"canvas{k}", f"はじまり {k}/4\nIntro, page {k} of 4", k == 1,
                  ([heroine] if k == 4 else []) + [closing(f"end{k}")]) for k in range(1, 5)]
    refs = {f"canvas{k}": f"canvas{k}" for k in range(1, 5)}
    refs.update({f"end{k}": f"end{k}" for k in range(1, 5)})
    return {"objects": [obj("Black", "background", stretch=True, tint="#000000"), *pages, intro_own_music("intro"),
                        obj("System", components=[{"type": "NovelMae", **refs}])]}


def ex_novel_mae():
    def extra(k):
        start = obj(f"Start0{k}", "label", active=False, pos=[0, -100], size=[900, 400],
                    components=[label(f"番外編 {k}\nExtra story {k}", 64, color="#3a2a2a")])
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
