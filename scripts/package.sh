#!/usr/bin/env bash
# Makes the packages a player unpacks and runs, with no .NET SDK or runtime on the machine: for
# each platform a self-contained build of the game (the program, the .NET runtime trimmed to what
# the game uses, the window library's native library) with content/ beside it, in one archive.
#
#   bash scripts/package.sh [RID...]     platforms (default: linux-x64 win-x64 osx-arm64)
#
# Archives land in dist/ (or $OSTREL_DIST): ostrel-VERSION-RID.tar.gz, and .zip for Windows.
# Each unpacks to a folder ostrel-VERSION-RID/ holding the program (Ostrel.Desktop, or
# Ostrel.Desktop.exe on Windows). The version is the one in Directory.Build.props.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=("$@")
if (( ${#rids[@]} == 0 )); then rids=(linux-x64 win-x64 osx-arm64); fi
out=$(mkdir -p "${OSTREL_DIST:-dist}" && cd "${OSTREL_DIST:-dist}" && pwd)
version=$(dotnet msbuild src/Ostrel.Desktop/Ostrel.Desktop.csproj -getProperty:Version)
if [[ -z "$version" ]]; then echo "package: cannot read the version from the build" >&2; exit 1; fi

for rid in "${rids[@]}"; do
  name="ostrel-$version-$rid"
  stage=$(mktemp -d)
  trap 'rm -rf "$stage"' EXIT
  echo "== $name"
  # A clean output folder each time, so that nothing of an earlier build rides along.
  dotnet publish src/Ostrel.Desktop/Ostrel.Desktop.csproj -c Release -r "$rid" -p:OstrelPackage=true \
    -p:DebugType=none -o "$stage/$name" --nologo -v quiet
  for need in content "$( [[ $rid == win-* ]] && echo Ostrel.Desktop.exe || echo Ostrel.Desktop )"; do
    if [[ ! -e "$stage/$name/$need" ]]; then echo "package: $name has no $need" >&2; exit 1; fi
  done
  if ! ls "$stage/$name" | grep -Eq '^(lib)?raylib\.(so|dll|dylib)'; then
    echo "package: $name has no native window library" >&2; exit 1
  fi
  if [[ $rid == win-* ]]; then
    archive="$out/$name.zip"
    rm -f "$archive"
    if command -v zip >/dev/null; then (cd "$stage" && zip -qr "$archive" "$name")
    else (cd "$stage" && python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' "${archive%.zip}" "$name"); fi
  else
    archive="$out/$name.tar.gz"
    tar -C "$stage" -czf "$archive" "$name"
  fi
  unpacked=$(du -sh "$stage/$name" | cut -f1)
  rm -rf "$stage"
  trap - EXIT
  echo "$archive: $(du -h "$archive" | cut -f1) ($unpacked unpacked)"
done
