#!/usr/bin/env bash
# Hitch gate: plays one level of each mode (campaign, team deathmatch) with the scripted player
# in the real window, capped at 60 fps, under an Xvfb of its own, with --frame-log, and prints
# the worst frames after the level's first one with what happened in them, and the frames of
# the first air strike, explosion, death, respawn, weapon switch, level end and end panel.
# Exits 1 when a frame after the level's first one took more than the limit (its work: input,
# steps and drawing, without the wait for the frame cap).
#
#   bench/hitches.sh [--build r2r|jit|both] [--runs N] [--seed S] [--limit MS] [--top K]
#                    [--modes "0 1"] [--out DIR] [--no-build] [--time-limit S] [--no-warm-up]
#                    [--level N]
#
#   --build r2r   the shipped build (dotnet publish -r linux-x64, ReadyToRun); jit: dotnet build's
#                 output, as `dotnet run` starts it; both (default) measures each
#   --runs N      runs per mode and build (default 1), seeds S, S+1, ... (default 5)
#   --limit MS    the frame budget the gate holds (default 20)
#   --out DIR     where the frame logs and game logs stay (default TestResults/hitches)
#   --no-warm-up  the game without its level rehearsal, to see what the rehearsal saves
#   --level N     play campaign level N (default 1): from level 121 soldiers throw grenades, so
#                 the first explosion and the player's deaths are met
set -uo pipefail
cd "$(dirname "$0")/.."

build=both runs=1 seed=5 limit=20 top=8 modes="0 1" out=TestResults/hitches do_build=1 time_limit=600 game_args= cold= level=
while [ $# -gt 0 ]; do
  case "$1" in
    --build) build=$2; shift 2 ;;
    --runs) runs=$2; shift 2 ;;
    --seed) seed=$2; shift 2 ;;
    --limit) limit=$2; shift 2 ;;
    --top) top=$2; shift 2 ;;
    --modes) modes=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --no-build) do_build=0; shift ;;
    --time-limit) time_limit=$2; shift 2 ;;
    --no-warm-up) cold=1; game_args="$game_args --no-warm-up"; shift ;;
    --level) level=$2; game_args="$game_args --level $2"; shift 2 ;;
    -h|--help) sed -n '2,17p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "hitches: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
case "$build" in r2r) builds="r2r" ;; jit) builds="jit" ;; both) builds="jit r2r" ;;
  *) echo "hitches: --build is r2r, jit or both" >&2; exit 2 ;; esac

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$out"
out=$(cd "$out" && pwd)

dll_of() {
  case "$1" in
    jit) echo "$PWD/src/Keldrun/bin/Release/net10.0/Keldrun.dll" ;;
    r2r) echo "$out/publish/Keldrun.dll" ;;
  esac
}

if [ "$do_build" = 1 ]; then
  for b in $builds; do
    case "$b" in
      jit) dotnet build src/Keldrun -c Release -v q -nologo >"$out/build-jit.txt" 2>&1 ;;
      r2r) dotnet publish src/Keldrun -c Release -r linux-x64 --self-contained false -o "$out/publish" -v q -nologo >"$out/build-r2r.txt" 2>&1 ;;
    esac || { echo "hitches: the $b build failed (see $out/build-$b.txt)" >&2; exit 2; }
  done
fi

# an X server of our own, on a display it picks itself, gone when the script ends
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; wait 2>/dev/null; }
trap cleanup EXIT
exec 7>"$out/display.txt"
Xvfb -displayfd 7 -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb.txt" 2>&1 &
xvfb_pid=$!
exec 7>&-
for _ in $(seq 50); do [ -s "$out/display.txt" ] && break; sleep 0.1; done
display=$(head -1 "$out/display.txt" 2>/dev/null)
[ -n "$display" ] || { echo "hitches: Xvfb did not start (see $out/xvfb.txt)" >&2; exit 2; }
export DISPLAY=":$display"

