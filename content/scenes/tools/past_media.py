#!/usr/bin/env python3
"""The Past Edition's voices, picture fades, movie, intro and closing credits.

Run it (python3 content/scenes/tools/past_media.py) to write the scenes "MovieR", "NovelMaeR" and
"LastCreditR"; commit the files it writes and never edit them by hand. The story scene "NovelR" is
written by past_scenes.py, which takes from here the parts this module's components need there:

- voice_objects(): the 404 voice objects and the object carrying VoiceR with a reference to each;
- fade_group(fade, children): a group object that the named character fade tints, holding the
  pictures it fades (FADES says which fade is whose: Dirida, Rezaro, Yurane);
- picture_fades(objects): the event-picture fade on each picture that comes or goes on its lines
  (PICTURE_FADES), to be run over all of the scene's objects.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from student_scenes import obj, label, write  # noqa: E402

# ---- voices --------------------------------------------------------------------------------------


def _numbered(prefix, first, last, digits=0):
    return [f"{prefix}{str(n).zfill(digits)}" for n in range(first, last + 1)]


# In VoiceR's order: the days by day and order, day 4 by route, the extra chapters, the diary pages.
# V467, V4K42 and V4K43 are in the scene although no line plays them.
VOICES = (
    _numbered("V", 101, 123) + _numbered("V", 201, 259) + _numbered("V", 301, 380) + _numbered("V", 401, 467)
    + _numbered("V4N", 1, 25, 2) + _numbered("V4K", 1, 43, 2) + _numbered("VG", 1, 42, 2)
    + _numbered("VKR", 1, 21, 2) + _numbered("VUR", 1, 18, 2)
    + ["Nikki11", "Nikki12", "Nikki13"]
    + [f"Nikki{day}{branch}{k}" for day, branch in (("2", "U"), ("2", "N"), ("3", "U"), ("3", "N"), ("3", "K"),
                                                       ("4", "U"), ("4", "K")) for k in (1, 2, 3)]
    + ["Nikki5K1", "Nikki5K2"]
)
assert len(VOICES) == 404 and len(set(VOICES)) == 404


def voice_clip(voice):
    """The Student Edition has voices V101 ... of its own: the Past Edition's clips carry "Past" before
    the object's name, so a recording dropped in for one edition never plays in the other."""
    return "Past" + voice


def voice_objects():
    """Each voice plays its clip once on the voice channel when switched on; VoiceR switches on the
    one of the line. A clip without a file plays a generated murmur."""
    voices = [obj(v, "sound", active=False,
                  components=[{"type": "AudioSource", "Clip": voice_clip(v), "Output": "Voice", "PlayOnEnable": True}])
              for v in VOICES]
    return voices + [obj("VoiceR", "sound", components=[{"type": "VoiceR", **{v: v for v in VOICES}}])]


# ---- picture fades -------------------------------------------------------------------------------
# Each character fade tints one group; the pictures it fades are the group's children, so bodies and
# their poses fade as one. On lines without a fade the group keeps the look given here: fully shown.
FADES = {
    "KyaraFadeRK": ("DiridaFade", 0.5),       # Dirida and her poses
    "KyaraFadeRN": ("RezaroFade", 0.5),       # Rezaro, ORezaro and their poses
    "KyaraFadeRU": ("YuraneFade", 0.5),       # Yurane and her poses (and close-ups)
}

# The event-picture fade's lines are those where one of these comes or goes: each carries a fade of
# its own, tinting itself (a base picture's variants are its children and fade with it). Pictures
# that are shown on one of those lines without coming or going there carry none, or they would flash
# or vanish: the event pictures of the extra chapter at its line 43, the background Haikei01 (on
# through day 3's first part, where the fade runs on lines 31 and 46).
PICTURE_FADES = {
    "Diary": 1.0,       # day 1: the diary page over the scene leaves on line 49
    "CG0100": 1.0,      # day 1, second part: leaves on line 32
    "CG0200": 1.0,      # day 2 line 33 (leaves); the extra chapter K line 34 (comes)
    "Darkness": 1.0,    # day 3 line 31; the extra chapter G line 43 (comes)
    "CG1100": 1.0,      # day 3 line 46 (leaves)
    "Haikei04": 1.0,    # day 3's last part, line 28: comes over the classroom
    "CG0400": 1.0,      # day 4 U route line 85 (comes back)
    "Haikei10": 1.0,    # the extra chapter K line 66 (leaves)
}


def fade_group(fade, children, order=None):
    """The group that a character fade (a key of FADES) tints, holding children; it fills the screen,
    so the children keep their own layout. For "KyaraFadeRCG" the group itself is not tinted: the
    pictures of PICTURE_FADES among the children get their own fade (see picture_fades)."""
    if fade == "KyaraFadeRCG":
        return obj("EventPictures", stretch=True, order=order, children=picture_fades(children))
    name, seconds = FADES[fade]
    return obj(name, stretch=True, order=order, tint="#ffffffff", children=children,
               components=[{"type": fade, "fadeObj": name, "fadeTime": seconds}])


