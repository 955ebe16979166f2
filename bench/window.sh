#!/usr/bin/env bash
# The window benchmark: plays scenes in the real window under a virtual X screen (software GL,
# as the game is tested here) for a number of frames, unthrottled, and prints for each the
# frames per second and the time per frame spent in simulation, drawing and presenting.
#   bash bench/window.sh [FRAMES]     (default 600; needs xvfb-run: scripts/setup-system.sh --xvfb)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
dotnet build -c Release src/Ostrel.Desktop -nologo -v q >/dev/null
program=src/Ostrel.Desktop/bin/Release/net10.0/Ostrel.Desktop.dll
data=$(mktemp -d)
run() {
  # The program's own error lines (and the sound library's complaints on a machine without
  # sound) go to a file, so that the figures stand alone.
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$program" --frame-times --frames "$frames" --data-dir "$data" --seed 1 "$@" \
    2>>"${TMPDIR:-/tmp}/ostrel-window-bench.log" | grep '^Ostrel window:'
}
scripts=tests/Ostrel.Game.Tests/Stages/Scripts
for stage_file in content/Stages/*.yaml; do
  n=$(basename "$stage_file" .yaml)
  [[ $n =~ ^[0-9]+$ ]] || continue   # a stage's built track (003.track) is not a stage
  k=$((10#$n))
  script="$scripts/stage$n-win.txt"
  if [[ -f "$script" ]]; then run --stage "$k" --autostart --input-script "$script"; else run --stage "$k" --autostart; fi
done
run --demo crowd
uptime | sed 's/.*load/machine load/'
rm -rf "$data"
