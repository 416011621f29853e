#!/usr/bin/env bash
# The drawn frame, side by side in one run: each scene under its own Xvfb at 1280x720, the frames after warm-up
# timed by the game itself (its "[DesktopHost] ... ms a frame" line). Rounds alternate the scenes so a busy
# machine slows them alike.
#   bench/drawn/frames.sh [ROUNDS] LABEL=BINARY:SCENE[:FPS] ...
# FPS is passed as --fps (0: no limit, to see the frame's cost; leave it off to see the game's own 60 fps hold).
# Each line gives the wall-clock frame, the work part of it (without the limiter's wait), how many frames' work
# alone overran the limit's period, and the process's processor time a frame (every thread, a software
# renderer's included): on a loaded machine the last is the steadier measure of what a frame costs.
# Example: bench/drawn/frames.sh 3 village=/tmp/main/Backroads:MainScene:0 country=src/Backroads/bin/Release/net10.0/Backroads:CountryDrive:0
set -euo pipefail
rounds=3
if [[ "${1:-}" =~ ^[0-9]+$ ]]; then rounds=$1; shift; fi
frames=${FRAMES:-900}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for ((r = 1; r <= rounds; r++)); do
  for spec in "$@"; do
    label=${spec%%=*}
    IFS=: read -r bin scene fps <<<"${spec#*=}"
    args=(--scene "$scene" --frames "$frames" --data-dir "$work/$label-$r")
    [[ -n "${fps:-}" ]] && args+=(--fps "$fps")
    line=$(xvfb-run -a -s "-screen 0 1280x720x24" "$bin" "${args[@]}" 2>/dev/null | grep -o 'frames after warm-up: .*' || echo "no timing line")
    echo "round $r  $label ($scene${fps:+, --fps $fps}): $line"
  done
done
