#!/usr/bin/env bash
# Makes the README's pictures from the real game window: each one is a run of the game with --screenshot, under
# a virtual display when there is none, on a progress store written for the shot (a returning player's garage, a
# day level, a night level, a bus and a truck level, and the controls screen a first run opens on). Run it again
# after the look of the game changes, so the pictures stay true.
#
#   scripts/screenshots.sh [OUTDIR]      (default: docs/screenshots)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screenshots}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ -z "${KERBLY_SHOTS_XVFB:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "No display and no xvfb-run: install xvfb (see .ci/run)" >&2; exit 3; }
  KERBLY_SHOTS_XVFB=1 exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi
export LIBGL_ALWAYS_SOFTWARE="${LIBGL_ALWAYS_SOFTWARE:-1}"

dotnet build src/Kerbly -v q -nologo >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# shot NAME SCENE FRAMES INTS: INTS are "key": value pairs of the progress store's integer section.
shot() {
  local name="$1" scene="$2" frames="$3" ints="$4"
  local data="$work/$name"
  mkdir -p "$data"
  printf '{\n  "version": 1,\n  "ints": { %s },\n  "floats": {}\n}\n' "$ints" > "$data/prefs.json"
  dotnet run --no-build --project src/Kerbly -- --data-dir "$data" --mute --resolution 1280x720 \
    --scene "$scene" --frames "$frames" --screenshot "$out/$name.png" >"$data/run.txt" 2>&1 \
    || { echo "the $name shot failed:" >&2; cat "$data/run.txt" >&2; exit 1; }
  echo "$out/$name.png"
}

returning='"ControlsSeen": 3, "FirstRun": 3, "Car0": 3, "Bus0": 3, "Truck0": 3, "Coins": 1250, "CarLevelNum": 8, "BusLevelNum": 5, "TruckLevelNum": 5'
shot garage "Garage Bus" 90 "$returning"
shot first-run "Garage Bus" 60 ''
shot level-day MainLevel 150 "$returning, \"PlayedClass\": 0, \"CarLevelID\": 1"
shot level-night MainLevel 150 "$returning, \"PlayedClass\": 0, \"CarLevelID\": 0, \"NightMode\": 3"
shot level-bus MainLevel 150 "$returning, \"PlayedClass\": 1, \"BusLevelID\": 0"
shot level-truck MainLevel 150 "$returning, \"PlayedClass\": 2, \"TruckLevelID\": 0"
