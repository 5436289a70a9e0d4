#!/usr/bin/env bash
# The local dev backend (src/DevServer), for run.sh and other scripts. Sourced, not run:
#   devbackend_start [DevServer options]  builds it (Release, when changed), starts it in the background
#                                         from the repository root and waits until it answers; reuses one
#                                         that runs with the same options
#   devbackend_stop                       drops this script's claim on the backend, and stops it when no
#                                         other live script still uses it
#   devbackend_cert_path                  prints the certificate file the client must trust
#   devbackend_url                        prints the base address of the running backend
# Its files (certificate, key, pid, log) live in .devdata/devserver under the repository root, or in
# DEVBACKEND_DATA_DIR when that is set; DEVBACKEND_PORT sets the port when the options give none. It keeps running after the calling script ends, until
# devbackend_stop; a script that wants it gone on exit says `trap devbackend_stop EXIT`.
# Scripts that run at once share one backend: each start records the calling script (its pid, or
# DEVBACKEND_OWNER) in users/ of the data folder, each stop removes it, and the backend stops with the
# last user; users that died without stopping are dropped. A lock file serialises starts and stops.
# Safe under `set -euo pipefail`.

devbackend_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
source "$devbackend_root/scripts/build.sh"

_devbackend_dir() {
  local dir="${DEVBACKEND_DATA_DIR:-.devdata/devserver}"
  case "$dir" in
    /*) printf '%s\n' "$dir" ;;
    *) printf '%s\n' "$devbackend_root/$dir" ;;
  esac
}

devbackend_cert_path() {
  printf '%s\n' "$(_devbackend_dir)/dev-cert.pem"
}

devbackend_url() {
  local file
  file="$(_devbackend_dir)/devserver.url"
  if [ -s "$file" ]; then
    cat "$file"
  else
    echo "devbackend_url: the dev backend is not running" >&2
    return 1
  fi
}

# True while $1 is a live process (a zombie that its parent has not reaped yet counts as gone).
_devbackend_alive() {
  kill -0 "$1" 2>/dev/null || return 1
  case "$(ps -o stat= -p "$1" 2>/dev/null)" in
    Z*) return 1 ;;
  esac
  return 0
}

# Prints the pid of the backend recorded in the data folder, when it still runs. The command line is
# checked too, so a recycled pid of an unrelated program is never taken for (and never sent signals as) ours.
_devbackend_pid() {
  local file pid
  file="$(_devbackend_dir)/devserver.pid"
  [ -s "$file" ] || return 1
  pid="$(cat "$file")"
  case "$pid" in
    '' | *[!0-9]*) return 1 ;;
  esac
  _devbackend_alive "$pid" || return 1
  case "$(ps -o args= -p "$pid" 2>/dev/null)" in
    *DevServer*) printf '%s\n' "$pid" ;;
    *) return 1 ;;
  esac
}

# True when $1 (a base address) answers the maintenance query over TLS validated against the
# certificate file $2. Without curl, an open port has to do.
_devbackend_answers() {
  local url="$1" cert="$2" port
  if command -v curl >/dev/null 2>&1; then
    [ -f "$cert" ] || return 1
    local code
    code="$(curl -s -o /dev/null -w '%{http_code}' --max-time 3 --cacert "$cert" -X POST \
      -H 'Content-Type: application/json;charset=utf-8' --data '1=1' \
      "$url/AccessServer/user/server/maintenance/get" 2>/dev/null)" || return 1
    [ "$code" = 200 ]
  else
    port="${url##*:}"
    _devbackend_port_open "$port"
  fi
}

_devbackend_port_open() {
  (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null
}

# Names the program listening on port $1, where the system can tell.
_devbackend_port_holder() {
  command -v ss >/dev/null 2>&1 || return 0
  ss -ltnpH "sport = :$1" 2>/dev/null | grep -o 'users:(([^)]*))' | head -n 1
}

# The process that owns this script's claim on the backend.
_devbackend_owner() {
  printf '%s\n' "${DEVBACKEND_OWNER:-$$}"
}

# Start time of process $1 (clock ticks since boot), so that a recycled pid does not pass for a user.
_devbackend_started() {
  local stat
  stat="$(cat "/proc/$1/stat" 2>/dev/null)" || { printf '%s\n' "-"; return 0; }
  stat="${stat##*) }"
  # Field 22 of the stat line; the command name (field 2) is cut off above, leaving field 3 first.
  set -- $stat
  printf '%s\n' "${20:--}"
}

_devbackend_lock() {
  local dir
  dir="$(_devbackend_dir)"
  [ -d "$dir" ] || (umask 077 && mkdir -p "$dir") || return 1
  exec {_devbackend_lock_fd}>>"$dir/lock" || return 1
  if ! flock -w "${DEVBACKEND_LOCK_TIMEOUT:-120}" "$_devbackend_lock_fd"; then
    echo "devbackend: another script has held $dir/lock for ${DEVBACKEND_LOCK_TIMEOUT:-120} s" >&2
    exec {_devbackend_lock_fd}>&-
    return 1
  fi
}

_devbackend_unlock() {
  [ -n "${_devbackend_lock_fd:-}" ] && exec {_devbackend_lock_fd}>&-
  _devbackend_lock_fd=""
  return 0
}

# Lists the live users other than this script, dropping the records of dead ones.
_devbackend_other_users() {
  local dir me file pid
  dir="$(_devbackend_dir)/users"
  me="$(_devbackend_owner)"
  [ -d "$dir" ] || return 0
  for file in "$dir"/*; do
    [ -f "$file" ] || continue
    pid="${file##*/}"
    if ! _devbackend_alive "$pid" || [ "$(cat "$file" 2>/dev/null)" != "$(_devbackend_started "$pid")" ]; then
      rm -f "$file"
      continue
    fi
    [ "$pid" = "$me" ] || printf '%s\n' "$pid"
  done
  return 0
}

