#!/usr/bin/env bash
# Plays N autoplay matches one after another in one data folder (so the arenas rotate and the bots grow),
# plays each match's last-battle.replay back headless, and prints the match's state hash beside the
# replay's. Exits 1 when any pair differs.
#   scripts/replay-measure.sh [N] [DIR]
set -euo pipefail
n=${1:-10}
dir=${2:-$(mktemp -d)}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Broadside" -c Release -v quiet -nologo >/dev/null
game="$root/src/Broadside/bin/Release/net10.0/Broadside.dll"
mkdir -p "$dir/data"
bad=0
for i in $(seq 1 "$n"); do
    dotnet "$game" --headless --autoplay --matches 1 --seed "$i" --data-dir "$dir/data" --report "$dir/match-$i.json"
    cp "$dir/data/last-battle.replay" "$dir/battle-$i.replay"
    dotnet "$game" --headless --replay "$dir/battle-$i.replay" --data-dir "$dir/replay-data" --report "$dir/replay-$i.json"
    line=$(python3 - "$dir/match-$i.json" "$dir/replay-$i.json" <<'PY'
import json, sys
m = json.load(open(sys.argv[1]))["matches"][-1]
r = json.load(open(sys.argv[2]))
print(f'{m["scene"]} {m["place"]} {m["duration_s"]} {m["state_hash"]} {r["state_hash"]} {"same" if m["state_hash"] == r["state_hash"] else "DIFFERENT"}')
PY
)
    echo "match $i: arena place seconds match-hash replay-hash: $line"
    case "$line" in *DIFFERENT*) bad=1 ;; esac
done
exit $bad
