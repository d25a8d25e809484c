#!/usr/bin/env python3
"""Checks a shopping run: gold never negative, every purchase lowers the gold by its price, the report
agrees with the stored progress, and the first upgrade comes early.

    dotnet run --project src/Broadside -- --headless --autoplay --shop --matches 30 --data-dir DIR --report DIR/r.json
    python3 bench/shop_measure.py DIR
"""
import json, subprocess, sys, os

STATS = ["maxHp", "damage", "speed", "cannons", "cnippel", "backMine"]

def main(d):
    r = json.load(open(os.path.join(d, "r.json")))
    out = subprocess.run(["dotnet", "run", "--no-build", "--project", os.path.join(os.path.dirname(__file__), "..", "src", "Broadside"),
                          "--", "--data-dir", d, "--print-prefs"], capture_output=True, text=True, check=True).stdout
    prefs = json.loads(out)
    buys = r["purchases"]
    golds = [r["gold"]] + [b["gold_before"] for b in buys] + [b["gold_after"] for b in buys]
    exact = all(b["gold_before"] - b["gold_after"] == b["price"] for b in buys)
    hulls = [n for n in range(6) if prefs.get("Ship%d" % n) == 1]
    caps = [n for n in range(11) if prefs.get("Capitan%d" % n) == 1]
    levels = {str(n): {s: prefs.get("Ship%d%s" % (n, s), 0) for s in STATS} for n in range(6)}
    ups = [b for b in buys if any(b["item"].endswith(s) for s in STATS)]
    first = ups[0]["after_matches"] if ups else None
    print("matches %d, exceptions %d, purchases %d (%d upgrades, %d hulls/captains)" % (len(r["matches"]), r["exceptions"], len(buys), len(ups), len(buys) - len(ups)))
    print("rewards paid: %s" % [m.get("reward") for m in r["matches"]])
    print("lowest gold seen: %d, final gold: %d" % (min(golds), r["gold"]))
    print("every purchase lowered the gold by exactly its price: %s" % exact)
    print("owned in report == stored: %s (hulls %s, captains %s)" % (r["owned"] == {"hulls": hulls, "captains": caps}, hulls, caps))
    print("upgrade levels in report == stored: %s" % (r["upgrades"] == levels))
    print("first upgrade after match: %s" % first)
    ok = min(golds) >= 0 and exact and r["owned"] == {"hulls": hulls, "captains": caps} and r["upgrades"] == levels and first is not None and first <= 3
    print("PASS" if ok else "FAIL")
    return 0 if ok else 1

if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
