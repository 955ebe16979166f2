#!/usr/bin/env bash
# Installs the system libraries the game window needs (OpenGL, X11, the X input extension) and,
# with --xvfb, a virtual X screen and xdotool for screenshots, window benchmarks and trying the
# window with real mouse and key events on machines without a display. Debian/Ubuntu only; does nothing when
# everything is already there.
set -euo pipefail
want=(libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
if [[ "${1:-}" == "--xvfb" ]]; then want+=(xvfb xauth xdotool); fi
missing=()
for p in "${want[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]})); then
  if ! command -v apt-get >/dev/null; then
    echo "please install: ${missing[*]}" >&2
    exit 1
  fi
  sudo_cmd=""
  if [[ $(id -u) -ne 0 ]]; then sudo_cmd="sudo"; fi
  echo "installing: ${missing[*]}"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq "${missing[@]}" >/dev/null
fi
