#!/usr/bin/env bash
# Runs every test. Installs what the window and sound tests need (Xvfb, Mesa, xauth, xdotool) when they are
# missing and we may (root with apt-get), and gives the tests a virtual display when there is none.
set -euo pipefail
cd "$(dirname "$0")/.."

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
command -v xauth >/dev/null 2>&1 || missing+=(xauth)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || missing+=(libgl1-mesa-dri)
dpkg -s libglx-mesa0 >/dev/null 2>&1 || missing+=(libglx-mesa0)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${missing[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "missing packages (install them, then re-run): ${missing[*]}" >&2
  fi
fi

export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
args=(test BoltBubbles.sln -c Release --nologo -v q "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "${args[@]}"
fi
exec dotnet "${args[@]}"
