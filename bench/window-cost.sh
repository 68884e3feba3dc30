#!/usr/bin/env bash
# What a frame of the real window costs: team deathmatch with the scripted player, drawn by
# Mesa's software rasteriser on an Xvfb server of this script's own.
#   1. capped at 60 fps: CPU (user + sys of the whole process, /usr/bin/time -v) per drawn frame;
#   2. uncapped: median and 99th percentile of the frame's work from --frame-log, the first
#      60 frames (loading, first-use compiling) left out.
# Usage: bench/window-cost.sh [--app PATH/Keldrun.dll] [--frames N] [--seed N] [-- GAME ARGS...]
# Without --app the game is published (Release) to a temporary folder first. Extra game
# arguments (e.g. --render-scale 0.5) go to both runs; LP_NUM_THREADS and the like pass through.
set -euo pipefail

app="" frames=1800 seed=5
extra=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --app) app="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --seed) seed="$2"; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    -h|--help) sed -n 2,9p "$0"; exit 0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done

work=$(mktemp -d)
xpid=""
cleanup() {
  if [[ -n "$xpid" ]]; then kill "$xpid" 2>/dev/null || true; wait "$xpid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

if [[ -z "$app" ]]; then
  root=$(cd "$(dirname "$0")/.." && pwd)
  dotnet publish "$root/src/Keldrun" -c Release -r linux-x64 --self-contained false -o "$work/app" >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; exit 1; }
  app="$work/app/Keldrun.dll"
fi

# a display nobody holds: no lock file, or one naming a process that is gone
for n in $(seq 140 220); do
  if [[ -e /tmp/.X$n-lock ]]; then
    pid=$(tr -d ' ' </tmp/.X$n-lock 2>/dev/null || echo "")
    [[ -n "$pid" && -d /proc/$pid ]] && continue
  fi
  Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp -noreset >/dev/null 2>&1 &
  xpid=$!
  for _ in $(seq 100); do
    [[ -S /tmp/.X11-unix/X$n ]] && break
    kill -0 "$xpid" 2>/dev/null || break
    sleep 0.05
  done
  if kill -0 "$xpid" 2>/dev/null && [[ -S /tmp/.X11-unix/X$n ]]; then display=":$n"; break; fi
  xpid=""
done
[[ -n "${display:-}" ]] || { echo "no Xvfb display could be started" >&2; exit 1; }

game=(dotnet "$app" --offline --autoplay --mode 1 --scene 1 --seed "$seed" --frames "$frames" "${extra[@]}")

mkdir -p "$work/capped" "$work/uncapped"
DISPLAY=$display /usr/bin/time -v -o "$work/time.txt" "${game[@]}" --data-dir "$work/capped" >"$work/capped.log" 2>&1 \
  || { tail -20 "$work/capped.log" >&2; exit 1; }
user=$(awk -F': ' '/User time/ {print $2}' "$work/time.txt")
sys=$(awk -F': ' '/System time/ {print $2}' "$work/time.txt")
rss=$(awk -F': ' '/Maximum resident/ {print $2}' "$work/time.txt")
awk -v u="$user" -v s="$sys" -v f="$frames" -v r="$rss" \
  'BEGIN { printf "capped 60 fps: %.1f ms CPU per frame (user %.2f s + sys %.2f s over %d frames), peak %.0f MiB\n", (u + s) * 1000 / f, u, s, f, r / 1024 }'

DISPLAY=$display "${game[@]}" --uncapped --data-dir "$work/uncapped" --frame-log "$work/frames.txt" >"$work/uncapped.log" 2>&1 \
  || { tail -20 "$work/uncapped.log" >&2; exit 1; }
awk '!/^#/ && $1 >= 60 { print $2 }' "$work/frames.txt" | sort -g | awk '
  { v[NR] = $1 }
  END {
    if (NR == 0) { print "uncapped: no frames logged"; exit }
    m = v[int((NR + 1) / 2)]; p = v[int(NR * 0.99) > 0 ? int(NR * 0.99) : 1]
    printf "uncapped: frame median %.2f ms (%.2f of 16.7 ms), p99 %.2f ms, over %d frames\n", m, m / 16.667, p, NR
  }'