_devbackend_add_user() {
  local dir me
  dir="$(_devbackend_dir)/users"
  me="$(_devbackend_owner)"
  mkdir -p "$dir" && _devbackend_started "$me" >"$dir/$me"
}

_devbackend_remove_user() {
  rm -f "$(_devbackend_dir)/users/$(_devbackend_owner)"
}

devbackend_start() {
  _devbackend_lock || return 1
  local status=0
  _devbackend_start_locked "$@" || status=$?
  _devbackend_unlock
  return "$status"
}

_devbackend_start_locked() {
  local dir port=9203 prev="" arg
  dir="$(_devbackend_dir)"
  # DEVBACKEND_PORT picks the port when the options name none (0: any free port).
  case " $* " in
    *" --port "* | *" --port="*) ;;
    *) [ -n "${DEVBACKEND_PORT:-}" ] && set -- "$@" --port "$DEVBACKEND_PORT" ;;
  esac
  for arg in "$@"; do
    [ "$prev" = --port ] && port="$arg"
    case "$arg" in
      --port=*) port="${arg#--port=}" ;;
      --data-dir | --data-dir=*)
        echo "devbackend_start: set DEVBACKEND_DATA_DIR instead of --data-dir (the other functions read it too)" >&2
        return 2
        ;;
    esac
    prev="$arg"
  done
  local cert="$dir/dev-cert.pem" log="$dir/devserver.log"
  local wanted pid
  wanted="$(printf '%q ' "$@")"

  if pid="$(_devbackend_pid)"; then
    if [ "$(cat "$dir/devserver.args" 2>/dev/null)" = "$wanted" ]; then
      _devbackend_add_user || return 1
      echo "dev backend already running (pid $pid) at $(cat "$dir/devserver.url")"
      return 0
    fi
    local others
    others="$(_devbackend_other_users | tr '\n' ' ')"
    if [ -n "$others" ]; then
      echo "devbackend_start: the dev backend (pid $pid) runs with other options for the script(s) with pid $others;" >&2
      echo "  wait for them to end, or give this one its own DEVBACKEND_DATA_DIR and --port" >&2
      return 1
    fi
    echo "dev backend running with other options (pid $pid); restarting it"
    _devbackend_stop_locked || return 1
  fi

  if [ "$port" != 0 ] && _devbackend_port_open "$port"; then
    if _devbackend_answers "https://127.0.0.1:$port" "$cert"; then
      # Started by hand from this checkout (same certificate): usable, but not ours to stop.
      echo "dev backend already answering on port $port with $cert (not started by devbackend_start; devbackend_stop will not stop it)"
      printf '%s\n' "https://127.0.0.1:$port" >"$dir/devserver.url"
      return 0
    fi
    echo "devbackend_start: port $port on 127.0.0.1 is taken by another program $(_devbackend_port_holder "$port")" >&2
    echo "  and it does not answer as a dev backend with the certificate $cert;" >&2
    echo "  stop that program, or start the dev backend with --port N" >&2
    return 1
  fi

  if ! ember_build src/DevServer/DevServer.csproj "$dir/build.log" {_devbackend_lock_fd}>&-; then
    echo "devbackend_start: building the dev backend failed ($dir/build.log):" >&2
    tail -n 30 "$dir/build.log" >&2
    return 1
  fi

  local bin="$devbackend_root/src/DevServer/bin/Release/net10.0/DevServer"
  rm -f "$dir/devserver.pid" "$dir/devserver.args" "$dir/devserver.url"
  # exec keeps the pid of the background subshell, so $! is the server's own pid.
  # The server must not hold the lock open for as long as it runs.
  (cd "$devbackend_root" && exec "$bin" --data-dir "$dir" "$@") >"$log" 2>&1 </dev/null {_devbackend_lock_fd}>&- &
  pid=$!

  local deadline=$((SECONDS + ${DEVBACKEND_START_TIMEOUT:-30})) url="" status=0
  while :; do
    if ! _devbackend_alive "$pid"; then
      wait "$pid" 2>/dev/null || status=$?
      echo "devbackend_start: the dev backend stopped (exit code $status) before it answered; its log $log:" >&2
      tail -n 20 "$log" >&2
      return 1
    fi
    url="$(sed -n 's/^DevServer listening on \(https:\/\/[^ ]*\).*$/\1/p' "$log" | head -n 1)"
    if [ -n "$url" ] && _devbackend_answers "$url" "$cert"; then
      break
    fi
    if [ "$SECONDS" -ge "$deadline" ]; then
      kill -TERM "$pid" 2>/dev/null || true
      echo "devbackend_start: the dev backend did not answer within ${DEVBACKEND_START_TIMEOUT:-30} s; its log $log:" >&2
      tail -n 20 "$log" >&2
      return 1
    fi
    # It answers about a second after its start: a short step keeps the caller from waiting much past that.
    sleep 0.05
  done

  printf '%s\n' "$pid" >"$dir/devserver.pid"
  printf '%s' "$wanted" >"$dir/devserver.args"
  printf '%s\n' "$url" >"$dir/devserver.url"
  _devbackend_add_user || return 1
  echo "dev backend running (pid $pid) at $url; certificate $cert; log $log"
}

devbackend_stop() {
  _devbackend_lock || return 1
  local status=0 others
  _devbackend_remove_user
  others="$(_devbackend_other_users | tr '\n' ' ')"
  if [ -n "$others" ] && _devbackend_pid >/dev/null; then
    echo "dev backend left running for the script(s) with pid $others"
  else
    _devbackend_stop_locked || status=$?
  fi
  _devbackend_unlock
  return "$status"
}

_devbackend_stop_locked() {
  local dir pid i
  dir="$(_devbackend_dir)"
  if ! pid="$(_devbackend_pid)"; then
    rm -f "$dir/devserver.pid" "$dir/devserver.args" "$dir/devserver.url"
    echo "dev backend not running"
    return 0
  fi
  kill -TERM "$pid" 2>/dev/null || true
  for ((i = 0; i < 400; i++)); do
    _devbackend_alive "$pid" || break
    sleep 0.025
  done
  if _devbackend_alive "$pid"; then
    echo "dev backend (pid $pid) did not stop within 10 s; killing it" >&2
    kill -KILL "$pid" 2>/dev/null || true
  fi
  rm -f "$dir/devserver.pid" "$dir/devserver.args" "$dir/devserver.url"
  echo "dev backend stopped (pid $pid)"
}
