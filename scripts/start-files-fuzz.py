#!/usr/bin/env python3
"""Starts the game headless on mutated settings.json and analytics.jsonl files and counts crashes and hangs.

    python3 scripts/start-files-fuzz.py [RUNS_EACH=300] [SEED=16]

Each run gets a fresh data folder holding one mutated file (a member named twice, half a surrogate
pair, a cut, flipped bytes, bad UTF-8, deep nesting, a huge file, or in place of the file a FIFO,
a socket, a link to a device, a link that leads nowhere), then plays 60 frames with
`--headless --frames 60`. A run that exits with a code other than 0 is a crash, one still running
after the hang limit is killed and counted as a hang; a FIFO, socket or link must still stand as it
was afterwards. Prints one line per kind of mutation and the totals.
"""
import os, random, shutil, socket, stat, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
RUNS = int(sys.argv[1]) if len(sys.argv) > 1 else 300
SEED = int(sys.argv[2]) if len(sys.argv) > 2 else 16
HANG_S = 20.0   # a run past this is a hang
START_S = 5.0   # the goal for one start

SETTINGS = ('{\n  "masterVolume": 0.8,\n  "effectsVolume": 0.5,\n  "musicVolume": 0.3,\n  "fullscreen": false,\n'
            '  "vsync": true,\n  "showFps": false,\n  "controlsShown": true,\n  "pauseOnFocusLoss": true,\n'
            '  "codePrefix": "8126",\n  "window": {"x": 10, "y": 20, "width": 1280, "height": 720, "maximized": false}\n}\n')
ANALYTICS = ''.join('{"time":"2026-05-01T12:30:0%d.000Z","event":"%s","params":{"level_name":"ice","level_count":%d}}\n'
                    % (i, ["level_start", "tutorial", "skin_unlock"][i % 3], i) for i in range(8))
ODD = ["fifo", "socket", "link /dev/zero", "link /dev/urandom", "link /dev/null", "link /dev/full", "dangling link", "link loop", "folder"]


def mutate_text(r, base, json_lines):
    """A mutated copy of the file's text as bytes, and the name of the mutation."""
    kind = r.choice(["twice", "twice-nested", "surrogate", "surrogate-name", "cut", "flip", "bad-utf8", "deep", "huge", "types", "bom"])
    b = base
    if kind == "twice":
        key = r.choice(["vsync", "masterVolume", "codePrefix", "window", "event", "params", "time"])
        val = r.choice(["false", "0.1", '"x"', "null", "{}", "[]"])
        b = b.replace("{", '{"%s": %s, ' % (key, val), 1) if not json_lines else b.replace('{"time"', '{"event":1,"time"', 1)
        b = b.replace('"vsync": true', '"vsync": true, "vsync": false').replace('"level_count"', '"level_count":1,"level_count"')
    elif kind == "twice-nested":
        b = b.replace('"x": 10', '"x": 10, "x": 99999999').replace('"level_name":"ice"', '"level_name":"ice","level_name":"ice"')
    elif kind == "surrogate":
        esc = r.choice(["\\ud800", "\\udfff", "\\ud83d", "\\udc00\\ud800", "\\ud800\\u0041"])
        b = b.replace('"8126"', '"' + esc + '"').replace('"ice"', '"' + esc + '"')
    elif kind == "surrogate-name":
        b = b.replace('"showFps"', '"\\ud800"').replace('"event"', '"\\udfff"', 1)
    elif kind == "cut":
        b = b[:r.randrange(len(b))]
    elif kind == "flip":
        c = list(b)
        for _ in range(r.randint(1, 6)):
            c[r.randrange(len(c))] = r.choice('{}[]",:\\ 0a\n\u0000')
        b = "".join(c)
    elif kind == "deep":
        n = r.choice([63, 64, 65, 2000])
        b = b.replace('"codePrefix": "8126"', '"codePrefix": ' + "[" * n + "]" * n).replace('"params":{', '"params":' + "[" * n + "]" * n + ',"p":{', 1)
    elif kind == "types":
        b = b.replace("0.8", r.choice(['"loud"', "1e400", "-0", "NaN", "true"])).replace("true", r.choice(["1", '"yes"', "null"]), 1)
    data = b.encode("utf-8")
    if kind == "bad-utf8":
        at = r.randrange(len(data))
        data = data[:at] + r.choice([b"\xff", b"\xc3", b"\xed\xa0\x80", b"\xf4\x90\x80\x80"]) + data[at:]
    elif kind == "bom":
        data = b"\xef\xbb\xbf" + data
    elif kind == "huge":
        data = data + (b" " * (r.choice([1, 9]) << 20)) + b"}"
    return data, kind


