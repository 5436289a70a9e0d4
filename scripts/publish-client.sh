#!/usr/bin/env bash
# A ReadyToRun publish of the client: its code compiled ahead of time, so start-up runs little of the JIT.
# run.sh starts this one. Sourced, not run (safe under `set -euo pipefail`):
#   ember_publish_client [OUTDIR]   publishes into OUTDIR (default out/client) unless nothing the client could
#                                   depend on changed since the last good publish there (the rule of
#                                   scripts/build.sh), and prints the path of the client program to start
# The published client reads its package data from OUTDIR/PackageData, like the build output does. A lock
# in OUTDIR keeps two runs from publishing into it at once.

ember_publish_client_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

ember_publish_client() {
  local root="$ember_publish_client_root" out stamp rid fd status=0
  out="${1:-$root/out/client}"
  stamp="$out/.published"
  case "$(uname -m)" in
    x86_64) rid=linux-x64 ;;
    aarch64 | arm64) rid=linux-arm64 ;;
    *) echo "ember_publish_client: no ReadyToRun target for $(uname -m)" >&2; return 1 ;;
  esac
  declare -F _ember_build_changed >/dev/null || source "$root/scripts/build.sh"
  mkdir -p "$out" || return 1
  exec {fd}>>"$out/.publish.lock"
  flock "$fd"
  if [ ! -x "$out/Client" ] || [ ! -f "$stamp" ] || [ -n "$(_ember_build_changed "$stamp")" ]; then
    # Stamped from before the publish starts, so that an edit made while it runs still counts as a change;
    # the build's helper processes outlive it and must not inherit the lock.
    touch "$stamp.new"
    dotnet publish "$root/src/Client/Client.csproj" -c Release -r "$rid" --self-contained false \
      -p:PublishReadyToRun=true -o "$out" -nologo -v q >&2 {fd}>&- || status=$?
    if [ "$status" = 0 ]; then mv -f "$stamp.new" "$stamp"; else rm -f "$stamp.new" "$stamp"; fi
  fi
  exec {fd}>&-
  [ "$status" = 0 ] || return "$status"
  printf '%s\n' "$out/Client"
}
