#!/usr/bin/env bash
# Builds the game for players: one self-contained build a system (.NET, the content and the native
# Raylib library inside; nothing else to install), each packed as the archive a player unpacks.
#
#   ./publish.sh                  all four: linux-x64, win-x64, osx-arm64, osx-x64, into dist/
#   ./publish.sh linux-x64 ...    only these
#   ./publish.sh --out DIR ...    archives into DIR instead of dist/
#   ./publish.sh --install        builds linux-x64 and puts it into your menus (~/.local, see
#                                 install.sh in the Linux archive); --uninstall takes it out again
#
# The version is the one <Version> in Directory.Build.props. The build folders stay in
# DIR/.build (the next publish reuses them); the sizes of the archives go to DIR/sizes.txt.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

all=(linux-x64 win-x64 osx-arm64 osx-x64)
rids=()
out=dist
install=
while (($#)); do
  case "$1" in
    --out)
      [[ $# -ge 2 && -n "$2" ]] || { echo "publish: --out needs a folder" >&2; exit 2; }
      out=$2
      shift 2
      ;;
    --install) install=install; shift ;;
    --uninstall) install=uninstall; shift ;;
    linux-x64 | win-x64 | osx-arm64 | osx-x64) rids+=("$1"); shift ;;
    -h | --help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "publish: unknown argument '$1' (targets: ${all[*]})" >&2; exit 2 ;;
  esac
done

if [[ $install == uninstall ]]; then
  data=${XDG_DATA_HOME:-$HOME/.local/share}
  if [[ -x "$data/hookline-app/install.sh" ]]; then
    exec "$data/hookline-app/install.sh" --uninstall
  fi
  echo "Hookline is not installed in $data/hookline-app."
  exit 0
fi

if [[ -n $install ]]; then
  rids=(linux-x64)
elif ((${#rids[@]} == 0)); then
  rids=("${all[@]}")
fi

mkdir -p "$out"
out=$(cd "$out" && pwd)
build=$out/.build
mkdir -p "$build"

version=$(dotnet msbuild src/Hookline.Desktop/Hookline.Desktop.csproj -getProperty:Version -nologo)
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+([-.][0-9A-Za-z.-]+)?$ ]] || { echo "publish: odd version '$version' in Directory.Build.props" >&2; exit 1; }
# The release's day: the last commit's, so a build of the same commit packs the same archive.
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
echo "Hookline $version ($date): ${rids[*]} into $out"

# Runs a build step; its output is shown only when it fails.
quietly() {
  local said
  if ! said=$("$@" 2>&1); then
    echo "$said" >&2
    echo "publish: failed: $*" >&2
    exit 1
  fi
}

# Separate build folders (--artifacts-path): a publish never touches the checkout's own bin/ and
# obj/, so it can run beside a Debug build or a test run.
quietly dotnet build tools/Hookline.Packaging -c Release --artifacts-path "$build/artifacts" -nologo -v quiet
pack=(dotnet "$build/artifacts/bin/Hookline.Packaging/release/Hookline.Packaging.dll")
"${pack[@]}" icons "$build/icons"

for rid in "${rids[@]}"; do
  start=$SECONDS
  published=$build/$rid/publish
  rm -rf "$published"
  extra=()
  [[ $rid == win-* ]] && extra+=("-p:ApplicationIcon=$build/icons/Hookline.ico")
  quietly dotnet publish src/Hookline.Desktop -c Release -r "$rid" --self-contained true \
    --artifacts-path "$build/artifacts" -o "$published" -nologo -v quiet "${extra[@]}"
  "${pack[@]}" package --rid "$rid" --published "$published" --stage "$build/$rid/stage" \
    --out "$out" --version "$version" --date "$date"
  echo "  ($rid built in $((SECONDS - start)) s)"
done

"${pack[@]}" sizes "$out"

if [[ $install == install ]]; then
  "$build/linux-x64/stage/Hookline-$version/install.sh"
fi
