#!/usr/bin/env bash
# Builds and starts the client in a desktop window (under Xvfb when there is no display).
# Options go to the client: --headless, --frames N, --screenshot PATH, --log PATH, --size WxH.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
ember_require_dotnet
ember_install_packages

dotnet build src/Client/Client.csproj -c Release -nologo -v q
client=src/Client/bin/Release/net10.0/Client

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ "$headless" = 1 ]; then
  "$client" "$@"
else
  ember_with_display "$client" "$@"
fi
