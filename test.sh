#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need a display: without one the whole run
# goes under a virtual X server (xvfb-run), as on CI.
# --long also runs the long runs (HOOKLINE_LONG=1): twenty minutes of headless random play per
# seed and two minutes of random play in the window.
# --publish also makes the four release builds with ./publish.sh and tries them (HOOKLINE_PUBLISH=1:
# the Linux build run without .NET, headless and in a window); it adds a few minutes.
# Other arguments go to dotnet test.
set -euo pipefail
cd "$(dirname "$0")"

while [[ "${1:-}" == "--long" || "${1:-}" == "--publish" ]]; do
  case "$1" in
    --long) export HOOKLINE_LONG=1 ;;
    --publish) export HOOKLINE_PUBLISH=1 ;;
  esac
  shift
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

dotnet build Hookline.sln -c Debug -nologo -v quiet

run=(dotnet test Hookline.sln -c Debug --no-build -nologo)
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}")
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
"${run[@]}" "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# One closing line over all test assemblies.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "Tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
exit "$status"
