#!/usr/bin/env python3
"""Plays the game in a real window through real X events, as a player meets it.

Run it on an X display (xvfb-run -a -s "-screen 0 1280x720x24" python3 tools/window_play.py CHECK ...). It
starts the game with a fresh data folder, drives it with xdotool and reads the results from the log, the save
file, the settings file, screenshots and, for the sound checks, a recording of a PulseAudio null sink that the
game plays into. Each check prints one line and exits 0 when it passed.

The game is the build's (dotnet src/Backroads/bin/Release/net10.0/Backroads.dll); --game PATH plays another
form of it, such as the published native program.

Checks:
  pause-taps     five instant Escape taps open and close the pause menu five times
  money-click    an instant click on "+1000Rub" on the car stand adds 1000 to the save file
  alt-click      holding Alt frees the cursor: clicks open the beer stand and sell a beer (seen in the save
                 file), and the view is where it was once Alt is let go
  footsteps      footsteps are heard while walking and not while standing
  radio          the porch radio is louder next to it than 20 m away (the player stands still in both)
  silent         started with the volume at 0, the game is silent while the radio plays and the player walks
  fuel-buy       at the pump of "VillageFuel", Alt and a click on "Купить" buy the ten litres picked for 100Rub
  view-switch    an instant V tap shows the body from behind, a second one the first-person view again
  bag            at the money bag (its strip spins once by itself), Alt and a click on "Ещё раз за рекламу" play the
                 rewarded advertisement; closed early it still spins the strip, with its sound, and pays into the
                 save file; the bag then shows only "Закрыть" and its 12-hour countdown
"""
import argparse
import array
import json
import math
import os
import shutil
import signal
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/Backroads/bin/Release/net10.0/Backroads.dll")


def game_command(path):
    """The command that starts the game at path: a .dll goes through dotnet, a native program runs itself."""
    return ["dotnet", path] if path.endswith(".dll") else [path]
# Where "+1000Rub" sits on the car stand in a 1280x720 window (top left, see MenuSceneBuilder), and the menu's
# first-screen "В гараж" that flies the camera to the stand before its controls show.
MONEY_BUTTON = (113, 43)
ENTER_GARAGE_BUTTON = (440, 633)
# The village HUD in a 1280x720 window: "Ларёк", and on its panel "Продать пиво" and "Закрыть".
STAND_BUTTON, SELL_BEER_BUTTON, CLOSE_STAND_BUTTON = (280, 47), (640, 400), (640, 473)
# The money bag's panel in a 1280x720 window: "Ещё раз за рекламу"; the rewarded advertisement's close button.
BAG_REPEAT_BUTTON, AD_CLOSE_BUTTON = (640, 453), (1117, 40)
# The fuel offer in "VillageFuel" in a 1280x720 window: "Купить" (ten litres are picked when it opens).
FUEL_BUY_BUTTON = (533, 507)
# A part of the village view with no HUD over it, to tell whether the camera moved.
VIEW_CROP = "380x250+880+440"
RATE = 44100


class Failed(Exception):
    pass


def log(msg):
    print(msg, flush=True)


def xdo(*args):
    subprocess.run(["xdotool", *map(str, args)], check=True, timeout=20)