def picture_fades(objects):
    """Gives each object of PICTURE_FADES found in objects (at any depth) its event-picture fade, once;
    returns objects. Run it over the whole scene, so the backgrounds, overlays and diary get theirs."""
    for o in objects:
        name = o["name"]
        if name in PICTURE_FADES:
            comps = o.setdefault("components", [])
            if not any(c.get("type") == "KyaraFadeRCG" for c in comps):
                comps.append({"type": "KyaraFadeRCG", "fadeObj": name, "fadeTime": PICTURE_FADES[name]})
        picture_fades(o.get("children", []))
    return objects


# ---- movie ---------------------------------------------------------------------------------------
def movie_r():
    """The two movies: a video file named after the movie (content/movies/YuraneM.mp4, ...) plays in the
    window when there is one; without it the window shows an animated card of its own."""
    def movie(name):
        return obj(name, "movie", active=False, stretch=True, order=10)
    return {"objects": [
        obj("Black", "background", stretch=True, tint="#000000"),
        movie("YuraneM"),
        movie("DiridaM"),
        obj("System", components=[{"type": "MovieR", "YuraneM": "YuraneM", "DiridaM": "DiridaM"}]),
    ]}


# ---- intro ---------------------------------------------------------------------------------------
def _page(k):
    text = obj(f"canvas{k}Text", "label", pos=[0, -100], size=[900, 500],
               components=[label(f"過去編 はじまり {k}/4\nPast Edition, intro page {k} of 4", 54, color="#3a2a2a")])
    # The page's closing object darkens over it before the next page comes.
    end = obj(f"end{k}", "overlay", active=False, stretch=True, order=20, tint="#00000000",
              components=[{"type": "FadeOut", "fadeObj": f"end{k}", "fadeTime": 2}])
    return obj(f"canvas{k}", "page", active=k == 1, stretch=True, order=10, children=[text, end])


def novel_mae_r():
    refs = {f"canvas{k}": f"canvas{k}" for k in range(1, 5)}
    refs.update({f"end{k}": f"end{k}" for k in range(1, 5)})
    return {"objects": [
        obj("Black", "background", stretch=True, tint="#000000"),
        *[_page(k) for k in range(1, 5)],
        # The intro's own music ends with it: the story's first line starts its own carrier.
        obj("IntroMusic", "sound", components=[
            {"type": "AudioSource", "Clip": "IntroR", "Loop": True, "Output": "BGM", "Volume": 0.5}]),
        obj("System", components=[{"type": "NovelMaeR", **refs}]),
    ]}


# ---- closing credits -----------------------------------------------------------------------------
# The text climbs 0.38 screen units (of 192 px) a second for 95 s: 6931 px. It starts just below the
# screen and its last block comes to rest at the middle.
SCROLL = round(0.38 * 192 * 95)
CREDIT_BLOCKS = [
    ("ユラネの日記 過去編\nYurane's Diary: Past Edition", 72),
    ("シナリオ\nStory", 48), ("キャラクター\nCharacters", 48), ("背景\nBackgrounds", 48),
    ("音楽\nMusic", 48), ("効果音\nSound effects", 48), ("声の出演\nVoices", 48),
    ("ユラネ\nYurane", 44), ("レザロ\nRezaro", 44), ("ディリダ\nDirida", 44),
    ("プログラム\nProgramming", 48), ("スペシャルサンクス\nSpecial thanks", 48),
    ("遊んでくれて、ありがとう\nThank you for playing", 60),
]


def last_credit_r():
    last = SCROLL - 960
    height = last + 400
    step = (last - 200) // (len(CREDIT_BLOCKS) - 1)
    blocks = [obj(f"Credit{k:02d}", "label", anchor=[0.5, 0], pos=[0, 200 + k * step], size=[1000, 260],
                  components=[label(text, size, color="#ffffff")])
              for k, (text, size) in enumerate(CREDIT_BLOCKS)]
    # The text's top edge starts at the bottom of the screen.
    text = obj("CreditText", anchor=[0.5, 1], pos=[0, height // 2], size=[1000, height], order=10, children=blocks)
    return {"objects": [
        obj("Black", "background", stretch=True, tint="#000000"),
        text,
        obj("EndFade", "overlay", active=False, stretch=True, order=50, tint="#00000000",
            components=[{"type": "FadeOut", "fadeObj": "EndFade", "fadeTime": 3}]),
        # The credits' own music, which ends with the scene; the story's carrier is removed at the start.
        obj("CreditMusic", "sound", components=[
            {"type": "AudioSource", "Clip": "CreditR", "Loop": True, "Output": "BGM", "Volume": 0.5}]),
        obj("System", components=[{"type": "EndLool", "text": "CreditText", "EndFade": "EndFade"}]),
    ]}


def main():
    write("MovieR", movie_r())
    write("NovelMaeR", novel_mae_r())
    write("LastCreditR", last_credit_r())


if __name__ == "__main__":
    main()
