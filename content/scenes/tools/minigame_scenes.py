#!/usr/bin/env python3
"""Writes the mini-games' scene files: the arrow-dodge field "MiniGame" and its result "MiniEnd", the dice
days game "Game" and its results "MiniScore" (lost) and "MiniScore2" (won).

The labels are Japanese; their English texts are in content/text/interface/en.json under "labels", by scene
and object name, and the scenes' Eigo component writes them when English is chosen.

Edit this file, run it from anywhere (python3 content/scenes/tools/minigame_scenes.py), and commit the
scene files it writes. Never edit those files by hand: the next run overwrites them.
"""
import scene_kit
from scene_kit import obj, label, overlay, write
from scene_kit import sound_carrier as music

# The arrow-dodge field is measured in units: origin at the centre of the screen, y up, 192 pixels to a
# unit (FieldSpace in the game). Scene positions are pixels with y down.
UNIT = 192
LIGHT = "#f4eef8"


def field(x, y):
    """Pixel position of a point of the arrow-dodge field."""
    return [x * UNIT, -y * UNIT]


def text_obj(name, text, pos, size, font=44, color=LIGHT, order=10, active=True):
    return obj(name, "label", active=active, pos=pos, size=size, order=order, components=[label(text, font, color=color)])


def band(name, pos, size, order=4):
    """A dark translucent band behind light text, so it reads on any art under it."""
    return obj(name, "overlay", pos=list(pos), size=list(size), order=order, tint="#00000080")


def button(name, commands, text, pos, size=(420, 110), active=True, font=40):
    # The mini-games' buttons stand over everything else on their screens.
    return scene_kit.button(name, commands, text, pos, size, order=20, active=active, font=font)


def fade_out(fade_time=2):
    return overlay("FadeOut", 100, "#00000000", components=[{"type": "FadeOut", "fadeObj": "FadeOut", "fadeTime": fade_time}])


# ---- arrow dodge -------------------------------------------------------------------------------
# The upper part of the screen is the field (y from 5 at the top edge down to -0.8, where falling arrows
# leave); the direction pad sits below it, clear of the bottom ad strip.
FIELD_TOP, FIELD_BOTTOM = 5.0, -0.8

# Which generators each phase holds: (generator, template, first-arrow delay offset). Two phases are on at
# any time; the pressure grows every 10 seconds, and from 70 seconds on P8 and P9 stay.
PHASES = {
    "P1": [("ArrowGenerator", "Arrow", 0)],
    "P2": [("ArrowGenerator", "Arrow", -0.55)],
    "P3": [("ArrowGenerator", "Arrow", -0.3), ("ArrowGenerator2", "Arrow2", 0)],
    "P4": [("ArrowGenerator", "Arrow", -0.8), ("ArrowGenerator3", "Arrow3", -0.4)],
    "P5": [("ArrowGenerator", "Arrow", 0), ("ArrowGenerator", "Arrow", -0.5), ("ArrowGenerator2", "Arrow2", -0.2)],
    "P6": [("ArrowGenerator", "Arrow", -0.25), ("ArrowGenerator2", "Arrow2", -0.6), ("ArrowGenerator3", "Arrow3", 0)],
    "P7": [("ArrowGenerator", "Arrow", 0), ("ArrowGenerator", "Arrow", -0.5), ("ArrowGenerator2", "Arrow2", -0.3),
           ("ArrowGenerator3", "Arrow3", -0.8)],
    "P8": [("ArrowGenerator", "Arrow", -0.2), ("ArrowGenerator", "Arrow", -0.7), ("ArrowGenerator2", "Arrow2", 0),
           ("ArrowGenerator3", "Arrow3", -0.5)],
    "P9": [("ArrowGenerator", "Arrow", -0.4), ("ArrowGenerator", "Arrow", -0.9), ("ArrowGenerator2", "Arrow2", -0.7),
           ("ArrowGenerator3", "Arrow3", -0.2)],
}


def arrow_template(name, turn, glyph, size):
    # Templates are switched off: only their copies fly. A side arrow's template is turned to fly across.
    return obj(name, "picture", active=False, size=size, order=30, tint="#ffd0d8",
               components=[{"type": "ArrowCntroller", "Turn": turn}, label(glyph, 56, color="#802030")])


def phase(name, generators):
    comps = [{"type": g, "arrowPrefab": t, "delta": d} for g, t, d in generators]
    return obj(name, active=name in ("P1", "P2"), components=comps)


