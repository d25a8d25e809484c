#!/usr/bin/env bash
# Times the windowed frame under Xvfb: five runs (or $RUNS) of each load, medians and spread of the
# report's figures, with the load average beside them. Usage: scripts/frame-measure.sh [RUNS] [LOAD...]
# (loads: stress-16-300 stress-32-600 battle-3600 ten-minutes; all four when none is named)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-${RUNS:-5}}
shift || true
names=("$@")
[ ${#names[@]} -gt 0 ] || names=(stress-16-300 stress-32-600 battle-3600 ten-minutes)
dotnet build -c Release src/Broadside -nologo -v quiet >/dev/null
dll=src/Broadside/bin/Release/net10.0/Broadside.dll
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
declare -A loads=(
  [stress-16-300]="--stress --frames 1800"
  [stress-32-600]="--stress-ships 32 --stress-shots 600 --frames 1800"
  [battle-3600]="--scene 1 --autoplay --frames 3600"
  [ten-minutes]="--autoplay --frames 36000"
)
for name in "${names[@]}"; do
  [ -n "${loads[$name]:-}" ] || { echo "unknown load: $name" >&2; exit 2; }
  for k in $(seq 1 "$runs"); do
    d="$out/$name-$k"
    mkdir -p "$d"
    load=$(cut -d' ' -f1 /proc/loadavg)
    timeout 900 xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --data-dir "$d/data" --mute --seed $k ${loads[$name]} --report "$d/r.json" >/dev/null 2>&1 || true
    echo "$load" > "$d/load"
  done
done
python3 - "$out" "$runs" "${names[@]}" <<'PY'
import json, os, statistics, sys
out, runs = sys.argv[1], int(sys.argv[2])
def spread(xs):
    xs = [x for x in xs if x is not None]
    if not xs: return "n/a"
    return f"{statistics.median(xs):.2f} ({min(xs):.2f}-{max(xs):.2f})"
for name in sys.argv[3:]:
    rows = []
    for k in range(1, runs + 1):
        d = os.path.join(out, f"{name}-{k}")
        try: r = json.load(open(os.path.join(d, "r.json")))
        except Exception: continue
        rows.append((r, float(open(os.path.join(d, "load")).read())))
    if not rows: print(name, "no report"); continue
    g = lambda f: [f(r) for r, _ in rows]
    lf = [r.get("longest_frame") or {} for r, _ in rows]
    sc = [r.get("longest_scene_change") or {} for r, _ in rows]
    print(f"{name}: runs {len(rows)}, load {spread([l for _, l in rows])}")
    print(f"  work p50 {spread(g(lambda r: r['work_ms']['p50']))}  p99 {spread(g(lambda r: r['work_ms']['p99']))}  frame p99 {spread(g(lambda r: r['frame_ms']['p99']))}")
    st = [r.get("steady_work_ms") or {} for r, _ in rows]
    print(f"  after warm-up: work p50 {spread([x.get('p50') for x in st])}  p99 {spread([x.get('p99') for x in st])}  max {spread([x.get('max') for x in st])}")
    print(f"  longest frame after warm-up {spread([x.get('work_ms') for x in lf])}: " + ", ".join(f"{x.get('work_ms')} ms {x.get('scene')}/{x.get('part')}@{x.get('frame')}" for x in lf))
    print(f"  longest scene change {spread([x.get('work_ms') for x in sc])}: " + ", ".join(f"{x.get('work_ms')} ms {x.get('scene')}/{x.get('part')}" for x in sc if x))
    print(f"  bytes a frame {spread(g(lambda r: r['alloc_bytes_per_frame']))}  gen2 after warm-up {g(lambda r: r['gc_after_warmup']['gen2'])}  first frame ms {spread(g(lambda r: r['first_frame_ms']))}")
PY
