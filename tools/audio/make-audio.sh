#!/usr/bin/env bash
# Renders every sound of content/audio once; the results are committed, so the game itself
# needs neither a speech engine nor sox. Run again after changing a line or a recipe:
#
#   tools/audio/make-audio.sh            # everything
#   tools/audio/make-audio.sh voice      # one group: ui, battle, voice, music
#
# Needs espeak-ng, sox (with its vorbis format) on the PATH (Debian: espeak-ng sox
# libsox-fmt-all). Every file is 22,050 Hz mono Ogg Vorbis. The output is deterministic for a
# given espeak-ng and sox: the noise sources are seeded with -R.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="$root/content/audio"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for tool in espeak-ng sox; do
  command -v "$tool" >/dev/null || { echo "make-audio: $tool is not installed" >&2; exit 1; }
done

RATE=22050
SOX=(sox -R -V1)
what="${1:-all}"

# Writes $1 (a WAV in $work) to content/audio/$2.ogg, peak-normalised to $3 dB (default -1).
encode() {
  mkdir -p "$(dirname "$out/$2.ogg")"
  "${SOX[@]}" "$1" -r $RATE -c 1 -C 3 "$out/$2.ogg" gain -n "${3:--1}"
}

# ---- interface -------------------------------------------------------------------------------
ui() {
  local w="$work/ui"; mkdir -p "$w"
  # a short wooden tick: two damped sines and a breath of noise
  "${SOX[@]}" -n -r $RATE -c 1 "$w/a.wav" synth 0.06 sine 1800 fade q 0.001 0.06 0.055
  "${SOX[@]}" -n -r $RATE -c 1 "$w/b.wav" synth 0.06 sine 3400 fade q 0.001 0.06 0.058 gain -8
  "${SOX[@]}" -n -r $RATE -c 1 "$w/c.wav" synth 0.02 whitenoise highpass 3000 fade q 0.001 0.02 0.018 gain -12
  "${SOX[@]}" -m "$w/a.wav" "$w/b.wav" "$w/c.wav" "$w/click.wav"
  encode "$w/click.wav" ui/click -3

  # back: the tick a fourth lower, then a softer echo
  "${SOX[@]}" -n -r $RATE -c 1 "$w/back1.wav" synth 0.07 sine 1300 fade q 0.001 0.07 0.065
  "${SOX[@]}" -n -r $RATE -c 1 "$w/back2.wav" synth 0.09 sine 980 fade q 0.001 0.09 0.085 gain -6 pad 0.06
  "${SOX[@]}" -m "$w/back1.wav" "$w/back2.wav" "$w/back.wav"
  encode "$w/back.wav" ui/back_btn -3

  # buy: two coin chimes (E6 then B6) with inharmonic partials
  chime() { # freq start out
    "${SOX[@]}" -n -r $RATE -c 1 "$3" synth 0.7 sine "$1" sine "$(echo "$1*2.76" | bc -l)" sine "$(echo "$1*5.4" | bc -l)" \
      remix 1,2v0.3,3v0.12 fade q 0.002 0.7 0.6 pad "$2"
  }
  chime 1318.5 0 "$w/c1.wav"; chime 1975.5 0.09 "$w/c2.wav"
  "${SOX[@]}" -m "$w/c1.wav" "$w/c2.wav" "$w/buy.wav"
  encode "$w/buy.wav" ui/buy_btn -2

  # upgrade: a rising arpeggio C6 E6 G6 C7 on a bright square
  local i=0 notes=(1046.5 1318.5 1568 2093)
  for f in "${notes[@]}"; do
    "${SOX[@]}" -n -r $RATE -c 1 "$w/u$i.wav" synth 0.16 square "$f" lowpass 5000 fade q 0.003 0.16 0.12 gain -10 pad "$(echo "$i*0.07" | bc -l)"
    i=$((i + 1))
  done
  "${SOX[@]}" -m "$w"/u?.wav "$w/upgrade.wav"
  encode "$w/upgrade.wav" ui/upgrade_btn -2

  # weapon equip: a magazine seating (thump and two metal clicks)
  "${SOX[@]}" -n -r $RATE -c 1 "$w/e1.wav" synth 0.12 sine 220-110 fade q 0.002 0.12 0.1
  "${SOX[@]}" -n -r $RATE -c 1 "$w/e2.wav" synth 0.03 whitenoise bandpass 2600 600 fade q 0.001 0.03 0.025 pad 0.01
  "${SOX[@]}" -n -r $RATE -c 1 "$w/e3.wav" synth 0.03 whitenoise bandpass 3400 700 fade q 0.001 0.03 0.025 gain -3 pad 0.2
  "${SOX[@]}" -m "$w/e1.wav" "$w/e2.wav" "$w/e3.wav" "$w/equip.wav"
  encode "$w/equip.wav" ui/weapon_equip_btn -2

  # medic: a soft two-tone heal swell
  "${SOX[@]}" -n -r $RATE -c 1 "$w/m1.wav" synth 0.5 sine 660 sine 990 remix 1,2v0.5 fade h 0.08 0.5 0.3
  "${SOX[@]}" -n -r $RATE -c 1 "$w/m2.wav" synth 0.6 sine 880 sine 1320 remix 1,2v0.5 fade h 0.08 0.6 0.4 pad 0.18
  "${SOX[@]}" -m "$w/m1.wav" "$w/m2.wav" "$w/medic.wav" tremolo 9 30
  encode "$w/medic.wav" ui/medic_sound -3

  # play: a confident brass-like stab
  "${SOX[@]}" -n -r $RATE -c 1 "$w/play.wav" synth 0.45 sawtooth 392 sawtooth 494 sawtooth 587 remix 1,2,3 lowpass 2400 \
    fade q 0.01 0.45 0.3 overdrive 4
  encode "$w/play.wav" ui/play_sound -2

  # footer: a soft rush of air with a low body, as the main menu's bottom row comes up
  "${SOX[@]}" -n -r $RATE -c 1 "$w/f1.wav" synth 0.34 pinknoise bandpass 1400 1800 fade h 0.12 0.34 0.2
  "${SOX[@]}" -n -r $RATE -c 1 "$w/f2.wav" synth 0.26 sine 170-80 fade h 0.04 0.26 0.2 gain -9
  "${SOX[@]}" -m "$w/f1.wav" "$w/f2.wav" "$w/footer.wav"
  encode "$w/footer.wav" ui/footer -8

  # lock: a dull low buzz, refused
  "${SOX[@]}" -n -r $RATE -c 1 "$w/lock1.wav" synth 0.3 square 110 lowpass 900 fade h 0.02 0.3 0.15 gain -4
  "${SOX[@]}" -n -r $RATE -c 1 "$w/lock2.wav" synth 0.1 sine 190-120 fade q 0.002 0.1 0.08
  "${SOX[@]}" -m "$w/lock1.wav" "$w/lock2.wav" "$w/lock.wav"
  encode "$w/lock.wav" ui/lock -2

  # air strike request: radio beeps over squelch
  "${SOX[@]}" -n -r $RATE -c 1 "$w/as_n.wav" synth 1.3 pinknoise bandpass 1600 1400 gain -26
  "${SOX[@]}" -n -r $RATE -c 1 "$w/as_b1.wav" synth 0.11 sine 1000 fade q 0.005 0.11 0.005 pad 0.12
  "${SOX[@]}" -n -r $RATE -c 1 "$w/as_b2.wav" synth 0.11 sine 1000 fade q 0.005 0.11 0.005 pad 0.3
  "${SOX[@]}" -n -r $RATE -c 1 "$w/as_b3.wav" synth 0.28 sine 1500 fade q 0.005 0.28 0.01 pad 0.5
  "${SOX[@]}" -m "$w/as_n.wav" "$w/as_b1.wav" "$w/as_b2.wav" "$w/as_b3.wav" "$w/as.wav" highpass 350 lowpass 3200
  encode "$w/as.wav" ui/request_air_strike -2
}

