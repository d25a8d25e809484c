#!/usr/bin/env bash
# Plays the game through the faults saved progress must survive and prints what landed.
#   scripts/progress-faults.sh two-copies [RUNS=10]   two copies on one folder; battles lost per run
#   scripts/progress-faults.sh full-disk              (root) a full 128 KB filesystem that frees up mid-run
#   scripts/progress-faults.sh busy [SECONDS=40]      (display or xvfb) another program holds the database
#   scripts/progress-faults.sh held-at-exit [RUNS=10] [SECONDS=30]
#                                                     another program holds the database from before the start
#                                                     until SECONDS, long after the game has exited; battles of
#                                                     each run found in the database after the next start
# Needs the sqlite3 command-line shell.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Broadside.slnx --nologo -v q >/dev/null
game=(dotnet src/Broadside/bin/Debug/net10.0/Broadside.dll)
work=$(mktemp -d /tmp/broadside-faults.XXXXXX)
stored() { sqlite3 "$1/progress.db" "SELECT int_value FROM prefs WHERE key = '$2'"; }

case "${1:-}" in
two-copies)
  runs=${2:-10}; lost=0
  for i in $(seq 1 "$runs"); do
    d=$work/two-$i
    "${game[@]}" --headless --autoplay --matches 5 --seed "$i" --data-dir "$d" 2>/dev/null & a=$!
    while [ ! -e "$d/broadside.log" ]; do sleep 0.05; done
    set +e; "${game[@]}" --headless --autoplay --matches 5 --seed "$((i + 100))" --data-dir "$d" 2>/dev/null; b=$?; set -e
    wait $a
    n=$(stored "$d" level_count)
    echo "run $i: second copy exit $b, battles stored $n of 5"
    lost=$((lost + 5 - n))
  done
  echo "two copies x $runs: battles lost $lost"
  ;;
full-disk)
  m=$work/small; mkdir -p "$m"
  mount -t tmpfs -o size=128k tmpfs "$m"; trap 'umount "$m"' EXIT
  "${game[@]}" --headless --autoplay --matches 1 --data-dir "$m/d" 2>/dev/null
  dd if=/dev/zero of="$m/filler" bs=1k 2>/dev/null || true
  "${game[@]}" --headless --autoplay --matches 8 --verbose --data-dir "$m/d" --report "$work/r.json" 2>"$work/err" & g=$!
  sleep 6; rm "$m/filler"; wait $g
  grep "progress:" "$work/err" || true
  echo "battles at exit: $(grep -oE '"level_count": [0-9]+' "$work/r.json" | grep -oE '[0-9]+'), stored: $(stored "$m/d" level_count)"
  umount "$m"; trap - EXIT
  ;;
busy)
  secs=${2:-40}; d=$work/busy
  "${game[@]}" --headless --autoplay --matches 1 --data-dir "$d" 2>/dev/null
  before=$(stored "$d" level_count)
  { echo "BEGIN IMMEDIATE;"; sleep "$secs"; echo "COMMIT;"; } | sqlite3 "$d/progress.db" & h=$!
  sleep 0.5
  frames=$(( (secs + 5) * 60 ))
  run=("${game[@]}" --autoplay --scene 1 --frames "$frames" --verbose --data-dir "$d" --report "$work/r.json")
  if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"); fi
  "${run[@]}" 2>"$work/err"
  wait $h
  grep "progress:" "$work/err" || true
  echo "frame_ms while the database was held for ${secs} s: $(tr -d '\n ' < "$work/r.json" | grep -oE '"frame_ms":\{[^}]*\}')"
  echo "battles stored before $before, after $(stored "$d" level_count)"
  ;;
held-at-exit)
  runs=${2:-10}; secs=${3:-30}; lost=0
  for i in $(seq 1 "$runs"); do
    d=$work/held-$i
    timeout 60 "${game[@]}" --headless --autoplay --matches 1 --data-dir "$d" 2>/dev/null
    before=$(stored "$d" level_count)
    { echo "BEGIN IMMEDIATE;"; sleep "$secs"; echo "COMMIT;"; } | sqlite3 "$d/progress.db" & h=$!
    sleep 0.5
    t0=$(date +%s.%N)
    timeout 60 "${game[@]}" --headless --autoplay --matches 5 --seed "$i" --verbose --data-dir "$d" 2>"$work/err"
    t1=$(date +%s.%N)
    held=$(kill -0 $h 2>/dev/null && echo yes || echo no)
    kept=$(grep -oE "could not save [0-9]+ changed values before exit" "$work/err" | grep -oE "[0-9]+" || echo 0)
    wait $h
    timeout 60 "${game[@]}" --headless --frames 1 --data-dir "$d" 2>/dev/null
    after=$(stored "$d" level_count)
    side=$([ -e "$d/progress.unsaved" ] && echo left || echo gone)
    printf 'run %d: game ran %.1f s, database still held at its exit: %s, values kept at exit %s; battles stored %d before, %d after the next start (of %d); side file %s\n' \
      "$i" "$(echo "$t1 - $t0" | bc)" "$held" "$kept" "$before" "$after" "$((before + 5))" "$side"
    lost=$((lost + before + 5 - after))
  done
  echo "held across exit x $runs (${secs} s each): battles lost $lost"
  ;;
*)
  sed -n '2,10p' "$0"; exit 2 ;;
esac
rm -rf "$work"
