#!/usr/bin/env bash
# Installs what the game and its tests need on a Debian-based machine, then restores NuGet packages.
# Idempotent: when every package is present it only checks and restores, in a few seconds.
set -euo pipefail
cd "$(dirname "$0")/.."

# System packages: Lua 5.1 (library and headers) with LPeg and LuaSocket, a software OpenGL renderer,
# a virtual X server, fonts covering Latin and Chinese text, OpenSSL's libcrypto, ImageMagick-free tools.
PACKAGES=(
  liblua5.1-0 liblua5.1-0-dev lua-lpeg lua-socket
  libgl1-mesa-dri libgl1 libglx-mesa0 libegl1
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxtst6 libasound2
  xvfb xauth x11-utils
  fonts-noto-cjk fonts-dejavu-core
  libssl3 openssl
  pkg-config gcc libc6-dev
)

missing=()
for p in "${PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then SUDO=()
  elif command -v sudo >/dev/null 2>&1; then SUDO=(sudo)
  else
    echo "setup: these system packages are missing and neither root nor sudo is available:" >&2
    echo "  ${missing[*]}" >&2
    echo "setup: install them with: apt-get install ${missing[*]}" >&2
    exit 1
  fi
  echo "setup: installing ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  "${SUDO[@]}" apt-get update -qq
  "${SUDO[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

dotnet restore Moonfold.sln --nologo -v quiet
