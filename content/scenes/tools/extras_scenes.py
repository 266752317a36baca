#!/usr/bin/env python3
"""Writes the extras' scene files: the gallery and the three credits scenes of the Student Edition.

The labels are Japanese; their English texts are in content/text/interface/en.json under "labels", by scene
and object name, and the scenes' Eigo component writes them when English is chosen. Everything a player
reads or presses stays between the ad strips (150 pixels at the top and at the bottom of the screen).

"Gallery" holds all seven pages of thumbnails; "LastCredit" and "LastCredit2" are one credits scene
with a different second guest card; "QuenraCredit" is the short crossover card. Edit this file, run
it from anywhere (python3 content/scenes/tools/extras_scenes.py), and commit the scene files it
writes. Never edit those files by hand: the next run overwrites them.

The credits texts are not here: they are content files, text/credits/{ja,en}/NAME.txt, read by the
UeText component of the label that shows them.
"""
from scene_kit import obj, label, button, overlay, write
from scene_kit import music_carrier as music


# ---- gallery ---------------------------------------------------------------------------------------
# The picture each slot shows: the story's own picture of the point that earns the slot, so a picture
# file dropped into content/images shows in the story and in the gallery alike. The slots shown from
# the start hold the title pictures and the credits' illustrations.
PICTURES = {
    # Student Edition: days 1 and 2, day 3 and its branches.
    "G11": "Title1", "G12": "Title2", "G13": "CG11", "G14": "CG12", "G15": "CG21", "G16": "CG31",
    "G21": "CG311", "G22": "CG313", "G23": "CG321", "G24": "CG322", "G25": "CG33", "G26": "Story",
    # The extra stories.
    "G31": "GuestCredit1", "G32": "GuestCredit2", "G33": "CGE2", "G34": "CGE11", "G35": "CGE12", "G36": "CGE21",
    "G41": "CGE31", "G42": "CGE41", "G43": "CGE51", "G44": "Quenra", "G45": "Aka6", "G46": "CGE53",
    # Past Edition: the days, the three routes and the side chapters.
    "G51": "CG0100", "G52": "CG0300", "G53": "CG0200", "G54": "CG1100", "G55": "CG0400", "G56": "CG0501",
    "G61": "CG1200", "G62": "CG0600", "G63": "CG07a0", "G64": "CG07b0", "G65": "CG0800", "G66": "CG0900",
    "G71": "CG0907", "G72": "CG1000", "G73": "CG1300", "G74": "CG0604", "G75": "CG0502", "G76": "CG1203",
}
# Two rows of three portrait thumbnails, the same six places on every page.
THUMB = [300, 533]
SLOT_POS = {1: [-340, -330], 2: [0, -330], 3: [340, -330], 4: [-340, 290], 5: [0, 290], 6: [340, 290]}
# The full-screen view: the height between the ad strips, the width in the screen's proportions.
VIEW_SIZE = [912, 1620]


def thumbnail(page, slot):
    name = f"G{page}{slot}"
    return obj(name, "picture", active=False, pos=SLOT_POS[slot], size=THUMB, order=5, components=[
        {"type": "Image", "Sprite": PICTURES[name]},
        # A click shows the picture over the whole screen.
        {"type": "Button", "OnClick": [f"Gallary.View({name})"]}])


def frame(slot):
    # The empty place under a thumbnail, seen while it is not yet earned.
    return obj(f"Frame{slot}", "panel", pos=SLOT_POS[slot], size=THUMB, order=3, tint="#ffffff80", children=[
        obj(f"Frame{slot}Mark", "label", size=[200, 200], components=[label("?", 96, color="#ffffff")])])


