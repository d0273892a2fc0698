#!/usr/bin/env bash
# Installs the Debian packages the game window needs (OpenGL through Mesa, the X11 client
# libraries), plus a virtual X display (Xvfb) for machines without a screen, and xdotool for the
# window tests. Does nothing when everything is present. Run as root, or it prints the command.
set -euo pipefail

packages=(
  libgl1 libglx-mesa0 libgl1-mesa-dri libegl1
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1 libxfixes3
  libasound2
  xvfb xauth xdotool
)

if ! command -v dpkg >/dev/null 2>&1; then
  echo "setup: not a Debian system; install OpenGL, X11 libraries and Xvfb with your package manager" >&2
  exit 0
fi

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" -ne 0 ]; then
  echo "setup: missing packages: ${missing[*]}" >&2
  echo "setup: run: sudo apt-get install -y ${missing[*]}" >&2
  exit 0
fi

echo "setup: installing ${missing[*]}" >&2
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
# libasound2 was renamed on newer Debian releases; take whichever this release has.
if ! apt-cache show libasound2 >/dev/null 2>&1; then
  missing=("${missing[@]/libasound2/libasound2t64}")
fi
apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
