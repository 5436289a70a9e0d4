#!/usr/bin/env bash
# Builds for run.sh and the dev backend script. Sourced, not run:
#   ember_build PROJECT [LOG]   builds PROJECT (a .csproj or the .sln, relative to the repository root) in
#                               Release, unless nothing it could depend on changed since its last good build
#                               here; with LOG the build's output goes there instead of the terminal.
# A build with nothing to do still costs seconds, so a stamp in the project's obj folder records the last
# good build, and any file or folder under src/ (bin and obj aside) or a repository-wide build file that is
# newer than the stamp brings the build back. A lock per project keeps two runs from building it at once.
# The solution's rule is stricter, as it builds the tests too: any change anywhere in the repository (the
# run-time data of .devdata/, out/ and test results aside) since its build started, any change under a bin
# or obj folder since it ended, a new commit or another SDK brings it back. A file added, moved or deleted
# counts by the time of its folder.

ember_build_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

# Prints the first input newer than $1, if any.
_ember_build_changed() {
  local stamp="$1" f
  for f in Directory.Build.props Directory.Build.targets Directory.Packages.props .editorconfig global.json NuGet.config nuget.config BannedSymbols.txt BannedSymbols.Raylib.txt; do
    [ -e "$ember_build_root/$f" ] && [ "$ember_build_root/$f" -nt "$stamp" ] && { printf '%s\n' "$f"; return 0; }
  done
  find "$ember_build_root/src" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null
}

ember_build_solution=Ember.sln

# What a stamp records beside the project: for the solution also the commit (built into every assembly's
# version) and the SDK.
_ember_build_key() {
  printf '%s' "$1"
  [ "$1" = "$ember_build_solution" ] || return 0
  printf '\ncommit %s\nsdk %s' "$(git -C "$ember_build_root" rev-parse -q HEAD 2>/dev/null)" "$(dotnet --version 2>/dev/null)"
}

# Prints the first change since the solution's good build with the stamp $1 (see the header), if any.
_ember_build_solution_changed() {
  local stamp="$1" root="$ember_build_root"
  [ -f "$stamp.done" ] || { printf '%s\n' "$stamp.done"; return 0; }
  local skip=(\( -path "$root/.git" -o -path "$root/.devdata" -o -path "$root/out" -o -name TestResults -o -name BenchmarkDotNet.Artifacts)
  find "$root" "${skip[@]}" -o -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null
  # The repository's own obj folder holds only the solution's stamps.
  find "$root" "${skip[@]}" -o -path "$root/obj" \) -prune -o \( -name bin -o -name obj -o -path '*/bin/*' -o -path '*/obj/*' \) \
    -newer "$stamp.done" -print -quit 2>/dev/null
}

# True when the last good build of $1 with the stamp $2 still holds.
_ember_build_holds() {
  local project="$1" stamp="$2"
  [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$(_ember_build_key "$project")" ] || return 1
  if [ "$project" = "$ember_build_solution" ]; then
    [ -z "$(_ember_build_solution_changed "$stamp")" ]
  else
    [ -z "$(_ember_build_changed "$stamp")" ]
  fi
}

ember_build() {
  local project="$1" log="${2:-}"
  local dir="$ember_build_root/$(dirname "$project")"
  local stamp="$dir/obj/.ember-build-stamp" status=0 fd
  mkdir -p "$dir/obj" || return 1
  exec {fd}>>"$dir/obj/.ember-build.lock"
  flock "$fd"
  if _ember_build_holds "$project" "$stamp"; then
    exec {fd}>&-
    return 0
  fi
  # A build cut short leaves no stamp that could pass its outputs for good.
  rm -f "$stamp" "$stamp.done"
  # Stamped from before the build starts, so that an edit made while it runs still counts as a change.
  _ember_build_key "$project" >"$stamp.new"
  # The build's helper processes outlive it: they must not inherit the lock.
  if [ -n "$log" ]; then
    (cd "$ember_build_root" && dotnet build "$project" -c Release -nologo -v q) >"$log" 2>&1 {fd}>&- || status=$?
  else
    (cd "$ember_build_root" && dotnet build "$project" -c Release -nologo -v q) {fd}>&- || status=$?
  fi
  if [ "$status" = 0 ]; then
    # Names this build too: what was found after it can tell whether another build came since.
    mv -f "$stamp.new" "$stamp" && date +%s.%N >"$stamp.done"
  else
    rm -f "$stamp.new" "$stamp" "$stamp.done"
  fi
  exec {fd}>&-
  return "$status"
}