class PulseServer:
    """A PulseAudio server of our own with one null sink; the game plays into it, parec records its monitor."""

    def __init__(self, folder):
        self.folder = folder
        self.socket = os.path.join(folder, "pulse.sock")
        env = dict(os.environ, HOME=folder, XDG_RUNTIME_DIR=folder, XDG_CONFIG_HOME=folder)
        env.pop("PULSE_SERVER", None)
        # -n: no default script (no hardware probing); no idle exit; runs as root too (not as a system daemon).
        self.proc = subprocess.Popen(
            ["pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
             "--disable-shm", "--log-target=stderr",
             "-L", f"module-native-protocol-unix socket={self.socket} auth-anonymous=1",
             "-L", f"module-null-sink sink_name=rec rate={RATE}"],
            env=env, stdout=open(os.path.join(folder, "pulse.log"), "w"), stderr=subprocess.STDOUT)
        self.server = "unix:" + self.socket
        deadline = time.time() + 15
        while time.time() < deadline:
            if subprocess.run(["pactl", "--server", self.server, "info"], capture_output=True, timeout=10).returncode == 0:
                return
            if self.proc.poll() is not None:
                break
            time.sleep(0.2)
        self.stop()
        raise Failed("PulseAudio did not start; see " + os.path.join(folder, "pulse.log"))

    def record(self, seconds, during=None):
        """Records the null sink for `seconds` (running `during` meanwhile) and returns the RMS and peak."""
        path = os.path.join(self.folder, f"rec-{time.time():.3f}.raw")
        with open(path, "wb") as out:
            rec = subprocess.Popen(["parec", "--server", self.server, "-d", "rec.monitor", "--format=s16le",
                                    f"--rate={RATE}", "--channels=2", "--raw", "--latency-msec=20"], stdout=out)
            try:
                started = time.time()
                if during:
                    during()
                time.sleep(max(0.0, seconds - (time.time() - started)))
            finally:
                rec.terminate()
                rec.wait(timeout=10)
        data = open(path, "rb").read()
        samples = array.array("h")
        samples.frombytes(data[: len(data) // 2 * 2])
        if len(samples) < RATE:  # under half a second of stereo: the recorder did not run
            raise Failed(f"the recording {path} holds only {len(samples)} samples")
        rms = math.sqrt(sum(s * s for s in samples) / len(samples))
        return rms, max(abs(s) for s in samples)

    def stop(self):
        if self.proc.poll() is None:
            self.proc.terminate()
            try:
                self.proc.wait(timeout=10)
            except subprocess.TimeoutExpired:
                self.proc.kill()


class Game:
    """The game in a window on this display, with its own data folder."""

    def __init__(self, folder, scene, prefs=None, pulse=None):
        self.data = os.path.join(folder, "data")
        os.makedirs(self.data, exist_ok=True)
        if prefs:
            with open(os.path.join(self.data, "prefs.json"), "w", encoding="utf-8") as f:
                json.dump({k: {"t": "f" if isinstance(v, float) else "i", "v": v} for k, v in prefs.items()}, f)
        env = dict(os.environ)
        if pulse:
            env["PULSE_SERVER"] = pulse.server
        else:
            env.pop("PULSE_SERVER", None)
        self.console = os.path.join(folder, "game.log")
        # A cloud folder of its own too: a check must not start from another run's (or the machine's) cloud save.
        self.proc = subprocess.Popen(game_command(GAME) + ["--scene", scene, "--data-dir", self.data,
                                      "--cloud-dir", os.path.join(folder, "cloud")], env=env,
                                     stdout=open(self.console, "w"), stderr=subprocess.STDOUT,
                                     start_new_session=True)
        self.folder = folder
        self.window = self._wait_for_window()
        self._wait_for_picture()
        # Keyboard focus follows the pointer on a bare X server: keep the pointer over the window.
        xdo("mousemove", 640, 360)
        subprocess.run(["xdotool", "windowfocus", self.window], timeout=20)
        time.sleep(1.5)

    def _wait_for_window(self):
        deadline = time.time() + 90
        while time.time() < deadline:
            if self.proc.poll() is not None:
                raise Failed(f"the game exited with {self.proc.returncode} before its window showed")
            r = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", "^Backroads$"], capture_output=True, text=True, timeout=20)
            if r.returncode == 0 and r.stdout.split():
                return r.stdout.split()[0]
            time.sleep(0.5)
        raise Failed("no game window within 90 s")

    def _wait_for_picture(self):
        # The first frames of a scene are the clear colour; wait until the picture has content.
        deadline = time.time() + 90
        while time.time() < deadline:
            shot = self.screenshot("start.png")
            r = subprocess.run(["convert", shot, "-format", "%[fx:standard_deviation]", "info:"], capture_output=True, text=True, timeout=30)
            try:
                if float(r.stdout.strip() or 0) > 0.02:
                    return
            except ValueError:
                pass
            time.sleep(1)
        raise Failed("the window never showed a scene")

    def screenshot(self, name):
        path = os.path.join(self.folder, name)
        subprocess.run(["import", "-window", "root", path], check=True, timeout=30)
        return path

    def log_lines(self, needle):
        path = os.path.join(self.data, "Backroads.log")
        if not os.path.exists(path):
            return []
        return [l.rstrip("\n") for l in open(path, encoding="utf-8", errors="replace") if needle in l]

    def stop(self):
        if self.proc.poll() is None:
            os.killpg(self.proc.pid, signal.SIGTERM)
            try:
                self.proc.wait(timeout=15)
            except subprocess.TimeoutExpired:
                os.killpg(self.proc.pid, signal.SIGKILL)
                self.proc.wait(timeout=15)


def read_money(path):
    """The money member of the progress record (MS-NRBF: one class record with primitive members)."""
    data = open(path, "rb").read()
    pos = 0

    def take(n):
        nonlocal pos
        chunk = data[pos:pos + n]
        if len(chunk) != n:
            raise Failed(f"{path} ends early")
        pos += n
        return chunk

    def i32():
        return int.from_bytes(take(4), "little", signed=True)

    def string():
        length, shift = 0, 0
        while True:
            b = take(1)[0]
            length |= (b & 0x7F) << shift
            shift += 7
            if b < 0x80:
                break
        return take(length).decode("utf-8")

    if take(1)[0] != 0:
        raise Failed(f"{path} does not start with a serialization header")
    take(16)
    while True:
        kind = take(1)[0]
        if kind == 12:  # BinaryLibrary
            i32(); string()
        elif kind == 5:  # ClassWithMembersAndTypes
            i32(); string()
            names = [string() for _ in range(i32())]
            types = list(take(len(names)))
            extra = []
            for t in types:
                if t in (0, 7):
                    extra.append(take(1)[0])
                elif t in (3, 4):
                    extra.append(string() if t == 3 else (string(), i32()))
                else:
                    extra.append(None)
            i32()  # library id
            sizes = {1: 1, 2: 1, 8: 4, 7: 2, 9: 8, 11: 4, 6: 8, 10: 1, 14: 2, 15: 4, 16: 8}
            for name, t, e in zip(names, types, extra):
                if t != 0:
                    if name == "money":
                        raise Failed("money is not a plain number in the save file")
                    take(1); i32()  # a member reference
                    continue
                raw = take(sizes.get(e, 4))
                if name == "money":
                    return int.from_bytes(raw, "little", signed=True)
            raise Failed("no money member in the save file")
        else:
            raise Failed(f"unexpected record {kind} in {path}")


def check_pause_taps(folder):
    game = Game(folder, "MainScene")
    try:
        shots = []
        for i in range(5):
            # keydown and keyup in one call: nothing between press and release.
            xdo("keydown", "Escape", "keyup", "Escape")
            time.sleep(1.0)  # longer than the menu's fade, as a player's taps would be
            shots.append(game.screenshot(f"after-tap-{i + 1}.png"))
        time.sleep(0.5)
        lines = [l.split("[PauseMenu] ")[1] for l in game.log_lines("[PauseMenu] ")]
        want = ["paused", "resumed", "paused", "resumed", "paused"]
        if lines != want:
            raise Failed(f"pause menu went {lines}, wanted {want}")
        return "pause menu opened and closed five times (" + ", ".join(lines) + ")"
    finally:
        game.stop()


def check_money_click(folder):
    game = Game(folder, "Menu")
    try:
        save = os.path.join(game.data, "playerInfo.dat")
        before = read_money(save) if os.path.exists(save) else 0
        xdo("mousemove", *ENTER_GARAGE_BUTTON)
        time.sleep(0.5)
        xdo("click", 1)
        time.sleep(3)  # the camera's flight to the stand
        xdo("mousemove", *MONEY_BUTTON)
        time.sleep(0.5)
        xdo("click", 1)  # press and release back to back
        deadline = time.time() + 10
        money = None
        while time.time() < deadline:
            if os.path.exists(save):
                money = read_money(save)
                if money != before:
                    break
            time.sleep(0.2)
        time.sleep(1)
        money = read_money(save) if os.path.exists(save) else None
        game.screenshot("after-click.png")
        if money != before + 1000:
            raise Failed(f"the save file holds {money} after one click, wanted {before + 1000}")
        return f"one instant click took the saved money from {before} to {money}"
    finally:
        game.stop()


def view_difference(game, a, b):
    """Root-mean-square difference (0..1) of the HUD-free part of two screenshots."""
    crops = []
    for name in (a, b):
        out = os.path.join(game.folder, "crop-" + os.path.basename(name))
        subprocess.run(["convert", name, "-crop", VIEW_CROP, "+repage", out], check=True, timeout=30)
        crops.append(out)
    r = subprocess.run(["compare", "-metric", "RMSE", *crops, "null:"], capture_output=True, text=True, timeout=30)
    # compare prints "absolute (normalised)" on stderr and exits 1 when the pictures differ at all.
    try:
        return float(r.stderr.split("(")[1].split(")")[0])
    except (IndexError, ValueError):
        raise Failed("could not compare screenshots: " + r.stderr.strip())


def check_alt_click(folder):
    game = Game(folder, "MainScene")
    try:
        save = os.path.join(game.data, "playerInfo.dat")
        # The village opens with the wake-up blink fading the picture in; compare views once it is over.
        time.sleep(4.0)
        before_view = game.screenshot("before-alt.png")
        xdo("keydown", "alt")
        time.sleep(0.4)
        for at in (STAND_BUTTON, SELL_BEER_BUTTON, CLOSE_STAND_BUTTON):
            xdo("mousemove", *at)
            time.sleep(0.4)
            xdo("click", 1)
            time.sleep(0.8)
        game.screenshot("stand-closed.png")
        xdo("keyup", "alt")
        time.sleep(1.0)
        after_view = game.screenshot("after-alt.png")
        money = read_money(save) if os.path.exists(save) else None
        if money != 300:
            raise Failed(f"the save file holds {money} after selling a beer with Alt held, wanted 300")
        moved = view_difference(game, before_view, after_view)
        if moved > 0.03:
            raise Failed(f"the view changed by {moved:.3f} across Alt (see before-alt.png, after-alt.png)")
        return f"Alt and three clicks sold a beer (saved money 300); the view moved {moved:.4f}"
    finally:
        game.stop()


def check_fuel_buy(folder):
    game = Game(folder, "VillageFuel")
    try:
        xdo("keydown", "alt")
        time.sleep(0.4)
        xdo("mousemove", *FUEL_BUY_BUTTON)
        time.sleep(0.4)
        xdo("click", 1)
        time.sleep(1.0)
        xdo("keyup", "alt")
        game.screenshot("after-purchase.png")
        bought = game.log_lines("Purchased ")
        if [l.split("INFO  ")[-1] for l in bought] != ["Purchased 10 liters for $100"]:
            raise Failed(f"the log has {bought}, wanted one purchase of 10 liters for $100 (see after-purchase.png)")
        return "Alt and a click on the offer bought 10 litres for 100Rub"
    finally:
        game.stop()


def with_sound(folder, scene, body, prefs=None):
    os.makedirs(folder, exist_ok=True)
    pulse = PulseServer(folder)
    game = None
    try:
        game = Game(folder, scene, prefs=prefs, pulse=pulse)
        if not game.log_lines("[Audio] sound device ready"):
            raise Failed("the game did not open the sound device: " + "; ".join(game.log_lines("[Audio]")))
        time.sleep(1)
        return body(game, pulse)
    finally:
        if game:
            game.stop()
        pulse.stop()


def hold(key, seconds):
    def run():
        xdo("keydown", key)
        time.sleep(seconds)
        xdo("keyup", key)
    return run


def check_footsteps(folder):
    def body(game, pulse):
        standing, _ = pulse.record(3)
        walking, peak = pulse.record(3.5, during=hold("w", 3))
        if not (walking > 50 and walking > 10 * max(standing, 1)):
            raise Failed(f"walking RMS {walking:.1f} (peak {peak}) against standing {standing:.1f}")
        return f"walking RMS {walking:.1f}, standing {standing:.1f}"
    return with_sound(folder, "MainScene", body)


def check_radio(folder):
    def listen(game, pulse):
        rms, _ = pulse.record(3)
        game.screenshot("view.png")
        return rms
    near = with_sound(os.path.join(folder, "near"), "VillageRadio", listen)
    far = with_sound(os.path.join(folder, "far"), "VillageRadioFar", listen)
    if not (near > 100 and near > 4 * max(far, 1)):
        raise Failed(f"radio RMS {near:.1f} next to it, {far:.1f} 20 m away")
    return f"radio RMS {near:.1f} next to it, {far:.1f} 20 m away"


def check_silent(folder):
    def body(game, pulse):
        rms, peak = pulse.record(4, during=hold("s", 3))
        if peak > 2:
            raise Failed(f"heard RMS {rms:.2f} (peak {peak}) with the volume at 0")
        return f"silent with the volume at 0 (peak {peak}) while the radio played and the player walked"
    return with_sound(folder, "VillageRadio", body, prefs={"settings.masterVolume": 0.0})


def check_view_switch(folder):
    game = Game(folder, "MainScene")
    try:
        # The village opens with the wake-up blink fading the picture in; compare views once it is over.
        time.sleep(4.0)
        first = game.screenshot("first-person.png")
        xdo("keydown", "v", "keyup", "v")
        time.sleep(1.0)
        third = game.screenshot("third-person.png")
        xdo("keydown", "v", "keyup", "v")
        time.sleep(1.0)
        back = game.screenshot("first-person-again.png")
        time.sleep(0.3)
        lines = [l.split("[TogglePlayerView] ")[1] for l in game.log_lines("[TogglePlayerView] ")]
        if lines != ["third person", "first person"]:
            raise Failed(f"the view went {lines}, wanted third person, then first person")
        away = view_difference(game, first, third)
        again = view_difference(game, first, back)
        if away < 0.05:
            raise Failed(f"the third-person view differs from the first-person one by only {away:.3f} (see third-person.png)")
        if again > 0.03:
            raise Failed(f"back in first person the view differs by {again:.3f} (see first-person-again.png)")
        return f"V showed the third-person view (difference {away:.3f}) and V again the first-person one ({again:.4f})"
    finally:
        game.stop()


def check_bag(folder):
    def body(game, pulse):
        save = os.path.join(game.data, "playerInfo.dat")
        # The scene spins the strip once at its 60th frame; its prize is saved when it stops.
        deadline = time.time() + 30
        while time.time() < deadline and not (os.path.exists(save) and read_money(save) > 0):
            time.sleep(0.5)
        first = read_money(save) if os.path.exists(save) else 0
        if first <= 0:
            raise Failed("the scene's own spin paid nothing into the save file")
        time.sleep(1.0)
        xdo("keydown", "alt")
        try:
            time.sleep(0.4)
            xdo("mousemove", *BAG_REPEAT_BUTTON)
            time.sleep(0.4)
            xdo("click", 1)
            time.sleep(3.0)  # the advertisement loads (1.5 s) and shows
            game.screenshot("bag-advertisement.png")
            xdo("mousemove", *AD_CLOSE_BUTTON)
            time.sleep(0.4)
            quiet, _ = pulse.record(0.6)
            rms, peak = pulse.record(1.6, during=lambda: xdo("click", 1))
            game.screenshot("bag-spinning.png")
        finally:
            xdo("keyup", "alt")
        time.sleep(4.0)
        second = read_money(save)
        game.screenshot("bag-locked.png")
        if second <= first:
            raise Failed(f"the save file holds {second} after the second spin, {first} before (see bag-spinning.png)")
        if not (rms > 30 and rms > 4 * max(quiet, 1)):
            raise Failed(f"the spinning strip sounded RMS {rms:.1f} (peak {peak}) against {quiet:.1f} before it")
        return f"two spins paid {first} and {second - first} into the save file; the strip sounded RMS {rms:.1f} against {quiet:.1f}"
    return with_sound(folder, "VillageBag", body)


def pixel(shot, x, y):
    r = subprocess.run(["convert", shot, "-format", f"%[pixel:p{{{x},{y}}}]", "info:"], capture_output=True, text=True, timeout=30)
    return r.stdout.strip()


def check_minigame(folder):
    game = Game(folder, "Minigame")
    try:
        # Left alone, the runner is caught by the first obstacle.
        deadline = time.time() + 30
        while not game.log_lines("[Minigame] round lost") and time.time() < deadline:
            time.sleep(0.3)
        if not game.log_lines("[Minigame] round lost"):
            raise Failed("no lost round within 30 s of standing still")
        xdo("click", "1")  # a new round
        time.sleep(2.0)
        standing = game.screenshot("minigame-standing.png")
        xdo("click", "1")  # a jump
        time.sleep(0.3)
        jumping = game.screenshot("minigame-jumping.png")
        # The runner's square stands on the ground at the left third of the screen, about x 280, y 510 at 1280x720.
        before, after = pixel(standing, 280, 510), pixel(jumping, 280, 510)
        if before == after:
            raise Failed(f"the runner's place looks the same after a click ({before}): no jump (see minigame-*.png)")
        return f"a round lost standing still; a click started another and a click jumped ({before} -> {after})"
    finally:
        game.stop()


CHECKS = {
    "pause-taps": check_pause_taps,
    "money-click": check_money_click,
    "alt-click": check_alt_click,
    "footsteps": check_footsteps,
    "radio": check_radio,
    "silent": check_silent,
    "view-switch": check_view_switch,
    "bag": check_bag,
    "fuel-buy": check_fuel_buy,
    "minigame": check_minigame,
}


def main():
    # A timeout's SIGTERM unwinds through the checks, so the game and the sound server they started are stopped.
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(143))
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("check", choices=sorted(CHECKS))
    ap.add_argument("--out", help="folder for the data folder, logs, screenshots and recordings")
    ap.add_argument("--game", help="the game to play: a .dll run with dotnet, or a native program (default: the build's)")
    args = ap.parse_args()
    global GAME
    if args.game:
        GAME = os.path.abspath(args.game)
    if not os.environ.get("DISPLAY"):
        log(f"{args.check}: FAILED (no X display; run it under xvfb-run)")
        return 1
    if not os.path.exists(GAME):
        log(f"{args.check}: FAILED (build the game first: {GAME} is missing)")
        return 1
    folder = args.out or tempfile.mkdtemp(prefix="backroads-window-")
    shutil.rmtree(folder, ignore_errors=True)
    os.makedirs(folder)
    try:
        log(f"{args.check}: ok: {CHECKS[args.check](folder)}")
        return 0
    except (Failed, subprocess.SubprocessError, OSError) as ex:
        log(f"{args.check}: FAILED: {ex} (see {folder})")
        return 1


if __name__ == "__main__":
    sys.exit(main())
