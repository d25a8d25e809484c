#!/usr/bin/env bash
# Plays N autoplay matches (default 30) from a fresh data folder, then compares --print-stats with the
# run report's matches: count, wins, kills and gold earned must be equal.
# Usage: scripts/stats-check.sh [MATCHES=30] [SEED=1]
set -euo pipefail
cd "$(dirname "$0")/.."
matches=${1:-30}
seed=${2:-1}
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
dotnet build src/Broadside --nologo -v q >/dev/null
dotnet run --project src/Broadside --no-build -- --headless --autoplay --matches "$matches" --seed "$seed" \
  --data-dir "$dir" --report "$dir/report.json" >/dev/null
dotnet run --project src/Broadside --no-build -- --print-stats --data-dir "$dir" > "$dir/stats.json"
python3 - "$dir" <<'PY'
import json, sys
d = sys.argv[1]
m = json.load(open(d + "/report.json"))["matches"]
s = json.load(open(d + "/stats.json"))
report = {"matches": len(m), "wins": sum(1 for x in m if x["place"] == 1),
          "kills": sum(x["kills"] for x in m), "gold_earned": sum(x.get("reward") or 0 for x in m)}
stats = {k: s[k] for k in report}
print("report:      ", report)
print("--print-stats:", stats)
print("equal" if report == stats else "DIFFERENT")
sys.exit(0 if report == stats else 1)
PY