# ---- battle ----------------------------------------------------------------------------------
battle() {
  local w="$work/battle"; mkdir -p "$w"
  # explosion: a noise burst whose low-pass closes, a sub thump and a long rumble
  "${SOX[@]}" -n -r $RATE -c 1 "$w/x1.wav" synth 2.6 brownnoise lowpass 900 fade q 0.005 2.6 2.3 gain 6
  "${SOX[@]}" -n -r $RATE -c 1 "$w/x2.wav" synth 0.5 sine 70-28 fade q 0.003 0.5 0.45 gain 2
  "${SOX[@]}" -n -r $RATE -c 1 "$w/x3.wav" synth 0.08 whitenoise highpass 1500 fade q 0.001 0.08 0.07 gain -4
  "${SOX[@]}" -m "$w/x1.wav" "$w/x2.wav" "$w/x3.wav" "$w/x.wav" overdrive 8 reverb 30 50 60 norm -1
  encode "$w/x.wav" battle/barrel_blast -1

  # helicopter down: rotor chop dying away, then the crash
  "${SOX[@]}" -n -r $RATE -c 1 "$w/rotor.wav" synth 2.0 brownnoise lowpass 500 tremolo 14 90 fade t 0 2.0 1.6
  "${SOX[@]}" -n -r $RATE -c 1 "$w/whine.wav" synth 2.0 sine 900-300 gain -20 fade t 0 2.0 1.2
  "${SOX[@]}" -m "$w/rotor.wav" "$w/whine.wav" "$w/heli_a.wav"
  "${SOX[@]}" "$w/x.wav" "$w/x_late.wav" pad 1.6
  "${SOX[@]}" -m "$w/heli_a.wav" "$w/x_late.wav" "$w/heli.wav" norm -1
  encode "$w/heli.wav" battle/heli_destroy -1

  # distant gunfire: a short burst of three cracks with a dark tail
  for k in 0 1 2; do
    "${SOX[@]}" -n -r $RATE -c 1 "$w/g$k.wav" synth 0.35 whitenoise lowpass 2500 fade q 0.001 0.35 0.32 pad "$(echo "$k*0.11" | bc -l)"
  done
  "${SOX[@]}" -m "$w"/g?.wav "$w/fire.wav" reverb 40 50 80 norm -1
  encode "$w/fire.wav" battle/fire_sound -2

  # enemy hit and down: a grunt from the speech engine, pitched down and dry (not on the radio)
  local i=1
  for g in "uhh" "argh" "ahh" "ugh"; do
    espeak-ng -v en-us+m3 -s 150 -p $((20 + i * 6)) -a 180 -w "$w/d$i.wav" "$g!"
    "${SOX[@]}" "$w/d$i.wav" -r $RATE "$w/dd$i.wav" pitch -300 lowpass 3500 overdrive 3 fade q 0.01 0 0.05
    encode "$w/dd$i.wav" "battle/enemy_die_$i" -3
    i=$((i + 1))
  done
}

