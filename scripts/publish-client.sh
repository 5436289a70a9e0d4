#!/usr/bin/env bash
# A ReadyToRun publish of the client: its code compiled ahead of time, so start-up runs little of the JIT.
# Sourced, not run (safe under `set -euo pipefail`):
#   ember_publish_client [OUTDIR]   publishes into OUTDIR (default out/client) when a source, project or
#                                   package file is newer than the last publish there, and prints the path of
#                                   the client program to start
# The published client reads its package data from OUTDIR/PackageData, like the build output does.

ember_publish_client() {
  local root out stamp rid
  root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
  out="${1:-$root/out/client}"
  stamp="$out/.published"
  case "$(uname -m)" in
    x86_64) rid=linux-x64 ;;
    aarch64 | arm64) rid=linux-arm64 ;;
    *) echo "ember_publish_client: no ReadyToRun target for $(uname -m)" >&2; return 1 ;;
  esac
  if [ ! -x "$out/Client" ] || [ ! -f "$stamp" ] || [ -n "$(find "$root/src" "$root/Directory.Build.props" \
      \( -path '*/bin' -o -path '*/obj' \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)" ]; then
    dotnet publish "$root/src/Client/Client.csproj" -c Release -r "$rid" --self-contained false \
      -p:PublishReadyToRun=true -o "$out" -nologo -v q >&2 || return 1
    touch "$stamp"
  fi
  printf '%s\n' "$out/Client"
}
