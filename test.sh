#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need an X display: without one (DISPLAY
# unset, as in a Wayland session without XWayland) the whole run goes under a virtual X server
# (xvfb-run), as on CI.
# --long also runs the long runs (HOOKLINE_LONG=1): forty minutes of headless random play per
# seed and six minutes of random play in the window.
# --publish also makes the four release builds with ./publish.sh and tries them (HOOKLINE_PUBLISH=1:
# the Linux build run without .NET, headless and in a window); it adds a few minutes.
# Other arguments go to dotnet test.
#
# Every skip reason starts with its kind: [opt-in] (a long run, the seed search or the publish
# run, not asked for) or [missing] (the machine lacks something the test needs). The skips are
# listed at the end. HOOKLINE_STRICT_SKIPS=1 (set by .ci/run, whose machine has everything) fails
# the run on any skip but [opt-in] ones; a skip whose reason has no kind fails every run.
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

log=$(mktemp)
results=$(mktemp -d)
trap 'rm -rf "$log" "$results"' EXIT

run=(dotnet test Hookline.sln -c Debug --no-build -nologo --logger "trx;LogFilePrefix=hookline" --results-directory "$results")
# The window tests drive the game with X events: they look for DISPLAY, and so does this.
if [[ -z "${DISPLAY:-}" ]] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}")
fi

set +e
"${run[@]}" "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# One closing line over all test assemblies.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')

# Each skipped test with its reason, from the result files (the console shows no reasons).
skips=$(awk '
  function text(s) { gsub(/&quot;/, "\"", s); gsub(/&apos;/, "'"'"'", s); gsub(/&lt;/, "<", s); gsub(/&gt;/, ">", s); gsub(/&amp;/, "\\&", s); return s }
  /<UnitTestResult / && /outcome="NotExecuted"/ { match($0, /testName="[^"]*"/); name = text(substr($0, RSTART + 10, RLENGTH - 11)); next }
  name != "" && /<Message>/ {
    sub(/.*<Message>/, ""); sub(/<\/Message>.*/, "")
    print name "\t" text($0); name = ""
  }' "$results"/*.trx 2>/dev/null | sort -u || true)

refused=0
if [[ -n "$skips" ]]; then
  echo
  echo "Skipped tests:"
  while IFS=$'\t' read -r name reason; do
    echo "  $name: $reason"
    case "$reason" in
      "[opt-in] "*) ;;
      "[missing] "*) [[ "${HOOKLINE_STRICT_SKIPS:-}" == "1" ]] && refused=$((refused + 1)) ;;
      *) refused=$((refused + 1)) ;;
    esac
  done <<<"$skips"
fi

echo "Tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
if ((refused > 0)); then
  if [[ "${HOOKLINE_STRICT_SKIPS:-}" == "1" ]]; then
    echo "${refused} skip(s) beyond the opt-in runs: on CI everything the tests need is installed (HOOKLINE_STRICT_SKIPS=1)." >&2
  else
    echo "${refused} skip(s) whose reason does not start with [opt-in] or [missing] (tests/Shared/SkipReason.cs)." >&2
  fi

  ((status == 0)) && status=1
fi

exit "$status"