# ---- voice lines ----------------------------------------------------------------------------
# Each line: file name (under voice/) | speaker | text. Speakers: hq (the commander on the
# radio), mate (a squad mate on the radio).
read -r -d '' LINES <<'EOF' || true
mans_left_1|hq|One man left. Finish him.
mans_left_2|hq|Two men left.
mans_left_3|hq|Three men left.
mans_left_4|hq|Four men left.
mans_left_5|hq|Five men left.
mans_left_6|hq|Six men left.
mans_left_7|hq|Seven men left.
mans_left_8|hq|Eight men left.
mans_left_9|hq|Nine men left.
mans_left_10|hq|Ten men left.
wave_1|hq|Here they come. Next wave, incoming.
wave_2|hq|Enemy reinforcements, moving in.
wave_3|hq|New wave approaching. Stay sharp.
spotted_1|mate|You are spotted!
spotted_2|mate|They have eyes on you. Take cover!
spotted_sound|mate|Contact!
dont_waste_1|hq|Don't waste bullets.
dont_waste_2|hq|Make every shot count.
golden_1|mate|Golden shot!
golden_2|mate|Nice shot, officer.
kill_all_1|hq|Kill them all.
kill_all_2|hq|Take them all down.
mission_accom_1|hq|Mission accomplished.
mission_accom_2|hq|Area secured. Good work, officer.
mission_fail_1|hq|Mission failed.
mission_fail_2|hq|We lost the area. Fall back.
head_shot|mate|Head shot!
looser|hq|You lost, rookie.
open_fire|hq|Open fire!
random_military|mate|Moving up. Cover me.
request_air_support|mate|Requesting air support!
shoot_for_head|hq|Shoot for the head.
try_again|hq|Try again.
try_some_time|hq|Try some other time.
under_heavy_fire|mate|We are under heavy fire!
you_are_notgood|hq|You are not good enough.
you_not_forjob|hq|You are not fit for this job.
mission_accomplish|hq|Mission accomplished. Return to base.
player_killed_1|mate|Officer down!
player_killed_2|mate|Man down, man down!
first_point|mate|First blood!
victory_tdm|hq|Your team wins. Outstanding.
good_job_1|hq|Good job, officer.
good_job_2|hq|Well done. The city is safe.
EOF

