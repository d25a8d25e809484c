#!/usr/bin/env python3
"""Runs the game on random bad command lines and checks how each is refused.

    python3 scripts/command-line-fuzz.py [RUNS=200] [SEED=16]

Every command line holds at least one fault: an unknown option, a value missing, malformed or out of
range, options that cannot go together, an unknown scene or channel, an output path that is a folder,
runs through a file, is a FIFO nobody reads or has a name too long, a replay that is a device, a FIFO,
a folder, missing or damaged (a bad line of up to megabytes), sounds or the icon written onto a file,
values with line breaks, control characters and half surrogate pairs, values thousands of characters
long. Each run starts in a fresh folder with a fresh home folder; a refusal is right when the exit code
is 2, standard error is one line of at most 300 bytes, standard output is empty and nothing changed
in the folder (the home folder and any data folder named are not made).
"""
import os, random, shutil, socket, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
RUNS = int(sys.argv[1]) if len(sys.argv) > 1 else 200
SEED = int(sys.argv[2]) if len(sys.argv) > 2 else 16
LIMIT = 300
TIMEOUT_S = 60


def odd_text(r):
    pick = r.randrange(7)
    if pick == 0: return "x" * r.choice([50, 500, 5000, 100000])
    if pick == 1: return "a\nb" if r.random() < 0.5 else "line\r\nbreak"
    if pick == 2: return "\x1b[31mred\x07"
    if pick == 3: return "bad\udcffbyte"  # a byte that is not UTF-8
    if pick == 4: return "海" * r.choice([10, 300, 3000])
    if pick == 5: return "\U0001F6A2" * r.choice([5, 200])
    return r.choice(["", " ", "-1", "0", "1e999", "NaN", "--", "-"])


def is_int32(v):
    try:
        return -2**31 <= int(v.strip(), 10) < 2**31 and v.strip() == v and "_" not in v
    except ValueError:
        return False


def fault(r, d):
    """One fault as a list of words; d is the run's folder, for files the fault needs."""
    k = r.randrange(16)
    if k == 0: return ["--" + r.choice(["whatever", "frame", "HEADLESS", "scene=1"]) + odd_text(r)[:r.choice([0, 5, 5000])]]
    if k == 1:
        opt = r.choice(["--frames", "--matches", "--seed"])
        while True:
            v = r.choice(["abc", "1.5", "0", "-3", "9" * r.choice([11, 400]), "-" + "9" * 30, odd_text(r)])
            if opt != "--seed" or not is_int32(v): return [opt, v]
    if k == 2: return [r.choice(["--channel", "--host-fail", "--host-delay"]), r.choice(["GOOGLE", "none", "banner,ice", "61", "-1", "1e9", odd_text(r)])]
    if k == 3: return ["--scene", r.choice(["nope", "menu", "4", odd_text(r)])]
    if k == 4: return [r.choice([["--record", "a.rec", "--replay", "a.rec"], ["--fullscreen", "--windowed"], ["--stress", "--scene", "1"],
                                 ["--screenshot", "s.png", "--headless"], ["--replay", "x", "--seed", "3"], ["--replay", "x", "--channel", "VIVO"]])][0]
    if k == 5: return [r.choice(["--scene", "--data-dir", "--report", "--replay", "--frames", "--channel"])]  # value missing at the end
    if k == 6: return [r.choice(["--report", "--record", "--screenshot"]), d]  # a folder
    if k == 7:
        f = os.path.join(d, "plain"); open(f, "w").close()
        return [r.choice(["--report", "--record"]), os.path.join(f, "out.json")]  # through a file
    if k == 8:
        f = os.path.join(d, "fifo-out"); os.mkfifo(f)
        return [r.choice(["--report", "--record"]), f]  # a FIFO nobody reads
    if k == 9: return [r.choice(["--report", "--record"]), os.path.join(d, "n" * r.choice([256, 3000]), "r.json")]
    if k == 10: return ["--replay", r.choice(["/dev/full", "/dev/zero", "/dev/null", os.path.join(d, "missing.replay"), d])]
    if k == 11:
        f = os.path.join(d, "fifo.replay"); os.mkfifo(f)
        return ["--replay", f]
    if k == 12:
        f = os.path.join(d, "sock.replay"); s = socket.socket(socket.AF_UNIX); s.bind(f); s.close()
        return ["--replay", f]
    if k == 13:
        f = os.path.join(d, "bad.replay")
        with open(f, "w", encoding="utf-8", errors="surrogateescape") as out:
            out.write("broadside-replay 1\nseed 1\nframes\n0 dt=0.016666668\n1 " + r.choice(["q", "海", "held"]) * r.choice([10, 5000, 3 << 20]) + "\nend 3\n")
        return ["--replay", f]
    if k == 14:
        f = os.path.join(d, "taken"); open(f, "w").close()
        return [r.choice(["--dump-sounds", "--write-icon"]), f]
    f = os.path.join(d, "plain-dd"); open(f, "w").close()
    return ["--data-dir", os.path.join(f, "data")]  # a data folder through a file


