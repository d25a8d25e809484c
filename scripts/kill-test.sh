#!/usr/bin/env bash
# Starts the game on a data folder and kills it (SIGKILL) at random moments while it plays, N times,
# checking after each kill that the progress database passes SQLite's integrity check and that no
# counter of battles went back, and that the record of matches agrees with the progress (a match for
# every level_count, each paid reward landed with its gold). Usage: scripts/kill-test.sh [KILLS=200] [SEED=1]
set -euo pipefail
cd "$(dirname "$0")/.."
kills=${1:-200}
seed=${2:-1}
dotnet build Broadside.slnx --nologo -v q >/dev/null
BROADSIDE_KILLS=$kills BROADSIDE_KILL_SEED=$seed dotnet test tests/Broadside.Tests --no-build --nologo \
  --filter "FullyQualifiedName~Progress.KillTests" --logger "console;verbosity=detailed" \
  | grep -E "kills:|^ *run [0-9]+|Passed |Failed " || true
