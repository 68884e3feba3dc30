#!/usr/bin/env bash
# The test command: sets the machine up (scripts/setup.sh), runs every test project in the
# solution in Release, and ends with one line adding them up: "N passed, N failed, N skipped".
# Exits with dotnet test's exit code.
set -uo pipefail
cd "$(dirname "$0")/.."

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if ! bash scripts/setup.sh; then
  echo "test: setting the machine up failed" >&2
  exit 1
fi

results="TestResults/run"
rm -rf "$results"
dotnet test Keldrun.sln -c Release --results-directory "$results" --logger "trx"
code=$?

passed=0 failed=0 skipped=0
shopt -s nullglob
for trx in "$results"/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  get() { echo "$counters" | sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p"; }
  p=$(get passed); f=$(get failed); e=$(get error); t=$(get timeout); n=$(get notExecuted)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0} + ${e:-0} + ${t:-0}))
  skipped=$((skipped + ${n:-0}))
done
if [ "$code" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # the build or a test host broke before any result was written
  failed=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$code"