def gallery():
    thumbs = [thumbnail(p, s) for p in range(1, 8) for s in range(1, 7)]
    # A modal panel: Escape or a right-click closes it, and nothing under it takes a click meanwhile.
    viewer = obj("Viewer", active=False, stretch=True, order=60, components=[{"type": "ModalPanel", "Close": "ViewerClose"}],
                 children=[
        overlay("ViewerBack", 0, "#000000f0", active=True),
        # The whole picture in the screen's own proportions, between the ad strips.
        obj("ViewerPicture", "picture", size=VIEW_SIZE, order=1, components=[{"type": "Image"}]),
        # Over everything: the next click anywhere closes the view.
        obj("ViewerClose", "button", stretch=True, order=2, tint="#ffffff00",
            components=[{"type": "Button", "OnClick": ["Gallary.CloseView"]}]),
    ])
    refs = {t["name"]: t["name"] for t in thumbs}
    refs.update({"Start1": "Start1", "End1": "End1", "NEXT": "NEXT", "Viewer": "Viewer", "ViewerPicture": "ViewerPicture",
                 "PageLabel": "PageLabel"})
    objects = [
        obj("Background", "background", stretch=True, tint="#e8dcd4"),
        obj("Heading", "label", pos=[0, -720], size=[900, 110], components=[label("ギャラリー", 60, color="#3a2a2a")]),
        obj("PageLabel", "label", pos=[0, -630], size=[400, 70], components=[label("", 40, color="#3a2a2a")]),
        *[frame(s) for s in range(1, 7)],
        *thumbs,
        button("BACK", ["GameStart.GallaryBack"], "もどる", (-260, 700), (440, 120)),
        button("NEXT", ["GameStart.GallaryNext"], "つぎへ", (260, 700), (440, 120)),
        overlay("Start1", 50, "#000000ff", components=[{"type": "Fade", "fadeObj": "Start1", "fadeTime": 1}]),
        overlay("End1", 51, "#00000000", components=[{"type": "FadeOut", "fadeObj": "End1", "fadeTime": 1}]),
        viewer,
        music("GalleryBGM"),
        obj("System", components=[{"type": "GameStart"}, {"type": "Gallary", **refs}, {"type": "Eigo"}]),
    ]
    # Escape closes the full-screen view (a modal panel); with none open it is the back button.
    return {"menu": "BACK", "objects": objects}


# ---- credits ---------------------------------------------------------------------------------------
def credit_text(name, text_file, pos, size, font=40, align="UpperCenter", anchor=None, pivot=None, active=True, order=None):
    return obj(name, "label", active=active, anchor=anchor, pos=pos, pivot=pivot, size=size, order=order,
               components=[label("", font, align, "#ffffff"), {"type": "UeText", "File": text_file}])


def card(name, buttons):
    # A card over the whole screen: its picture, its text and its buttons.
    return obj(name, "picture", active=False, stretch=True, order=20, children=[
        obj(name + "Panel", "panel", pos=[0, -300], size=[940, 860], order=1, tint="#1c1826e0", children=[
            credit_text(name + "Text", name, [0, 0], [860, 780], 42, "MiddleCenter", order=1)]),
        # Up to four buttons, the last one still clear of the bottom ad strip.
        *[button(n, cmds, text, (0, 250 + 140 * k), (640, 120), order=2, font=38) for k, (n, cmds, text) in enumerate(buttons)],
    ])


# Where the second text starts below the screen: after 98 s at 0.6 units (of 100 pixels) a second its
# top stands at y = 820, under the picture that shows as the roll ends.
ROLL2_START = 820 - 1920 + 98 * 60


