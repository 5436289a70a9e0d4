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

# The test assemblies that the last whole run through the solution found. While no build came after that
# run they are still the ones, and starting them directly spares evaluating every project again (seconds).
assemblies_file=obj/.ember-test-assemblies
build_id="$(cat obj/.ember-build-stamp.done 2>/dev/null)"
assemblies=()
if [ -n "$build_id" ] && [ "$(head -n 1 "$assemblies_file" 2>/dev/null)" = "after build $build_id" ]; then
  mapfile -t assemblies < <(tail -n +2 "$assemblies_file")
  for a in "${assemblies[@]}"; do [ -f "$a" ] || { assemblies=(); break; }; done
fi

log=$(mktemp)
if [ ${#assemblies[@]} -gt 0 ]; then
  # All at once, as the solution run does.
  ember_with_display dotnet test "${assemblies[@]}" -- RunConfiguration.MaxCpuCount=0 2>&1 | tee "$log"
else
  ember_with_display dotnet test Ember.sln -c Release --no-build -nologo 2>&1 | tee "$log"
fi
status=${PIPESTATUS[0]}

if [ ${#assemblies[@]} -eq 0 ]; then
  # Kept only when every assembly that started also ended with its summary.
  started="$(sed -n 's/^Test run for \(.*\.dll\) (.*)$/\1/p' "$log")"
  ended=$(grep -cE '^(Passed|Failed)! ' "$log")
  if [ -n "$build_id" ] && [ -n "$started" ] && [ "$(grep -c . <<<"$started")" = "$ended" ]; then
    printf 'after build %s\n%s\n' "$build_id" "$started" >"$assemblies_file"
  else
    rm -f "$assemblies_file"
  fi
fi

# One closing line over all test assemblies.
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: ${passed:-0} passed, ${failed:-0} failed"
exit "$status"