def snapshot(d):
    seen = {}
    for base, dirs, files in os.walk(d):
        for n in dirs + files:
            p = os.path.join(base, n)
            st = os.lstat(p)
            seen[p] = (st.st_mode, st.st_size, st.st_mtime_ns)
    return seen


def main():
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Broadside"), "-c", "Release", "--nologo", "-v", "q"], check=True, stdout=subprocess.DEVNULL)
    game = ["dotnet", os.path.join(ROOT, "src", "Broadside", "bin", "Release", "net10.0", "Broadside.dll")]
    r = random.Random(SEED)
    work = tempfile.mkdtemp(prefix="broadside-clifuzz-")
    ok = 0
    longest = 0
    bad = []
    try:
        for i in range(RUNS):
            d = os.path.join(work, "run-%d" % i)
            os.makedirs(d)
            home = os.path.join(d, "home")
            words = []
            # A few good options around the fault, in random order; --headless most of the time.
            good = [["--headless"], ["--frames", "30"], ["--mute"], ["--verbose"], ["--data-dir", os.path.join(d, "data")], ["--seed", "7"]]
            faults = [fault(r, d) for _ in range(r.choice([1, 1, 2]))]
            # A good option the fault names again would stand in for it (the last one given counts).
            named = {w for f in faults for w in f if w.startswith("--")}
            parts = faults + [g for g in r.sample(good, r.randrange(len(good))) if g[0] not in named]
            r.shuffle(parts)
            for p in parts: words += p
            before = snapshot(d)
            env = dict(os.environ, HOME=home)
            env.pop("XDG_DATA_HOME", None); env.pop("XDG_CONFIG_HOME", None)
            try:
                p = subprocess.run(game + words, cwd=d, env=env, capture_output=True, timeout=TIMEOUT_S)
                code, out, err = p.returncode, p.stdout, p.stderr
            except subprocess.TimeoutExpired:
                code, out, err = "hang", b"", b""
            lines = [l for l in err.split(b"\n") if l.strip()]
            size = max((len(l) for l in lines), default=0)
            longest = max(longest, size)
            problems = []
            if code != 2: problems.append("exit %s" % code)
            if len(lines) != 1: problems.append("%d lines" % len(lines))
            if size > LIMIT: problems.append("a line of %d bytes" % size)
            if out.strip(): problems.append("standard output not empty")
            if snapshot(d) != before: problems.append("the folder changed")
            if problems:
                shown = " ".join(w if len(w) < 40 else w[:37] + "..." for w in words)
                bad.append("run %d [%s]: %s; %s" % (i, shown.encode("utf-8", "backslashreplace").decode(), ", ".join(problems), err[:200].decode("utf-8", "replace")))
            else:
                ok += 1
        for b in bad: print(b)
        print("random bad command lines: %d runs, %d refused with exit 2 and one line of at most %d bytes writing nothing, %d not; longest line %d bytes"
              % (RUNS, ok, LIMIT, len(bad), longest))
    finally:
        shutil.rmtree(work, ignore_errors=True)
    return 0 if not bad else 1


if __name__ == "__main__":
    sys.exit(main())
