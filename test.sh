#!/usr/bin/env bash
# Builds and runs every test; window and GPU tests run under Xvfb when there is no display.
set -uo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
source scripts/build.sh
ember_require_dotnet || exit 1
ember_install_packages || exit 1

# Skipped when nothing changed since the last good build (the rule in scripts/build.sh).
ember_build Ember.sln || exit 1

log=$(mktemp)
ember_with_display dotnet test Ember.sln -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# One closing line over all test assemblies.
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: ${passed:-0} passed, ${failed:-0} failed"
exit "$status"
