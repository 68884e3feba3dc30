#!/usr/bin/env bash
# Installs what the window tests and the game need on a Debian machine, and only what is
# missing (apt-get update runs only when something must be installed). unicode-data brings the
# Unicode Consortium's data files the right-to-left shaper's tests check against.
#
# libraylib.so links only libc and libm: GLFW and miniaudio dlopen the X11, GL and ALSA
# libraries at run time, so `ldd` does not list them. The library packages below are the ones
# whose sonames the library asks for (strings libraylib.so | grep '\.so').
set -euo pipefail

packages=(
  xvfb xdotool imagemagick fonts-dejavu-core unicode-data
  nginx xclip
  libgl1 libgl1-mesa-dri libglx-mesa0 libegl1
  libx11-6 libx11-xcb1 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2 libxrender1 libxxf86vm1
  # sound: raylib's miniaudio plays through libpulse when it is there; the sound test runs its own
  # PulseAudio server with a null sink and records it with parecord
  libpulse0 pulseaudio pulseaudio-utils
)

if ! command -v dpkg-query >/dev/null 2>&1; then
  echo "setup: not a Debian system; install Xvfb, xdotool, ImageMagick, DejaVu fonts, Mesa GL and the X11/ALSA libraries by hand" >&2
  exit 0
fi

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

missing=()
for p in "${packages[@]}"; do
  installed "$p" || missing+=("$p")
done
# ALSA's library was renamed for the 64-bit time transition (trixie and later)
if ! installed libasound2 && ! installed libasound2t64; then
  missing+=("@asound")
fi

if [ ${#missing[@]} -eq 0 ]; then
  echo "setup: every package is installed"
  exit 0
fi

sudo=()
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then sudo=(sudo); else
    echo "setup: missing ${missing[*]} and not root; install them and run again" >&2
    exit 1
  fi
fi

export DEBIAN_FRONTEND=noninteractive
echo "setup: installing ${missing[*]}"
"${sudo[@]}" apt-get -o DPkg::Lock::Timeout=600 update -qq
# the promotion tests start nginx themselves on a loopback port; the package must not start
# its own service on port 80 (policy-rc.d answering 101 tells the maintainer scripts so)
policy=/usr/sbin/policy-rc.d
made_policy=""
if [ ! -e "$policy" ]; then
  printf '#!/bin/sh\nexit 101\n' | "${sudo[@]}" tee "$policy" >/dev/null
  "${sudo[@]}" chmod 755 "$policy"
  made_policy=yes
  trap '[ -n "$made_policy" ] && "${sudo[@]}" rm -f "$policy"' EXIT
fi
final=()
for p in "${missing[@]}"; do
  if [ "$p" = "@asound" ]; then
    if apt-cache show libasound2t64 >/dev/null 2>&1; then final+=(libasound2t64); else final+=(libasound2); fi
  else
    final+=("$p")
  fi
done
"${sudo[@]}" apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends "${final[@]}"
