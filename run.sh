#!/usr/bin/env bash
# Builds and starts the client in a desktop window (under Xvfb when there is no display), against the
# local dev backend, which it starts first and stops when the client exits. Builds are skipped when
# nothing changed since the last one. A signal to this script (INT, TERM, HUP) stops the client and
# then the backend; runs at once share the backend, which stops with the last of them.
#   ./run.sh [--maintenance MESSAGE] [client options]
# Client options: --headless, --frames N, --screenshot PATH, --log PATH, --size WxH, --set KEY=VALUE.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
source scripts/build.sh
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

client_pid=""
backend_started=0
backend_start_pid=""
finish() {
  local status=$?
  trap - EXIT HUP INT TERM
  if [ -n "$client_pid" ] && kill -0 "$client_pid" 2>/dev/null; then
    # The client leads its own process group (with its Xvfb, when there is one): stop all of it.
    kill -TERM -- "-$client_pid" 2>/dev/null || kill -TERM "$client_pid" 2>/dev/null || true
    wait "$client_pid" 2>/dev/null || true
  fi
  # A start still under way ends first, so that the stop finds the backend it started.
  [ -n "$backend_start_pid" ] && wait "$backend_start_pid" 2>/dev/null && backend_started=1
  [ "$backend_started" = 1 ] && devbackend_stop
  exit "$status"
}
trap finish EXIT
trap 'exit 129' HUP
trap 'exit 130' INT
trap 'exit 143' TERM

# The backend starts (about a second) while the client and the release are made ready: neither needs it,
# and it reads the release's files only when they are asked for.
devbackend_start "${backend_args[@]}" &
backend_start_pid=$!

# The ReadyToRun client: its first frame comes about a tenth of a second sooner than the plain build's, and
# publishing it after a change costs about what building it does.
source scripts/publish-client.sh
client="$(ember_publish_client)"
release_client_dir="$(dirname "$client")"
# The development release that the dev backend serves and the client updates from.
source scripts/release.sh && ember_release_build "${client_args[@]}" && client_args+=("${release_client_args[@]}")

started=0
wait "$backend_start_pid" || started=$?
backend_start_pid=""
[ "$started" = 0 ] || exit "$started"
backend_started=1
client_args+=(--set "TrustedDevCertificate=$(devbackend_cert_path)")

# Started in the background so that a signal reaches this script at once (a foreground child would
# delay the trap until it ends); in a session of its own so that one signal stops its whole group.
launcher=()
command -v setsid >/dev/null 2>&1 && launcher=(setsid -w)
if [ "$headless" = 1 ]; then
  "${launcher[@]}" "$client" "${client_args[@]}" <&0 &
else
  "${launcher[@]}" bash -c 'source scripts/setup.sh && ember_with_display "$@"' run.sh "$client" "${client_args[@]}" <&0 &
fi
client_pid=$!
status=0
wait "$client_pid" || status=$?
client_pid=""
exit "$status"