def credits_scene(second):
    """ "LastCredit" and, with second=True, "LastCredit2": the roll, the closing card, the guest cards and the crossover card."""
    if second:
        # The scene after the first extra story opens on the second guest card; its way home is the
        # quick one of UeGuest, and it has no crossover card to offer.
        guest2 = [("Guest2Channel", ["GameStart.GuestChannel2URL"], "チャンネル"),
                  ("Guest2Channel2", ["GameStart.GuestChannel3URL"], "チャンネル2"),
                  ("Guest2Title", ["GameStart.Next2"], "タイトルへ")]
    else:
        guest2 = [("Guest2Channel", ["GameStart.GuestChannel2URL"], "チャンネル"),
                  ("Guest2Channel2", ["GameStart.GuestChannel3URL"], "チャンネル2"),
                  ("Guest2Crossover", ["GameStart.Next2"], "コラボ"),
                  ("Guest2Title", ["GameStart.Next3"], "タイトルへ")]
    cards = [
        card("Story", [("StoryGuest", ["GameStart.Next"], "ゲストメッセージ"),
                       ("StoryCrossover", ["GameStart.Next2"], "コラボ"),
                       ("StoryTitle", ["GameStart.NextAds"], "タイトルへ")]),
        # After the second extra story "next" leads to the title, otherwise to the second guest.
        card("GuestCredit1", [("Guest1Next", ["GameStart.Next1"], "つぎへ"),
                              ("Guest1Channel", ["GameStart.GuestChannel1URL"], "チャンネル"),
                              ("Guest1Title", ["GameStart.Next3"], "タイトルへ")]),
        card("GuestCredit2", guest2),
        card("Quenra", [("QuenraLink", ["GameStart.OtherTitle1URL"], "ストアへ"),
                        ("QuenraTitle", ["GameStart.Next3"], "タイトルへ")]),
    ]
    bottom = [0.5, 1]
    top = [0.5, 0]
    objects = [
        obj("CreditBackground", "background", stretch=True, tint="#101018"),
        # The roll starts below the screen and moves up. The second text moves faster and starts far
        # below: it comes in as the first one leaves and stops in the middle of the screen as the roll ends.
        credit_text("Roll", "Roll", [0, 0], [940, 1800], 42, anchor=bottom, pivot=top, order=5),
        credit_text("Roll2", "Roll2", [0, ROLL2_START], [940, 1100], 44, anchor=bottom, pivot=top, order=5),
        # The music credit stands at the top on a band of the background's colour, so the roll passes under it.
        obj("MusicCredit", "label", active=False, anchor=top, pos=[0, 150], pivot=top, size=[1080, 110], order=6, components=[
            label("", 30, "MiddleCenter", "#ffffff"), {"type": "UeText", "File": "MusicCredit"}], children=[
            obj("MusicCreditBand", "overlay", stretch=True, order=-1, tint="#101018")]),
        obj("Aka6", "picture", active=False, pos=[0, -410], size=[540, 540], order=10),
        *cards,
        overlay("Fade1", 50, "#000000ff", components=[{"type": "Fade", "fadeObj": "Fade1", "fadeTime": 1}]),
        # As long as the wait before a move, or the quick way home where that is the only move.
        overlay("Fade2", 51, "#00000000", components=[{"type": "FadeOut", "fadeObj": "Fade2", "fadeTime": 3 if second else 5}]),
        music("CreditBGM"),
    ]
    refs = {n: n for n in ["Story", "GuestCredit1", "GuestCredit2", "Quenra", "Fade1", "Fade2", "Aka6", "MusicCredit"]}
    system = [{"type": "GameStart"}, {"type": "Ue", "a": "Roll", **refs}, {"type": "Ue2", "a": "Roll2"}, {"type": "Eigo"}]
    if second: system.append({"type": "UeGuest"})
    objects.append(obj("System", components=system))
    return {"objects": objects}


def quenra_credit():
    """The crossover card after the first branch's ending: its button appears, and the title follows 3 seconds after it."""
    return {"objects": [
        obj("QuenraBackground", "background", stretch=True, tint="#181420"),
        # The same picture as the crossover card of the credits.
        obj("QuenraCard", "picture", pos=[0, -330], size=[800, 890], order=5, components=[{"type": "Image", "Sprite": "Quenra"}]),
        credit_text("QuenraCreditText", "QuenraCredit", [0, 255], [900, 250], 40, "MiddleCenter", order=6),
        button("QuenraStore", ["GameStart.OtherTitle1URL"], "ストアへ", (0, 460), (640, 120), order=7),
        button("Btn1", ["GameStart.NextAds", "ObjectSwitch.On(FadeOut)"], "タイトルへ", (0, 620), (640, 120),
               order=7, active=False),
        overlay("Fade", 50, "#000000ff", active=True, components=[{"type": "Fade", "fadeObj": "Fade", "fadeTime": 1}]),
        overlay("FadeOut", 51, "#00000000", components=[{"type": "FadeOut", "fadeObj": "FadeOut", "fadeTime": 3}]),
        music("QuenraBGM"),
        obj("System", components=[{"type": "GameStart"}, {"type": "Quenra", "Btn1": "Btn1"}, {"type": "Eigo"}]),
    ]}


def main():
    write("Gallery", gallery())
    write("LastCredit", credits_scene(second=False))
    write("LastCredit2", credits_scene(second=True))
    write("QuenraCredit", quenra_credit())


if __name__ == "__main__":
    main()