def mini_game():
    field_height = (FIELD_TOP - FIELD_BOTTOM) * UNIT
    pad_y = 500
    objects = [
        obj("Haikei", "background", stretch=True),
        # The field's art comes in from clear when the scene starts (the character fade's rule for this scene).
        obj("Field", "background", pos=[0, -(FIELD_TOP + FIELD_BOTTOM) / 2 * UNIT], size=[1080, field_height], order=1,
            components=[{"type": "KyaraFade", "fadeObj": "Field", "fadeTime": 1.5}]),
        band("ClockBand", [0, -700], [1040, 200]),
        text_obj("TimeCaption", "タイム", [-260, -740], [380, 60], 34, order=5),
        text_obj("TimeText", "0", [-260, -660], [380, 110], 84, order=5),
        text_obj("HighCaption", "ベスト", [260, -740], [380, 60], 34, order=5),
        text_obj("HighText", "0", [260, -660], [380, 110], 84, order=5),
        obj("ziki", "character", pos=field(0, 0), size=[100, 100], order=40, components=[{"type": "PlayerController"}]),
        arrow_template("Arrow", 0, "↓", [48, 140]),
        arrow_template("Arrow2", -90, "←", [140, 48]),
        arrow_template("Arrow3", 90, "→", [140, 48]),
    ]
    objects += [phase(n, g) for n, g in PHASES.items()]
    objects += [
        obj("Clock", components=[
            {"type": "Time60", "text": "TimeText", "highText": "HighText",
             **{f"P{k}": f"P{k}" for k in range(1, 10)}},
            {"type": "AudioSource", "Clip": "MiniStart1", "Output": "SE", "PlayOnEnable": False},
            {"type": "AudioSource", "Clip": "MiniStart2", "Output": "SE", "PlayOnEnable": False}]),
        # The direction pad; the window's arrow keys and WASD press these buttons by name.
        button("UpButton", ["PlayerController.UpButton"], "▲", (0, pad_y - 165), (220, 150), font=64),
        button("DownButton", ["PlayerController.DownButton"], "▼", (0, pad_y + 165), (220, 150), font=64),
        button("LeftButton", ["PlayerController.LeftButton"], "◀", (-250, pad_y), (220, 150), font=64),
        button("RightButton", ["PlayerController.RightButton"], "▶", (250, pad_y), (220, 150), font=64),
        # Leaving mid-run: no result, straight back to the title and its own music.
        button("BackButton", ["Sound.DeleteInstance", "GameStart.Title"], "もどる", (-380, 720), (260, 90), font=34),
        music("minigame"),
        obj("System", components=[{"type": "GameStart"}, {"type": "Eigo"}]),
    ]
    return {"menu": "BackButton", "objects": objects}


def mini_end():
    # No "advance": a player clicking the direction pad when the arrow hits would start the next run
    # before seeing this one's result. Retry takes its own button.
    return {"menu": "TitleButton", "objects": [
        obj("Background", "background", stretch=True),
        band("ResultBand", [0, -250], [960, 640], order=5),
        text_obj("ResultLabel", "", [0, -380], [900, 360], 120, order=10),
        text_obj("BestCaption", "ベスト", [0, -110], [600, 70], 40, order=10),
        text_obj("BestLabel", "", [0, -20], [600, 110], 80, order=10),
        button("RetryButton", ["GameStart.MiniGame"], "もういちど", (0, 330), (480, 120), font=44),
        # The run's music stops at the press; the title starts its own after the fade.
        button("TitleButton", ["Sound.DeleteInstance", "Clear.TitleScene"], "タイトルへ", (0, 490), (480, 120), font=44),
        fade_out(),
        obj("System", components=[
            {"type": "GameStart", "FadeOut": "FadeOut"},
            {"type": "Clear", "FadeOut": "FadeOut", "text": "ResultLabel", "highText": "BestLabel", "T3": 3},
            {"type": "Move", "Obj": "ResultLabel"}, {"type": "Eigo"}]),
    ]}


# ---- dice days ---------------------------------------------------------------------------------
RULES = ("50日を生きのびよう。毎日ひとつダイスをふります。\n"
         "３面：１・２で好感度 －１、３でそのまま。\n"
         "１０面：１〜３で －３、４〜６でそのまま、７〜９で ＋１、１０で －１０。\n"
         "１００面：１〜３３で死、３４〜６６で ＋１、６７〜９９で ＋３、１００で ＋３０。\n"
         "好感度が０になったら終わり。")


