#!/usr/bin/env bash
# Installs the Debian packages the integration tests use (window under Xvfb with Mesa, xdotool for real
# input events, nginx for the content server, oggenc and ALSA for the audio tests). Safe to run again; does nothing when everything is present.
set -euo pipefail
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
# xvfb-run (the way to start the game on a machine without a screen) needs xauth.
command -v xauth >/dev/null 2>&1 || need+=(xauth)
dpkg -s libx11-6 >/dev/null 2>&1 || need+=(libx11-6)
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
dpkg -s libglx-mesa0 >/dev/null 2>&1 || need+=(libglx-mesa0)
# Window tests send real X input events (quick clicks, key taps) with xdotool.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# Audio tests: Ogg Vorbis clips made by oggenc, and the sound device played into a silent ALSA output.
command -v oggenc >/dev/null 2>&1 || need+=(vorbis-tools)
dpkg -s libasound2 >/dev/null 2>&1 || need+=(libasound2)
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  echo "Installing: ${need[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi
