#!/usr/bin/env bash
# Runs every test on a fresh Debian or Ubuntu machine: installs the system packages the tests need when it may
# (as root, or through sudo without a password), otherwise names the command to run and stops. Arguments go to
# `dotnet test` (for example: ./test.sh --filter "Category!=Window").
set -euo pipefail
cd "$(dirname "$0")"

# What the tests need beyond the .NET SDK:
#   a virtual display and GL drawn in software for the window tests: xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0
#     libegl1 and the X client libraries the window library opens: libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
#   GTK 3, which the page recogniser's native library links: libgtk-3-0 libdrm2 libatomic1
#   the system fonts the font fallback tests expect: fontconfig libfontconfig1 fonts-dejavu-core fonts-noto-core
#     fonts-noto-cjk fonts-thai-tlwg (the app itself ships its own fonts)
#   pdftoppm, which reads back the printable pages' PDF: poppler-utils
packages=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
          libgtk-3-0 libdrm2 libatomic1
          fontconfig libfontconfig1 fonts-dejavu-core fonts-noto-core fonts-noto-cjk fonts-thai-tlwg
          poppler-utils)

if command -v dpkg-query >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then
  missing=()
  for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" -eq 0 ]; then as_root=()
    elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then as_root=(sudo)
    else
      echo "The tests need these system packages: ${missing[*]}" >&2
      echo "Install them as root (or with sudo), then run ./test.sh again:" >&2
      echo "  apt-get update && apt-get install -y --no-install-recommends ${missing[*]}" >&2
      exit 1
    fi
    echo "Installing what the tests need: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    "${as_root[@]}" apt-get update -qq
    "${as_root[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
else
  echo "Not a Debian or Ubuntu machine: install Xvfb, GTK 3 and poppler's pdftoppm yourself if the tests ask for them." >&2
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
exec dotnet test Terralume.sln "$@"
