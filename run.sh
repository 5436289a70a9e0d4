#!/usr/bin/env bash
# Builds and starts the client in a desktop window (under Xvfb when there is no display), against the
# local dev backend, which it starts first and stops when the client exits.
#   ./run.sh [--maintenance MESSAGE] [client options]
# Client options: --headless, --frames N, --screenshot PATH, --log PATH, --size WxH, --set KEY=VALUE.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
source scripts/devbackend.sh
ember_require_dotnet
ember_install_packages

backend_args=()
client_args=()
headless=0
while [ $# -gt 0 ]; do
  case "$1" in
    --maintenance)
      [ $# -ge 2 ] || { echo "--maintenance needs a message" >&2; exit 2; }
      backend_args+=(--maintenance "$2"); shift 2 ;;
    --headless) headless=1; client_args+=("$1"); shift ;;
    *) client_args+=("$1"); shift ;;
  esac
done

dotnet build src/Client/Client.csproj -c Release -nologo -v q
client=src/Client/bin/Release/net10.0/Client

devbackend_start "${backend_args[@]}"
trap devbackend_stop EXIT
client_args+=(--set "TrustedDevCertificate=$(devbackend_cert_path)")

if [ "$headless" = 1 ]; then
  "$client" "${client_args[@]}"
else
  ember_with_display "$client" "${client_args[@]}"
fi
