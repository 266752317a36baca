#!/usr/bin/env python3
"""Reads day 1 in the real window with real key presses (xdotool), run under Xvfb by comforts-window.sh.

The game plays a script from standard input; this driver sends "wait" steps so the window runs while a
key goes down and up, and "dump" steps to see where the game is. Only keys: Space reads on, Tab and the
arrows move the focus, Enter presses the focused button, Page Up opens the backlog, F12 takes a picture,
Escape closes the backlog. Screenshots go to the folder given as the second argument.
"""
import json
import os
import subprocess
import sys
import time

exe, shots, data, home = sys.argv[1:5]
env = dict(os.environ, HOME=home)
env.pop("XDG_CONFIG_HOME", None)


def start_game():
    return subprocess.Popen(["dotnet", exe, "--script", "-", "--data", data, "--seed", "1", "--system-language", "ja"],
                            stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=open(os.path.join(data, "..", "err"), "a"),
                            text=True, env=env)


game = start_game()


def step(line):
    game.stdin.write(line + "\n")
    game.stdin.flush()


def dump():
    step("dump")
    while True:
        line = game.stdout.readline()
        if not line:
            sys.exit("comforts window: the game ended early")
        if line.startswith("{"):
            return json.loads(line)


def key(name, hold=0.06, run=0.3):
    """A real key press while the window runs frames."""
    step(f"wait {run}")
    time.sleep(0.05)
    subprocess.run(["xdotool", "keydown", name], check=True)
    time.sleep(hold)
    subprocess.run(["xdotool", "keyup", name], check=True)
    return dump()   # the wait has run once the dump answers


def fail(why, d=None):
    step("quit")
    sys.exit(f"comforts window: {why}" + (f"\n{json.dumps(d)[:2000]}" if d else ""))


def open_day_1():
    """From the title to day 1, line 0, with keys only."""
    d = dump()
    step("frames 30")
    deadline = time.time() + 40
    while time.time() < deadline and "Title" not in d["scene"]:
        d = dump()
    wid = subprocess.run(["xdotool", "search", "--sync", "--onlyvisible", "--name", "Yurane"], capture_output=True, text=True).stdout.split()[0]
    subprocess.run(["xdotool", "windowfocus", "--sync", wid])
    d = key("space")  # the title's start button shows the chapters
    for _ in range(40):
        if d.get("focus") == "Chapter1":
            break
        d = key("Tab")
    else:
        fail("Tab never reached the day-1 button", d)
    d = key("Return")
    if not d["records"].get("NovelSlect.St1"):
        fail("Enter on the day-1 button did not start day 1", d)
    step("wait 32")   # the title's fade and the four-page intro
    d = dump()
    if d["scene"] != "Novel01":
        fail("day 1 did not open after its intro", d)
    return d


d = open_day_1()

took_shot = False
choices = 0
for _ in range(900):
    if d["scene"] != "Novel01":
        break
    active = set(d["active"])
    line = d["records"].get("NovelMode.Index")
    group = next((g for g in ("Btn1", "Btn2", "Btn3") if g in active), None)
    if line == 10 and not took_shot and "Next" in active and not d["revealing"]:
        d = key("Prior")   # Page Up
        if "Backlog" not in d["active"]:
            fail("Page Up did not open the backlog", d)
        step(f"screenshot {shots}/backlog.png")
        d = key("F12")
        d = key("Escape")
        if "Backlog" in d["active"]:
            fail("Escape did not close the backlog", d)
        took_shot = True
        continue
    if group:
        # Down goes to the top row, Down again to the first answer under it.
        for _ in range(6):
            if d.get("focus") == group + "A":
                break
            d = key("Down")
        if d.get("focus") != group + "A":
            fail(f"the arrows never reached {group}A", d)
        if choices == 0:
            step(f"screenshot {shots}/choice-focus.png")
        d = key("Return")
        choices += 1
        continue
    if "Next" in active:
        d = key("space")
    else:
        step("wait 0.5")
        d = dump()

if d["scene"] != "Diary" or d["records"].get("DiaryMode.Index") != 0:
    fail("day 1 did not end on the first page of its diary", d)
if not took_shot:
    fail("the backlog was never opened", d)
if choices != 3:
    fail(f"{choices} choices answered, day 1 has 3", d)
step(f"screenshot {shots}/diary.png")
step("quit")
game.wait(timeout=30)

# A second run on the same data folder: day 1 is read now, so Ctrl held skips it up to its first choice.
game = start_game()
d = open_day_1()
step("wait 1")
time.sleep(0.05)
subprocess.run(["xdotool", "keydown", "Control_L"], check=True)
step("wait 0.6")
step(f"screenshot {shots}/skipping.png")
step("wait 4")
d = dump()
if "Btn1" in d["active"] and not os.path.exists(f"{shots}/skipping.png"):
    fail("no screenshot while skipping", d)
subprocess.run(["xdotool", "keyup", "Control_L"], check=True)
step("wait 0.5")
d = dump()
if d["records"].get("NovelMode.Index") != 13 or "Btn1" not in d["active"]:
    fail("Ctrl held did not skip the read lines of day 1 up to its first choice", d)
step("quit")
game.wait(timeout=30)
pictures = os.path.join(home, "Pictures")
pngs = [f for f in os.listdir(pictures) if f.startswith("yurane-diary-") and f.endswith(".png")] if os.path.isdir(pictures) else []
if len(pngs) != 1:
    sys.exit(f"comforts window: F12 wrote {len(pngs)} pictures into {pictures}, expected 1")
with open(os.path.join(pictures, pngs[0]), "rb") as f:
    if f.read(8) != b"\x89PNG\r\n\x1a\n":
        sys.exit("comforts window: the F12 picture is not a PNG")
os.replace(os.path.join(pictures, pngs[0]), os.path.join(shots, "f12-" + pngs[0]))
if any(f.startswith("screenshot") and f.endswith(".png") for f in os.listdir(".")):
    sys.exit("comforts window: F12 also left raylib's own screenshot in the working folder")
print(f"comforts window: day 1 read with keys alone ({choices} choices by arrows and Enter), backlog opened by Page Up "
      f"and closed by Escape, F12 wrote {pngs[0]}; a second run skipped day 1 to its first choice with Ctrl held; "
      f"screenshots in {shots}")