voice() {
  local w="$work/voice"; mkdir -p "$w"
  # the squelch that opens and closes a transmission
  "${SOX[@]}" -n -r $RATE -c 1 "$w/sq_open.wav" synth 0.07 whitenoise bandpass 2200 1800 fade q 0.002 0.07 0.03 gain -9
  "${SOX[@]}" -n -r $RATE -c 1 "$w/sq_close.wav" synth 0.12 whitenoise bandpass 1800 2000 fade q 0.003 0.12 0.08 gain -7
  "${SOX[@]}" -n -r $RATE -c 1 "$w/gap.wav" trim 0 0.04
  while IFS='|' read -r name speaker text; do
    [ -n "$name" ] || continue
    local v s p
    case "$speaker" in
      hq) v=en-us+m3; s=160; p=38 ;;
      mate) v=en-gb+m5; s=175; p=52 ;;
      *) echo "make-audio: unknown speaker '$speaker' for $name" >&2; exit 1 ;;
    esac
    espeak-ng -v "$v" -s $s -p $p -a 170 -w "$w/raw.wav" "$text"
    # field radio: narrow band, squeezed dynamics, a little clipping, then the hiss of the carrier
    "${SOX[@]}" "$w/raw.wav" -r $RATE -c 1 "$w/band.wav" \
      highpass 420 highpass 420 lowpass 2900 lowpass 2900 \
      compand 0.005,0.12 -70,-70,-40,-18,-20,-8,0,-4 4 \
      overdrive 12 8 equalizer 1800 1.2q 4 gain -n -4
    local len
    len="$(soxi -D "$w/band.wav")"
    "${SOX[@]}" -n -r $RATE -c 1 "$w/hiss.wav" synth "$len" pinknoise highpass 500 lowpass 3200 gain -34
    "${SOX[@]}" -m "$w/band.wav" "$w/hiss.wav" "$w/line.wav"
    "${SOX[@]}" "$w/sq_open.wav" "$w/gap.wav" "$w/line.wav" "$w/sq_close.wav" "$w/radio.wav"
    encode "$w/radio.wav" "voice/$name" -1
  done <<< "$LINES"
}

# ---- music -----------------------------------------------------------------------------------
# Short loops composed from a chord progression: a pad, a bass line, drums and (for the level)
# a tense arpeggio. Each bar is rendered with sox synth and the bars are joined, so a track
# loops cleanly at its end.

note_freq() { # MIDI note -> Hz
  echo "440*e(l(2)*($1-69)/12)" | bc -l
}

