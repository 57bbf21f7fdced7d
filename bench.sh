#!/usr/bin/env bash
# Builds in Release and prints the performance table (docs/performance.md). Without a display the
# run goes under a virtual X server, so the windowed row is measured too. Extra arguments go to the
# table (--quick for a short trial run).
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

dotnet build bench/Hookline.Bench -c Release -nologo -v quiet

run=(dotnet run -c Release --no-build --project bench/Hookline.Bench -- table "$@")
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}")
fi

exec "${run[@]}"
