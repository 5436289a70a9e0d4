#!/usr/bin/env bash
# Builds for run.sh and the dev backend script. Sourced, not run:
#   ember_build PROJECT [LOG]   builds PROJECT (a .csproj path relative to the repository root) in Release,
#                               unless nothing it could depend on changed since its last good build here;
#                               with LOG the build's output goes there instead of the terminal.
# A build with nothing to do still costs seconds, so a stamp in the project's obj folder records the last
# good build, and any file or folder under src/ (bin and obj aside) or a repository-wide build file that is
# newer than the stamp brings the build back. A lock per project keeps two runs from building it at once.

ember_build_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

# Prints the first input newer than $1, if any.
_ember_build_changed() {
  local stamp="$1" f
  for f in Directory.Build.props Directory.Build.targets Directory.Packages.props .editorconfig global.json NuGet.config nuget.config BannedSymbols.txt BannedSymbols.Raylib.txt; do
    [ -e "$ember_build_root/$f" ] && [ "$ember_build_root/$f" -nt "$stamp" ] && { printf '%s\n' "$f"; return 0; }
  done
  find "$ember_build_root/src" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null
}

ember_build() {
  local project="$1" log="${2:-}"
  local dir="$ember_build_root/$(dirname "$project")"
  local stamp="$dir/obj/.ember-build-stamp" status=0 fd
  mkdir -p "$dir/obj" || return 1
  exec {fd}>>"$dir/obj/.ember-build.lock"
  flock "$fd"
  if [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$project" ] && [ -z "$(_ember_build_changed "$stamp")" ]; then
    exec {fd}>&-
    return 0
  fi
  # Stamped from before the build starts, so that an edit made while it runs still counts as a change.
  printf '%s' "$project" >"$stamp.new"
  # The build's helper processes outlive it: they must not inherit the lock.
  if [ -n "$log" ]; then
    (cd "$ember_build_root" && dotnet build "$project" -c Release -nologo -v q) >"$log" 2>&1 {fd}>&- || status=$?
  else
    (cd "$ember_build_root" && dotnet build "$project" -c Release -nologo -v q) {fd}>&- || status=$?
  fi
  if [ "$status" = 0 ]; then mv -f "$stamp.new" "$stamp"; else rm -f "$stamp.new" "$stamp"; fi
  exec {fd}>&-
  return "$status"
}
