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
log=$(mktemp)
trap 'rm -f "$log"' EXIT

# Formatting is part of the suite: the code must already be as `dotnet format` writes it.
format_failed=0
echo "format: dotnet format --verify-no-changes"
if ! dotnet format BoltBubbles.sln --verify-no-changes -v q; then
  echo "format: the code is not formatted (run: dotnet format BoltBubbles.sln)" >&2
  format_failed=1
fi

runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1920x1080x24")
fi
set +e
"${runner[@]}" dotnet test BoltBubbles.sln -c Release --nologo -v q --logger "console;verbosity=minimal" "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e

# One total over every suite, from each suite's own summary line ("Passed!  - Failed: 0, Passed: 66, Skipped: 0, …").
read -r passed failed skipped < <(awk '
  /(Passed|Failed)!  *- *Failed: *[0-9]+, *Passed: *[0-9]+, *Skipped: *[0-9]+/ {
    line = $0
    sub(/.*Failed: */, "", line); f += line + 0
    line = $0; sub(/.*Passed: */, "", line); p += line + 0
    line = $0; sub(/.*Skipped: */, "", line); s += line + 0
  }
  END { print p + 0, f + 0, s + 0 }' "$log")
# A failure no suite counted (a build error, a crashed test host, the formatting) is still a failure.
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
failed=$((failed + format_failed))
echo "$passed passed, $failed failed, $skipped skipped"
[ "$rc" -eq 0 ] && [ "$format_failed" -eq 0 ]