def make_odd(path, kind):
    if kind == "fifo":
        os.mkfifo(path)
    elif kind == "socket":
        s = socket.socket(socket.AF_UNIX)
        s.bind(path)   # the file stays once Python closes the socket
        s.close()
    elif kind.startswith("link /"):
        os.symlink(kind[5:], path)
    elif kind == "dangling link":
        os.symlink(path + ".gone", path)
    elif kind == "link loop":
        os.symlink(path + ".loop", path)
        os.symlink(path, path + ".loop")
    elif kind == "folder":
        os.mkdir(path)


def what_stands(path):
    try:
        st = os.lstat(path)
    except FileNotFoundError:
        return "missing"
    if stat.S_ISLNK(st.st_mode):
        return "link " + os.readlink(path)
    return stat.filemode(st.st_mode)


def main():
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Broadside"), "-c", "Release", "--nologo", "-v", "q"], check=True, stdout=subprocess.DEVNULL)
    game = ["dotnet", os.path.join(ROOT, "src", "Broadside", "bin", "Release", "net10.0", "Broadside.dll")]
    r = random.Random(SEED)
    work = tempfile.mkdtemp(prefix="broadside-startfuzz-")
    totals = {"runs": 0, "crashes": 0, "hangs": 0, "slow": 0, "touched": 0}
    by_kind = {}
    times = []
    try:
        for name, base, lines in (("settings.json", SETTINGS, False), ("analytics.jsonl", ANALYTICS, True)):
            for i in range(RUNS):
                data_dir = os.path.join(work, "%s-%d" % (name, i))
                os.makedirs(data_dir)
                target = os.path.join(data_dir, name)
                if r.random() < 0.25:
                    kind = r.choice(ODD)
                    make_odd(target, kind)
                else:
                    data, kind = mutate_text(r, base, lines)
                    with open(target, "wb") as f:
                        f.write(data)
                before = what_stands(target) if kind in ODD else None
                t0 = time.monotonic()
                p = subprocess.Popen(game + ["--headless", "--frames", "60", "--data-dir", data_dir],
                                     stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, env=dict(os.environ, HOME=os.path.join(work, "home")))
                try:
                    _, err = p.communicate(timeout=HANG_S)
                    hung = False
                except subprocess.TimeoutExpired:
                    p.kill()
                    _, err = p.communicate()
                    hung = True
                took = time.monotonic() - t0
                times.append(took)
                key = name + " " + kind
                k = by_kind.setdefault(key, {"runs": 0, "crashes": 0, "hangs": 0, "max_s": 0.0})
                k["runs"] += 1
                k["max_s"] = max(k["max_s"], took)
                totals["runs"] += 1
                if hung:
                    totals["hangs"] += 1; k["hangs"] += 1
                elif p.returncode != 0:
                    totals["crashes"] += 1; k["crashes"] += 1
                    print("CRASH %s (exit %d): %s" % (key, p.returncode, err.decode("utf-8", "replace")[-300:]))
                if took > START_S:
                    totals["slow"] += 1
                if before is not None and what_stands(target) != before:
                    totals["touched"] += 1
                    print("TOUCHED %s: %s became %s" % (key, before, what_stands(target)))
                shutil.rmtree(data_dir, ignore_errors=True)
        for key in sorted(by_kind):
            k = by_kind[key]
            print("%-32s runs %3d  crashes %d  hangs %d  slowest %.2f s" % (key, k["runs"], k["crashes"], k["hangs"], k["max_s"]))
        print("mutated start files: %d runs (%d settings, %d analytics): %d crashes, %d hangs, %d over %.0f s, %d odd files touched; "
              "start to exit median %.2f s, slowest %.2f s"
              % (totals["runs"], RUNS, RUNS, totals["crashes"], totals["hangs"], totals["slow"], START_S, totals["touched"],
                 statistics.median(times), max(times)))
    finally:
        shutil.rmtree(work, ignore_errors=True)
    return 0 if totals["crashes"] == totals["hangs"] == totals["touched"] == totals["slow"] == 0 else 1


if __name__ == "__main__":
    sys.exit(main())