# bar <out> <seconds> <pad notes...> ; writes one bar of sustained pad
pad_bar() {
  local f="$1" d="$2"; shift 2
  local args=()
  for n in "$@"; do args+=(sawtooth "$(note_freq "$n")"); done
  local mix; mix="$(seq -s, 1 $#)"
  "${SOX[@]}" -n -r $RATE -c 1 "$f" synth "$d" "${args[@]}" remix "$mix" lowpass 1400 fade h 0.08 "$d" 0.12 gain -n -14
}

bass_bar() { # out seconds note steps-per-bar pattern (1 = hit, 0 = rest)
  local f="$1" d="$2" n="$3" pattern="$4"
  local steps=${#pattern} step; step="$(echo "$d/$steps" | bc -l)"
  local parts=() k
  for ((k = 0; k < steps; k++)); do
    local p="$work/music/bstep$k.wav"
    if [ "${pattern:$k:1}" = 1 ]; then
      "${SOX[@]}" -n -r $RATE -c 1 "$p" synth "$step" square "$(note_freq "$n")" lowpass 500 fade q 0.005 "$step" 0.06 gain -12
    else
      "${SOX[@]}" -n -r $RATE -c 1 "$p" trim 0 "$step"
    fi
    parts+=("$p")
  done
  "${SOX[@]}" "${parts[@]}" "$f"
}

drum_bar() { # out seconds pattern (k = kick, s = snare, h = hat, . = rest)
  local f="$1" d="$2" pattern="$3"
  local steps=${#pattern} step; step="$(echo "$d/$steps" | bc -l)"
  local parts=() k
  for ((k = 0; k < steps; k++)); do
    local p="$work/music/dstep$k.wav"
    case "${pattern:$k:1}" in
      k) "${SOX[@]}" -n -r $RATE -c 1 "$p" synth "$step" sine 120-40 fade q 0.002 "$step" "$(echo "$step*0.7" | bc -l)" gain -4 ;;
      s) "${SOX[@]}" -n -r $RATE -c 1 "$p" synth "$step" whitenoise bandpass 1800 1500 fade q 0.001 "$step" "$(echo "$step*0.8" | bc -l)" gain -10 ;;
      h) "${SOX[@]}" -n -r $RATE -c 1 "$p" synth "$step" whitenoise highpass 7000 fade q 0.001 "$step" "$(echo "$step*0.9" | bc -l)" gain -20 ;;
      *) "${SOX[@]}" -n -r $RATE -c 1 "$p" trim 0 "$step" ;;
    esac
    parts+=("$p")
  done
  "${SOX[@]}" "${parts[@]}" "$f"
}

