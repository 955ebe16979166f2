#!/usr/bin/env bash
# Builds the linux-x64 package and plays it as a player would, where no .NET is to be found: it
# is unpacked into an empty folder and run with a PATH that holds no dotnet and no DOTNET_ROOT.
# It must print its version, win the first stage headless with its winning script, and end with
# its summary line and exit status 0; the log's start line must show the printed version.
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

OSTREL_DIST="$work/dist" bash scripts/package.sh linux-x64
archive=$(ls "$work"/dist/ostrel-*-linux-x64.tar.gz)
mkdir "$work/unpacked" "$work/empty-bin" "$work/data"
tar -C "$work/unpacked" -xzf "$archive"
program=$(ls -d "$work"/unpacked/ostrel-*-linux-x64)/Ostrel.Desktop
cp tests/Ostrel.Game.Tests/Stages/Scripts/stage000-win.txt "$work/win.txt"

# Nothing of the SDK: an empty PATH (checked), no DOTNET_ROOT, run from the empty data folder.
run() { (cd "$work/data" && env -i HOME="$work" PATH="$work/empty-bin" "$program" "$@"); }
if env -i PATH="$work/empty-bin" /bin/sh -c 'command -v dotnet' >/dev/null; then echo "package check: dotnet is still on the PATH" >&2; exit 1; fi

version=$(run --version)
echo "$version"
set +e
run --headless --autostart --stage 0 --frames 1300 --data-dir "$work/data" --input-script "$work/win.txt" > "$work/out.txt" 2>&1
code=$?
set -e
cat "$work/out.txt"
last=$(tail -n 1 "$work/out.txt")
if (( code != 0 )); then echo "package check: the packaged game exited $code" >&2; exit 1; fi
if [[ $last != "Ostrel headless:"* ]]; then echo "package check: the run did not end with its summary line" >&2; exit 1; fi
if ! grep -q "^$version starting:" "$work/data/Player.log"; then echo "package check: the log's start line does not show '$version'" >&2; exit 1; fi
if ! grep -q '"completed":true' "$work/data/analytics.jsonl"; then echo "package check: the first stage was not won" >&2; exit 1; fi

# Where no file may grow at all (ulimit -f 0) the package still starts, plays to the end and
# tells the writes that fail; its output goes through a pipe to a reader outside the limit.
mkdir "$work/limited"
set +e
(ulimit -f 0; run --headless --frames 120 --data-dir "$work/limited" 2>&1) | cat > "$work/limited.txt"
code=${PIPESTATUS[0]}
set -e
if (( code != 0 )); then cat "$work/limited.txt"; echo "package check: under a file-size limit the packaged game exited $code" >&2; exit 1; fi
if ! grep -q "cannot be written" "$work/limited.txt"; then cat "$work/limited.txt"; echo "package check: under a file-size limit the failed log file was not told" >&2; exit 1; fi
echo "package check: $(basename "$archive") runs without .NET and wins the first stage, and runs under a file-size limit"
