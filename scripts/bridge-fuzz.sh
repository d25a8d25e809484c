#!/usr/bin/env bash
# Sends mutated host answers through the live bridge of a started ad manager (as the host's messages
# reach "SDKManager") and through the parser directly, and prints how many were sent, how many
# carried half a surrogate pair, how many reached a callback list, and the exceptions thrown and
# counted (the test fails on any).
#   scripts/bridge-fuzz.sh [MESSAGES=100000]
set -euo pipefail
cd "$(dirname "$0")/.."
n=${1:-100000}
BROADSIDE_FUZZ_INPUTS=$n timeout 1200 dotnet test tests/Broadside.Tests --nologo \
  --filter "FullyQualifiedName~AdFuzzTests.Generated_host_answers" --logger "console;verbosity=detailed" \
  | grep -E "host answers:|Passed!|Failed!|Passed:|Failed:|\[FAIL\]"
