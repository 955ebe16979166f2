#!/usr/bin/env bash
# The replay batch: every stage recorded once with its winning script and replayed in separate
# processes (20 each, 4 at a time), and campaign runs from campaign-win.txt with random seeds,
# each recorded and replayed in another process. Every recording keeps its state hash every 60
# frames; a replay passes when it exits 0 having found every checkpoint and the final hash equal.
# Prints how many passed, what failed, the time taken and the recordings' sizes per minute of
# play. Never fails on a time; exits 1 when a replay failed.
#
#   bash bench/replay-batch.sh [REPLAYS_PER_STAGE] [CAMPAIGN_RUNS] [PARALLEL]   (defaults 20 20 4)
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

replays=${1:-20}
campaigns=${2:-20}
parallel=${3:-4}
scripts=tests/Ostrel.Game.Tests/Stages/Scripts
# Frames each winning script needs, from its start to a few seconds after the win.
frames=(1400 1900 2500 1700 1500 2400 1500 1500 1500 1500 1500 1500)

dotnet build -c Release src/Ostrel.Desktop -v q -nologo > /dev/null
game="$(pwd)/src/Ostrel.Desktop/bin/Release/net10.0/Ostrel.Desktop.dll"
work=$(mktemp -d "${TMPDIR:-/tmp}/replay-batch-XXXXXX")
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/results"
# The content and scripts as they are now: a checkout changing under a long batch changes nothing in it.
cp -r content "$work/content"
cp -r "$scripts" "$work/scripts"
scripts="$work/scripts"
# The campaign: each stage's winning script in turn, shifted to the moment its stage starts
# (0.3 s after the win panel's tap that loaded it), as the stage tests make it.
for stage in $(seq 0 11); do printf "%s/stage%03d-win.txt\n" "$scripts" "$stage"; done | xargs awk '
  FNR == 1 { offset += last_tap; last_tap = 0 }
  /^[ \t]*(#|$)/ { next }
  { t = $1 + 0; rest = $0; sub(/^[ \t]*[^ \t]+[ \t]+/, "", rest); printf "%.2f %s\n", offset + t, rest; if ($2 == "tap") last_tap = t + 0.3 }
  END { printf "# %.2f s\n", offset + last_tap > "/dev/stderr" }' > "$scripts/campaign-win.txt" 2> "$work/campaign-seconds.txt"
campaign_frames=$(awk '{ printf "%d", $2 * 60 + 600 }' "$work/campaign-seconds.txt")

# One replay in a process of its own: "PASS name" or "FAIL name: what it said".
replay_one() {
  local recording=$1 name=$2 data
  data=$(mktemp -d "$work/data-XXXXXX")
  local out
  if out=$(dotnet exec "$game" --headless --data-dir "$data" --content "$work/content" --replay "$recording" 2>&1) \
      && grep -q "^Replay matched its recording: \([0-9]*\) of \1 checkpoints compared equal" <<< "$out"; then
    echo "PASS $name $(grep -o '[0-9]* of [0-9]* checkpoints' <<< "$out" | head -1)"
  else
    echo "FAIL $name: $(grep -m3 -i 'differs\|error\|conflict\|cannot' <<< "$out" | tr '\n' ' ')"
  fi
  rm -rf "$data"
}
export -f replay_one
export game work

record() { # record FILE ARGS...: a headless run of ARGS recorded to FILE with a hash every 60 frames
  local file=$1; shift
  local data
  data=$(mktemp -d "$work/data-XXXXXX")
  dotnet exec "$game" --headless --data-dir "$data" --content "$work/content" --record "$file" --hash-every 60 "$@" > "$file.log" 2>&1 \
    || { echo "recording $file failed:"; cat "$file.log"; exit 1; }
  rm -rf "$data"
}

size_line() { # size_line NAME FILE FRAMES
  local bytes
  bytes=$(stat -c %s "$2")
  awk -v n="$1" -v b="$bytes" -v f="$3" 'BEGIN { printf "  %-22s %6d frames  %7d bytes  %5.2f KB per minute\n", n, f, b, b / 1024 / (f / 3600) }'
}

echo "== recording the twelve stages (state hash every 60 frames)"
start=$(date +%s.%N)
for stage in $(seq 0 11); do
  script=$(printf "%s/stage%03d-win.txt" "$scripts" "$stage")
  record "$work/stage$stage.oir" --autostart --stage "$stage" --frames "${frames[$stage]}" --input-script "$script"
  size_line "stage $stage" "$work/stage$stage.oir" "${frames[$stage]}"
done

echo "== replaying each stage $replays times, $parallel processes at a time"
for stage in $(seq 0 11); do
  for i in $(seq 1 "$replays"); do echo "$work/stage$stage.oir stage$stage#$i"; done
done | xargs -r -P "$parallel" -L 1 bash -c 'replay_one "$0" "$1"' > "$work/results/stages.txt" \
  || echo "  (some replay processes could not be run; they count as failed below)"
stage_seconds=$(echo "$(date +%s.%N) - $start" | bc)

echo "== $campaigns campaign runs from campaign-win.txt with random seeds, each recorded and replayed in another process"
start=$(date +%s.%N)
for i in $(seq 1 "$campaigns"); do
  echo "$i $(( (RANDOM << 15 | RANDOM) % 2000000000 + 1 ))"
done > "$work/seeds.txt"
record_campaign() {
  local i=$1 seed=$2 data
  data=$(mktemp -d "$work/data-XXXXXX")
  if dotnet exec "$game" --headless --data-dir "$data" --content "$work/content" --autostart --frames "$campaign_frames" --seed "$seed" \
      --input-script "$work/scripts/campaign-win.txt" \
      --record "$work/campaign$i.oir" --hash-every 60 > "$work/campaign$i.log" 2>&1; then
    replay_one "$work/campaign$i.oir" "campaign#$i(seed $seed)"
  else
    echo "FAIL campaign#$i(seed $seed): recording failed: $(tail -3 "$work/campaign$i.log" | tr '\n' ' ')"
  fi
  rm -rf "$data"
}
export -f record_campaign
export campaign_frames
xargs -r -P "$parallel" -L 1 bash -c 'record_campaign "$0" "$1"' < "$work/seeds.txt" > "$work/results/campaign.txt" \
  || echo "  (some campaign processes could not be run; they count as failed below)"
campaign_seconds=$(echo "$(date +%s.%N) - $start" | bc)
for i in $(seq 1 "$campaigns"); do
  if [ -f "$work/campaign$i.oir" ]; then stat -c %s "$work/campaign$i.oir"; fi
done | awk -v f="$campaign_frames" 'NF { n++; s += $1; if ($1 > m) m = $1 }
  END { if (n) printf "  campaign recordings    %6d frames  %7.0f bytes on average (largest %d): %5.2f KB per minute on average, %5.2f at most\n", f, s / n, m, s / n / 1024 / (f / 3600), m / 1024 / (f / 3600) }'

report() { # report NAME FILE SECONDS EXPECTED
  local total pass
  total=$4
  pass=$(grep -c '^PASS' "$2" || true)
  printf "%s: %d of %d replays passed (exit 0, every checkpoint and the final hash equal) in %.0f s\n" "$1" "$pass" "$total" "$3"
  grep '^FAIL' "$2" | head -10 || true
}
echo "== results"
report "stages" "$work/results/stages.txt" "$stage_seconds" $((12 * replays))
report "campaign" "$work/results/campaign.txt" "$campaign_seconds" "$campaigns"
checkpoints=$(cat "$work/results/"*.txt | grep -o '^PASS .* \([0-9]*\) of' | awk '{ s += $(NF-1) } END { print s + 0 }')
echo "checkpoints compared equal in the passing replays: $checkpoints"
passed=$(cat "$work/results/"*.txt | grep -c '^PASS' || true)
if [ "$passed" -ne $((12 * replays + campaigns)) ]; then exit 1; fi
