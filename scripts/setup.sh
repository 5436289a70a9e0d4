#!/usr/bin/env bash
# Shared set-up for run.sh and test.sh: system packages the client needs on Debian.
# Sourced, not run. Installs what is missing when root; otherwise says what to install.

ember_system_packages=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 fonts-droid-fallback fonts-dejavu-core ffmpeg xdg-utils)

# Prints the missing packages, one a line; nothing at all when none is missing.
ember_missing_packages() {
  local installed p
  # One query for all: a call per package costs a noticeable part of a second.
  installed="$(dpkg-query -W -f='${Package} ${db:Status-Abbrev}\n' "${ember_system_packages[@]}" 2>/dev/null | awk '$2 == "ii" { print $1 }')" || true
  for p in "${ember_system_packages[@]}"; do
    grep -qxF "$p" <<<"$installed" || printf '%s\n' "$p"
  done
  command -v python3 >/dev/null 2>&1 || printf '%s\n' python3
  return 0
}

ember_install_packages() {
  command -v dpkg >/dev/null 2>&1 || return 0   # not Debian: the user provides the libraries
  local missing
  mapfile -t missing < <(ember_missing_packages)
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "installing system packages: ${missing[*]}"
    # Another apt may hold the package lock for a while (an unattended upgrade): wait for it.
    DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 update -qq
    DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "missing system packages: ${missing[*]}" >&2
    echo "install them with: sudo apt-get install ${missing[*]}" >&2
    return 1
  fi
}

ember_require_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "the .NET SDK 10 is needed (dotnet on PATH)" >&2
    return 1
  fi
}

# Runs "$@" with a display: the current one, or a private Xvfb server.
ember_with_display() {
  if [ -n "${DISPLAY:-}" ]; then
    "$@"
  else
    xvfb-run -a -s "-screen 0 1280x1600x24" "$@"
  fi
}