def game():
    def counter(caption, name, x):
        return [text_obj(name + "Caption", caption, [x, -730], [330, 60], 32, order=10),
                text_obj(name, "0", [x, -650], [330, 100], 76, order=10)]

    objects = [obj("Background", "background", stretch=True)]
    # The heroine's picture by score: high, middle, low.
    objects += [obj(f"Dankai{k}", "character", active=False, pos=[0, -230], size=[560, 720], order=5) for k in (1, 2, 3)]
    objects.append(band("CounterBand", [0, -690], [1040, 200]))
    objects.append(band("SaikoroBand", [0, 190], [1000, 120]))
    objects += counter("にちめ", "Nichime", -340)
    objects += counter("のこり", "AtoNichi", 0)
    objects += counter("好感度", "Tairyoku", 340)
    objects += [
        text_obj("Saikoro", "ダイスをえらんでね", [0, 190], [980, 110], 50, order=10),
        # A pressed die also hides the way out until the next day: a roll left pending would be dropped unplayed.
        button("Futuu", ["Botton.Futuu", "ObjectSwitch.Off(BackButton)"], "３面ダイス", (-350, 370), (320, 140), font=44),
        button("Futuu2", ["Botton.Futuu2", "ObjectSwitch.Off(BackButton)"], "１０面ダイス", (0, 370), (320, 140), font=44),
        button("Futuu3", ["Botton.Futuu3", "ObjectSwitch.Off(BackButton)"], "１００面ダイス", (350, 370), (320, 140), font=44),
        button("Setumei", ["Botton.Open"], "せつめい", (-350, 550), (320, 110), font=34),
        # The bonus is taken once: the button hides itself after its command.
        button("Shi", ["Botton.Shi", "ObjectSwitch.Off(Shi)"], "ボーナス", (0, 550), (320, 110), active=False, font=34),
        button("BackButton", ["Sound.DeleteInstance", "GameStart.Title"], "もどる", (350, 550), (320, 110), font=34),
        # Dims the screen while a roll is pending; no other roll is taken meanwhile.
        obj("Fade", "overlay", active=False, stretch=True, order=50, tint="#00000066"),
        # A modal panel: Escape or a right-click closes it, and the buttons under it take no click meanwhile.
        obj("SetumeiFutuu", "panel", active=False, size=[940, 1100], order=60,
            components=[{"type": "ModalPanel", "Close": "CloseButton"}], children=[
            obj("SetumeiText", "label", pos=[0, -80], size=[860, 860],
                components=[label(RULES, 36, "UpperLeft", LIGHT)]),
            button("CloseButton", ["Botton.Close"], "とじる", (0, 460), (400, 100), font=38),
        ]),
        obj("FadeStart", "overlay", active=False, stretch=True, order=100, tint="#000000ff",
            components=[{"type": "Fade", "fadeObj": "FadeStart", "fadeTime": 0.4}]),
        music("dice"),
        obj("System", components=[
            {"type": "GameStart"},
            {"type": "Game", "time": 1, "Shi": "Shi", "nichime": "Nichime", "atoNichi": "AtoNichi", "tairyoku": "Tairyoku",
             "Saikoro": "Saikoro", "FadeStart": "FadeStart", "Dankai1": "Dankai1", "Dankai2": "Dankai2", "Dankai3": "Dankai3"},
            {"type": "Botton", "SetumeiFutuu": "SetumeiFutuu", "Fade": "Fade", "tairyoku": "Tairyoku"}, {"type": "Eigo"}]),
    ]
    return {"menu": "BackButton", "objects": objects}


def score(won):
    retry = ["Sound.DeleteInstance", "Botton.Retry"] if won else ["Botton.Retry"]
    objects = [
        obj("Background", "background", stretch=True),
        band("ResultBand", [0, -350], [960, 400], order=5),
        text_obj("ResultLabel", "50日 クリア！" if won else "ざんねん…", [0, -350], [900, 360], 96, order=10),
        button("RetryButton", retry, "もういちど", (0, 330), (480, 120), font=44),
        button("TitleButton", ["Botton.Title"], "タイトルへ", (0, 490), (480, 120), font=44),
    ]
    # The winning screen has its own music; a new run starts the game's own track again.
    if won: objects.append(music("victory"))
    objects.append(obj("System", components=[{"type": "Botton"}, {"type": "MiniEnd2"}, {"type": "Eigo"}]))
    return {"advance": "RetryButton", "menu": "TitleButton", "objects": objects}


def main():
    write("MiniGame", mini_game())
    write("MiniEnd", mini_end())
    write("Game", game())
    write("MiniScore", score(won=False))
    write("MiniScore2", score(won=True))


if __name__ == "__main__":
    main()