# the worst frames after the level's first, and the frames of each first event (plus the next
# two, where a hitch's catch-up lands)
events="air strike called|air strike blast|explosion|player died|player respawned|weapon switched|level won|level lost|end panel"
report() {
  awk -v top="$top" -v limit="$limit" -v events="$events" '
    BEGIN { nk = split(events, kinds, "|") }
    /^#/ { next }
    {
      f = $1; ms[f] = $2; sim[f] = $3; draw[f] = $4; note = ""
      for (i = 7; i <= NF; i++) note = note (i > 7 ? " " : "") $i
      notes[f] = note; last = f
      if (start == "" && index(note, "scene '\''1'\'' activated")) start = f
      if (start != "" && f > start) {
        n++; order[n] = f
        for (k = 1; k <= nk; k++) if (!(kinds[k] in first) && index(note, kinds[k])) first[kinds[k]] = f
      }
    }
    END {
      if (start == "") { print "    no level frame found"; exit 3 }
      worst = 0; worstSim = 0
      for (i = 1; i <= n; i++) {
        f = order[i]
        if (ms[f] > worst) worst = ms[f]
        if (sim[f] > worstSim) { worstSim = sim[f]; worstSimAt = f }
      }
      for (t = 1; t <= top && t <= n; t++) {
        best = -1
        for (i = 1; i <= n; i++) { f = order[i]; if (!(f in used) && (best < 0 || ms[f] > ms[best])) best = f }
        used[best] = 1
        printf "    frame %6d  %7.2f ms (sim %6.2f, draw %6.2f)  %s\n", best, ms[best], sim[best], draw[best], notes[best]
      }
      for (k = 1; k <= nk; k++) {
        kind = kinds[k]
        if (!(kind in first)) { printf "    first %-17s -\n", kind; continue }
        f = first[kind]; m = ms[f]; s = sim[f]
        for (j = f + 1; j <= f + 2 && j <= last; j++) { if (ms[j] > m) m = ms[j]; if (sim[j] > s) s = sim[j] }
        printf "    first %-17s frame %6d: worst of it and the next two %6.2f ms (sim %6.2f)\n", kind, f, m, s
      }
      over = 0
      for (i = 1; i <= n; i++) if (ms[order[i]] > limit) over++
      printf "    %d frames after the level'\''s first: worst %.2f ms, worst simulation %.2f ms (frame %d), %d over %s ms\n", n, worst, worstSim, worstSimAt, over, limit
      exit over > 0 ? 1 : 0
    }' "$1"
  local code=$?
  # the spread of ordinary frames: on a loaded machine the rasteriser's threads wait for cores,
  # and a slow draw with no first-time cause shows up here rather than as a hitch of the game's
  local from
  from=$(grep -v '^#' "$1" | grep -m1 "scene '1' activated" | cut -d' ' -f1)
  grep -v '^#' "$1" | awk -v s="${from:-0}" '$1 > s { print $2 }' | sort -n |
    awk '{ a[NR] = $1 } END { if (NR) printf "    frame ms median %.2f, p99 %.2f, p99.9 %.2f\n", a[int((NR + 1) / 2)], a[int(NR * 0.99) + 0], a[int(NR * 0.999) + 0] }'
  return $code
}

echo "hitches: display $DISPLAY, load $(cut -d' ' -f1-3 /proc/loadavg), limit $limit ms"
failed=0
for b in $builds; do
  dll=$(dll_of "$b")
  [ -f "$dll" ] || { echo "hitches: no $b build at $dll (run without --no-build)" >&2; exit 2; }
  for m in $modes; do
    for r in $(seq 0 $((runs - 1))); do
      s=$((seed + r))
      name="$b-mode$m-seed$s${level:+-level$level}${cold:+-cold}"
      data="$out/$name-data"
      rm -rf "$data"
      timeout "$time_limit" dotnet "$dll" --data-dir "$data" --offline --scene 1 --mode "$m" --autoplay --seed "$s" \
        --frame-log "$out/$name.frames" $game_args >"$out/$name.out" 2>&1
      code=$?
      echo "$name: exit $code, load $(cut -d' ' -f1-3 /proc/loadavg)"
      if [ "$code" -ne 0 ]; then echo "    the game did not end normally (see $out/$name.out and $data/logs)"; failed=1; fi
      report "$out/$name.frames" || failed=1
    done
  done
done
if [ "$failed" = 0 ]; then echo "hitches: PASS (no frame after the level's first over $limit ms)"; else echo "hitches: FAIL"; fi
exit "$failed"
