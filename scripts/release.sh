#!/usr/bin/env bash
# Builds the development resource release for run.sh. Sourced, not run:
#   ember_release_build [client options]
# builds the hot-update module GameMain and the release tool, packs content/ and the signed module
# into .devdata/releases/$EMBER_CHANNEL (default desktop), which the dev backend serves, and sets
# release_client_args to the client options the release needs (the module signing public key).
# The signing key pair is made on first use in .devdata/release-keys (not tracked).
# With "--set ResourceMode=Package" among the client options it also writes the package copy into
# the client's PackageData/Resources (the client folder is $release_client_dir, by default the build
# output; run.sh sets it to the published client it starts); with "--set ResourceMode=Editor" it puts the module into
# content/ for the editor mode. Update options of version.json come from EMBER_RELEASE_ARGS
# (e.g. EMBER_RELEASE_ARGS="--last-app-version 1.1.0 --force-update-app").
# Safe under `set -euo pipefail`.

release_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
release_client_args=()

ember_release_build() {
  local channel="${EMBER_CHANNEL:-desktop}" mode="" arg prev=""
  for arg in "$@"; do
    if [ "$prev" = --set ]; then
      case "$arg" in ResourceMode=*) mode="${arg#ResourceMode=}" ;; esac
    fi
    prev="$arg"
  done
  local mode_lower
  mode_lower="$(printf '%s' "$mode" | tr '[:upper:]' '[:lower:]')"
  local log="$release_root/.devdata/release-build.log"
  mkdir -p "$release_root/.devdata"
  local built=0
  if declare -F ember_build >/dev/null; then
    # run.sh's builder skips a build when nothing changed
    ember_build src/HotUpdate/GameMain/GameMain.csproj "$log" && ember_build src/Tools/Release/Release.csproj "$log" && built=1
  elif (cd "$release_root" && dotnet build src/HotUpdate/GameMain/GameMain.csproj -c Release -nologo -v q &&
        dotnet build src/Tools/Release/Release.csproj -c Release -nologo -v q) >"$log" 2>&1; then
    built=1
  fi
  if [ "$built" != 1 ]; then
    echo "ember_release_build: building the module or the release tool failed ($log):" >&2
    tail -n 30 "$log" >&2
    return 1
  fi
  local module="$release_root/src/HotUpdate/GameMain/bin/Release/net10.0/GameMain.dll"
  local tool="$release_root/src/Tools/Release/bin/Release/net10.0/Release"
  local args=(--content "$release_root/content" --out "$release_root/.devdata/releases/$channel"
    --key-dir "$release_root/.devdata/release-keys" --module "GameMain=$module"
    --update-prefix "https://localhost:9203/Resources/$channel/Android/")
  local client_dir="${release_client_dir:-$release_root/src/Client/bin/Release/net10.0}"
  # The standalone loader's files go into the client's package folder ("--set LaunchScene=Scenes/LoadDll.scene").
  args+=(--standalone-out "$client_dir/PackageData")
  [ "$mode_lower" = package ] && args+=(--package-out "$client_dir/PackageData/Resources")
  # shellcheck disable=SC2206
  [ -n "${EMBER_RELEASE_ARGS:-}" ] && args+=(${EMBER_RELEASE_ARGS})
  "$tool" "${args[@]}" || return 1
  if [ "$mode_lower" = editor ]; then
    mkdir -p "$release_root/content/Assets/HotUpdateDlls"
    cp "$module" "$release_root/content/Assets/HotUpdateDlls/GameMain.bytes"
    printf '["GameMain"]' >"$release_root/content/Assets/HotUpdateDlls/HotfixFileList.txt"
  fi
  release_client_args=(--set "HotfixPublicKey=$(cat "$release_root/.devdata/release-keys/release-signing.pub")")
}
