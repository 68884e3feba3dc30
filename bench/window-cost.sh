#!/usr/bin/env bash
# What a frame of the real window costs: team deathmatch with the scripted player, drawn by
# Mesa's software rasteriser on an Xvfb server of this script's own.
#   1. capped at 60 fps: CPU (user + sys of the whole process, /usr/bin/time -v) per drawn frame,
#      over the whole run and steady (from 8 s in to 2 s before the end, /proc/PID/stat);
#   2. uncapped: median and 99th percentile of the frame's work from --frame-log, the first
#      60 frames (loading, first-use compiling) left out.
#   3. with --against OTHER.dll: the capped run of both builds in turn (A B A B ...), --pairs
#      times, with the ratio pair by pair and the medians, so a comparison holds while the
#      machine's speed drifts.
# Usage: bench/window-cost.sh [--app PATH/Keldrun.dll] [--against PATH/Keldrun.dll] [--pairs N]
#                             [--frames N] [--seed N] [-- GAME ARGS...]
# Without --app the game is published (Release) to a temporary folder first. Extra game
# arguments (e.g. --render-scale 0.5) go to every run; LP_NUM_THREADS and the like pass through.
set -euo pipefail

app="" against="" pairs=3 frames=1800 seed=5
extra=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --app) app="$2"; shift 2 ;;
    --against) against="$2"; shift 2 ;;
    --pairs) pairs="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --seed) seed="$2"; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    -h|--help) sed -n 2,14p "$0"; exit 0 ;;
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

# one capped run of a build on a fresh store; prints its CPU ms per frame, the line on stderr
capped() {
  local dll=$1 tag=$2
  rm -rf "$work/capped-$tag"; mkdir -p "$work/capped-$tag"
  DISPLAY=$display /usr/bin/time -v -o "$work/time-$tag.txt" dotnet "$dll" --offline --autoplay --mode 1 --scene 1 --seed "$seed" --frames "$frames" "${extra[@]}" --data-dir "$work/capped-$tag" >"$work/capped-$tag.log" 2>&1 &
  local timer=$! steady=""
  # the steady figure: the process's CPU between 8 s in (past loading and first compiles) and
  # 2 s before the end, over the frames the 60 fps cap fits in that time
  local span=$((frames / 60 - 10))
  if [[ $span -ge 5 ]]; then
    sleep 8
    local pid; pid=$(pgrep -P "$timer" | head -1)
    local t0 c0 t1 c1
    t0=$(date +%s.%N); c0=$(awk '{ print $14 + $15 }' "/proc/$pid/stat" 2>/dev/null || echo "")
    sleep "$span"
    t1=$(date +%s.%N); c1=$(awk '{ print $14 + $15 }' "/proc/$pid/stat" 2>/dev/null || echo "")
    if [[ -n "$c0" && -n "$c1" ]]; then
      steady=$(awk -v a="$c0" -v b="$c1" -v t0="$t0" -v t1="$t1" -v hz="$(getconf CLK_TCK)" 'BEGIN { printf "%.1f", (b - a) / hz * 1000 / ((t1 - t0) * 60) }')
    fi
  fi
  wait "$timer" || { tail -20 "$work/capped-$tag.log" >&2; return 1; }
  [[ -n "$steady" ]] && echo "capped 60 fps$( [[ $tag == app ]] || echo " ($tag)"): steady ${steady} ms CPU per frame (from 8 s in to 2 s before the end)" >&2
  local user sys rss
  user=$(awk -F': ' '/User time/ {print $2}' "$work/time-$tag.txt")
  sys=$(awk -F': ' '/System time/ {print $2}' "$work/time-$tag.txt")
  rss=$(awk -F': ' '/Maximum resident/ {print $2}' "$work/time-$tag.txt")
  awk -v u="$user" -v s="$sys" -v f="$frames" -v r="$rss" -v t="$tag" \
    'BEGIN { printf "capped 60 fps%s: %.1f ms CPU per frame (user %.2f s + sys %.2f s over %d frames), peak %.0f MiB\n", t == "app" ? "" : " (" t ")", (u + s) * 1000 / f, u, s, f, r / 1024 > "/dev/stderr"; printf "%.3f\n", (u + s) * 1000 / f }' | tr '\n' ' '
  echo "${steady:-nan}"
}

median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
if [[ -n "$against" ]]; then
  whole=() steady=()
  for i in $(seq "$pairs"); do
    read -r aw as < <(capped "$app" app) || exit 1
    read -r bw bs < <(capped "$against" against) || exit 1
    whole+=("$(awk -v a="$aw" -v b="$bw" 'BEGIN { printf "%.3f", a / b }')")
    steady+=("$(awk -v a="$as" -v b="$bs" 'BEGIN { printf "%.3f", a / b }')")
    echo "  pair $i: whole run $aw / $bw ms = ${whole[-1]}, steady $as / $bs ms = ${steady[-1]}"
  done
  echo "capped 60 fps against $against over $pairs pairs: CPU per frame ratio, whole run median $(median "${whole[@]}") ($(printf '%s\n' "${whole[@]}" | sort -g | head -1)-$(printf '%s\n' "${whole[@]}" | sort -g | tail -1)), steady median $(median "${steady[@]}") ($(printf '%s\n' "${steady[@]}" | sort -g | head -1)-$(printf '%s\n' "${steady[@]}" | sort -g | tail -1))"
else
  capped "$app" app >/dev/null || exit 1
fi

mkdir -p "$work/uncapped"

DISPLAY=$display "${game[@]}" --uncapped --data-dir "$work/uncapped" --frame-log "$work/frames.txt" >"$work/uncapped.log" 2>&1 \
  || { tail -20 "$work/uncapped.log" >&2; exit 1; }
awk '!/^#/ && $1 >= 60 { print $2 }' "$work/frames.txt" | sort -g | awk '
  { v[NR] = $1 }
  END {
    if (NR == 0) { print "uncapped: no frames logged"; exit }
    m = v[int((NR + 1) / 2)]; p = v[int(NR * 0.99) > 0 ? int(NR * 0.99) : 1]
    printf "uncapped: frame median %.2f ms (%.2f of 16.7 ms), p99 %.2f ms, over %d frames\n", m, m / 16.667, p, NR
  }'
