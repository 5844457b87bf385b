#!/usr/bin/env bash
# Installs the virtual display (Xvfb) and Mesa's software OpenGL when they are missing,
# so the window tests and the benchmark can open a real window on a machine without a screen,
# and xdotool, with which the window tests move the real mouse.
set -euo pipefail

packages=(xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 mesa-utils fontconfig fonts-dejavu-core)
missing=()
for p in "${packages[@]}"; do
    if ! dpkg -s "$p" >/dev/null 2>&1; then
        missing+=("$p")
    fi
done

if [ ${#missing[@]} -eq 0 ]; then
    echo "display packages present"
    exit 0
fi

echo "installing: ${missing[*]}"
SUDO=""
if [ "$(id -u)" -ne 0 ]; then
    SUDO="sudo"
fi
$SUDO apt-get update -qq
DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${missing[@]}"
