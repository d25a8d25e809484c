#!/usr/bin/env bash
# Damages a real progress file in the ways disks and copies do and starts the game on each: whether
# the damage is seen at open, and how many of the stored values come back unchanged.
#   scripts/damaged-saves.sh [TRIALS=10] [MATCHES=3]
# Kinds: the last byte cut; each page zeroed in turn; 32 random bytes at TRIALS random places in the
# middle half of the file; the 100-byte file header overwritten with random bytes, TRIALS times.
# "damaged" is what SQLite's own integrity check says of the damaged file; "seen" whether the game's
# log says it found the damage; "salvaged" how many values the game says it kept from the damaged
# file; "unchanged" how many of the file's values read back the same after the start (a fresh start
# writes first-run values, some equal to the stored ones; keys the start itself writes are left out
# of both counts). Needs sqlite3 and python3.
set -euo pipefail
cd "$(dirname "$0")/.."
trials=${1:-10}
matches=${2:-3}
dotnet build Broadside.slnx --nologo -v q >/dev/null
game=(timeout 60 dotnet src/Broadside/bin/Debug/net10.0/Broadside.dll)
work=$(mktemp -d /tmp/broadside-damaged.XXXXXX)
trap 'rm -rf "$work"' EXIT

"${game[@]}" --headless --autoplay --matches "$matches" --data-dir "$work/base" 2>/dev/null
sqlite3 "$work/base/progress.db" "PRAGMA wal_checkpoint(TRUNCATE)" >/dev/null
cp "$work/base/progress.db" "$work/original.db"
size=$(stat -c %s "$work/original.db")
pages=$((size / 4096))
held=$(sqlite3 "$work/original.db" "SELECT count(*) FROM prefs")

# Keys the start itself writes: an undamaged copy run the same way.
mkdir "$work/ref"; cp "$work/original.db" "$work/ref/progress.db"
"${game[@]}" --headless --frames 1 --data-dir "$work/ref" 2>/dev/null
touched=$(sqlite3 "$work/ref/progress.db" "ATTACH '$work/original.db' AS o;
  SELECT count(*) FROM prefs p LEFT JOIN o.prefs q ON p.key = q.key
  WHERE q.key IS NULL OR p.kind IS NOT q.kind OR p.int_value IS NOT q.int_value OR p.text_value IS NOT q.text_value")
untouched="SELECT q.key FROM o.prefs q JOIN r.prefs p ON p.key = q.key AND p.kind IS q.kind AND p.int_value IS q.int_value AND p.text_value IS q.text_value"
base=$(sqlite3 "$work/original.db" "ATTACH '$work/ref/progress.db' AS r; ATTACH '$work/original.db' AS o; SELECT count(*) FROM ($untouched)")
echo "file: $size bytes, $pages pages, $held values ($touched written by the start itself, so $base compared)"

damage() { # file kind arg
  python3 - "$@" <<'EOF'
import os, random, sys
path, kind, arg = sys.argv[1], sys.argv[2], int(sys.argv[3])
size = os.path.getsize(path)
with open(path, 'r+b') as f:
    if kind == 'cut':
        f.truncate(size - 1)
    elif kind == 'zero':
        f.seek((arg - 1) * 4096); f.write(bytes(4096))
    elif kind == 'random':
        r = random.Random(arg); at = r.randrange(size // 4, size * 3 // 4 - 32)
        f.seek(at); f.write(bytes(r.randrange(256) for _ in range(32)))
    elif kind == 'header':
        r = random.Random(arg); f.write(bytes(r.randrange(256) for _ in range(100)))
EOF
}

declare -A cases seen damaged kept salvaged
run() { # label kind arg
  local d=$work/case; rm -rf "$d"; mkdir "$d"
  cp "$work/original.db" "$d/progress.db"
  damage "$d/progress.db" "$2" "$3"
  local check; check=$(sqlite3 "$d/progress.db" "PRAGMA integrity_check" 2>&1 | head -1 || true)
  local log; log=$("${game[@]}" --headless --frames 1 --verbose --data-dir "$d" 2>&1 | grep "progress:" || true)
  local s=no k v
  grep -q "damaged" <<<"$log" && s=yes
  v=$(grep -oE "kept the [0-9]+ values" <<<"$log" | grep -oE "[0-9]+" || echo 0)
  k=$(sqlite3 "$d/progress.db" "ATTACH '$d/progress.db' AS c; ATTACH '$work/original.db' AS o; ATTACH '$work/ref/progress.db' AS r;
      SELECT count(*) FROM ($untouched) u JOIN c.prefs p ON p.key = u.key JOIN o.prefs q ON q.key = u.key
      WHERE p.kind IS q.kind AND p.int_value IS q.int_value AND p.text_value IS q.text_value")
  local dmg=yes; [ "$check" = "ok" ] && dmg=no
  printf '  %-10s %-6s damaged %-3s seen %-3s salvaged %3d, unchanged %3d of %d\n' "$1" "$3" "$dmg" "$s" "$v" "$k" "$base"
  cases[$1]=$(( ${cases[$1]:-0} + 1 ))
  [ "$dmg" = yes ] && damaged[$1]=$(( ${damaged[$1]:-0} + 1 ))
  [ "$s" = yes ] && seen[$1]=$(( ${seen[$1]:-0} + 1 ))
  kept[$1]=$(( ${kept[$1]:-0} + k ))
  salvaged[$1]=$(( ${salvaged[$1]:-0} + v ))
}

run cut cut 0
for p in $(seq 1 "$pages"); do run page-zero zero "$p"; done
for t in $(seq 1 "$trials"); do run random random "$t"; done
for t in $(seq 1 "$trials"); do run header header "$t"; done

echo "summary (cases, damaged by SQLite's check, seen at open, values salvaged and unchanged of those held):"
for k in cut page-zero random header; do
  n=${cases[$k]}
  printf '  %-10s %2d cases, damaged %2d, seen %2d, salvaged %4d, unchanged %4d of %4d\n' "$k" "$n" "${damaged[$k]:-0}" "${seen[$k]:-0}" "${salvaged[$k]}" "${kept[$k]}" $((n * base))
done