arp_bar() { # out seconds notes...: sixteenth plucks cycling through the notes
  local f="$1" d="$2"; shift 2
  local notes=("$@") steps=16 step; step="$(echo "$d/16" | bc -l)"
  local parts=() k
  for ((k = 0; k < steps; k++)); do
    local p="$work/music/astep$k.wav"
    local n=${notes[$((k % ${#notes[@]}))]}
    "${SOX[@]}" -n -r $RATE -c 1 "$p" synth "$step" pluck "$(note_freq "$n")" fade q 0.002 "$step" 0.05 gain -16
    parts+=("$p")
  done
  "${SOX[@]}" "${parts[@]}" "$f"
}

# track <name> <seconds per bar> <drum pattern> <bass pattern> <with arp 0/1> <chords...>
# each chord: "root,n1,n2,n3" in MIDI notes (root for the bass)
track() {
  local name="$1" bar="$2" drums="$3" bassp="$4" arp="$5"; shift 5
  local w="$work/music"; mkdir -p "$w"
  local bars=() i=0
  for chord in "$@"; do
    IFS=',' read -r root n1 n2 n3 <<< "$chord"
    pad_bar "$w/pad.wav" "$bar" "$n1" "$n2" "$n3"
    bass_bar "$w/bass.wav" "$bar" "$root" "$bassp"
    drum_bar "$w/drum.wav" "$bar" "$drums"
    local layers=("$w/pad.wav" "$w/bass.wav" "$w/drum.wav")
    if [ "$arp" = 1 ]; then
      arp_bar "$w/arp.wav" "$bar" "$((n1 + 12))" "$((n2 + 12))" "$((n3 + 12))" "$((n2 + 12))"
      layers+=("$w/arp.wav")
    fi
    "${SOX[@]}" -m "${layers[@]}" "$w/bar$i.wav"
    bars+=("$w/bar$i.wav")
    i=$((i + 1))
  done
  "${SOX[@]}" "${bars[@]}" "$w/$name.wav"
}

music() {
  local w="$work/music"; mkdir -p "$w"
  # level, first track: D minor drive, 120 bpm (2 s bars), 8 bars repeated twice
  local prog1=("38,62,65,69" "34,58,62,65" "36,60,64,67" "33,57,61,64")
  track level_1 2.0 "k.h.s.h.k.khs.h." "1011101010111010" 1 "${prog1[@]}" "${prog1[@]}"
  "${SOX[@]}" "$w/level_1.wav" "$w/level_1.wav" "$w/level_1x2.wav"
  encode "$w/level_1x2.wav" music/level_1 -3

  # level, second track: E minor, heavier half-time, 100 bpm (2.4 s bars)
  local prog2=("40,64,67,71" "36,60,64,67" "38,62,66,69" "35,59,62,66")
  track level_2 2.4 "k...s..hk.k.s..." "1000100110001001" 1 "${prog2[@]}" "${prog2[@]}"
  encode "$w/level_2.wav" music/level_2 -3

  # menu: calm, C major pad with a light pulse, 90 bpm (2.67 s bars)
  local prog3=("36,60,64,67" "33,57,60,64" "29,57,60,65" "31,59,62,67")
  track menu 2.6667 "k.......h...h..." "1000000010000000" 0 "${prog3[@]}" "${prog3[@]}"
  encode "$w/menu.wav" music/menu -4

  # stings: victory fanfare and defeat
  local i=0 fan=(72 76 79 84)
  for n in "${fan[@]}"; do
    local d=0.18; [ $i -eq 3 ] && d=1.4
    "${SOX[@]}" -n -r $RATE -c 1 "$w/f$i.wav" synth $d sawtooth "$(note_freq "$n")" sawtooth "$(note_freq $((n - 12)))" remix 1,2v0.6 \
      lowpass 3000 fade q 0.01 $d 0.08 gain -8 pad "$(echo "$i*0.18" | bc -l)"
    i=$((i + 1))
  done
  "${SOX[@]}" -n -r $RATE -c 1 "$w/fchord.wav" synth 1.5 sawtooth "$(note_freq 60)" sawtooth "$(note_freq 64)" sawtooth "$(note_freq 67)" \
    remix 1,2,3 lowpass 1600 fade h 0.05 1.5 0.9 gain -16 pad 0.54
  "${SOX[@]}" -m "$w"/f?.wav "$w/fchord.wav" "$w/victory.wav" reverb 30
  encode "$w/victory.wav" music/success -2

  i=0; local fall=(67 66 65 64)
  for n in "${fall[@]}"; do
    local d=0.28; [ $i -eq 3 ] && d=1.4
    local bend=""; [ $i -eq 3 ] && bend="-$(note_freq $((n - 2)))"
    "${SOX[@]}" -n -r $RATE -c 1 "$w/l$i.wav" synth $d square "$(note_freq "$n")$bend" lowpass 1800 fade q 0.01 $d 0.1 gain -12 pad "$(echo "$i*0.3" | bc -l)"
    i=$((i + 1))
  done
  "${SOX[@]}" -m "$w"/l?.wav "$w/fail.wav" reverb 25
  encode "$w/fail.wav" music/fail -3
}

case "$what" in
  all) ui; battle; voice; music ;;
  ui | battle | voice | music) "$what" ;;
  *) echo "make-audio: unknown group '$what' (ui, battle, voice, music)" >&2; exit 2 ;;
esac
echo "make-audio: content/audio is $(du -sh "$out" | cut -f1)"
