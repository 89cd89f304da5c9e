#!/bin/bash
# Makes every sound clip of the game into assets/sounds/<clip>.ogg (mono, 22,050 Hz, Ogg Vorbis).
# Announcements are spoken by espeak-ng's Vietnamese voice; effects and the lobby music are synthesised by sox.
# sox runs in repeatable mode (-R), so a rerun with the same tools gives the same files.
# Needs: apt-get install -y espeak-ng sox libsox-fmt-all
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/.." && pwd)"
OUT="$ROOT/assets/sounds"
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT
mkdir -p "$OUT"

RATE=22050
SOX="sox -R -V1"
# Ogg Vorbis quality (-1..10); 2 is plenty for speech and soft effects
Q=2

finish() { # finish <in.wav> <clip-name> [extra sox effects...]
  local in="$1" name="$2"; shift 2
  $SOX "$in" -r $RATE -c 1 -C $Q "$OUT/$name.ogg" "$@"
}

# --- announcements ------------------------------------------------------------------------------------------------
say() { # say <clip-name> <text>
  local name="$1" text="$2"
  espeak-ng -v vi -s 140 -p 48 -a 180 -g 2 -w "$TMP/$name.raw.wav" "$text"
  # trim the voice's leading/trailing silence, warm it a little, leave a short tail
  finish "$TMP/$name.raw.wav" "$name" \
    silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse \
    highpass 90 bass +3 treble +2 reverb 18 50 60 norm -1 pad 0.03 0.15
}

# hand categories (the clip names the sound service asks for)
say part-mau-thau       "Mậu Thầu"
say part-doi            "Đôi"
say part-thu            "Thú"
say part-sam            "Sám"
say part-sanh           "Sảnh"
say part-thung          "Thùng"
say part-cu-lu          "Cù Lũ"
say part-tu-quy         "Tứ Quý"
say part-thung-pha-sanh "Thùng Phá Sảnh"
# special hands
say special-nam-doi-1-sam "Năm Đôi Một Sám"
say special-sanh-rong     "Sảnh Rồng"
say special-dong-mau      "Đồng Màu"
say special-bon-sam       "Bốn Sám"
say special-luc-phe-bon   "Lục Phé Bôn"
say special-ba-thung      "Ba Thùng"
say special-ba-sanh       "Ba Sảnh"
say special-rong-cuon     "Rồng Cuốn"
say special-dong-mau-1    "Đồng Màu Một"
say special-dong-mau-2    "Đồng Màu Hai"
# settlement calls
say binh-lung   "Binh lủng"
say sap-ba-chi  "Sập ba chi"
say sap-lang    "Sập làng"
say an-ga       "Ăn gà"
say bat-sap-lang "Bắt sập làng"
say mau-binh    "Mậu Binh"

# --- effects ------------------------------------------------------------------------------------------------------
syn() { # syn <out.wav> <seconds> <synth args...>   (raw synth into a temp file)
  local f="$1" d="$2"; shift 2
  $SOX -n -r $RATE -c 1 "$f" synth "$d" "$@"
}

# card flick: a short bright swish of noise
syn "$TMP/a.wav" 0.09 pinknoise
finish "$TMP/a.wav" deal highpass 1800 lowpass 9000 fade q 0.004 0.09 0.07 gain -4 norm -3 pad 0 0.02

# card flip: two soft taps of paper
syn "$TMP/a.wav" 0.035 brownnoise
syn "$TMP/b.wav" 0.05 pinknoise
$SOX "$TMP/a.wav" "$TMP/c.wav" highpass 700 fade q 0.002 0.035 0.03
$SOX "$TMP/b.wav" "$TMP/d.wav" highpass 1500 lowpass 7000 fade q 0.003 0.05 0.045 pad 0.045
$SOX -m "$TMP/c.wav" "$TMP/d.wav" "$TMP/e.wav"
finish "$TMP/e.wav" card-flip norm -3 pad 0 0.02

# chime: notes one after another (note length, gap) with a bell-like decay
chime() { # chime <out.wav> <note-seconds> <step-seconds> <notes...>
  local f="$1" len="$2" step="$3"; shift 3
  local i=0 parts=()
  for n in "$@"; do
    syn "$TMP/n$i.wav" "$len" pluck "$n" sine "$n" remix - 2>/dev/null || syn "$TMP/n$i.wav" "$len" pluck "$n"
    $SOX "$TMP/n$i.wav" "$TMP/p$i.wav" fade q 0.005 "$len" "$(echo "$len * 0.8" | bc -l)" \
      pad "$(echo "$i * $step" | bc -l)"
    parts+=("$TMP/p$i.wav"); i=$((i + 1))
  done
  if [ ${#parts[@]} -eq 1 ]; then cp "${parts[0]}" "$f"; else $SOX -m "${parts[@]}" "$f"; fi
}

chime "$TMP/a.wav" 0.35 0.11 E5 A5
finish "$TMP/a.wav" join reverb 20 norm -4

chime "$TMP/a.wav" 0.35 0.12 A4 E4
finish "$TMP/a.wav" leave lowpass 4000 reverb 20 norm -5

chime "$TMP/a.wav" 0.7 0.1 C5 E5 G5 C6 E6
finish "$TMP/a.wav" win reverb 35 norm -2

chime "$TMP/a.wav" 0.6 0.2 A4 F4 D4 A3
finish "$TMP/a.wav" lose lowpass 3000 reverb 30 norm -4

chime "$TMP/a.wav" 0.9 0.06 G5 B5 D6 G6 B6 D7 G7
finish "$TMP/a.wav" special reverb 50 norm -2

# coins: a handful of short metallic pings at scattered times
parts=()
i=0
for spec in "3200 0" "4100 0.05" "3650 0.09" "4700 0.14" "3900 0.2" "5200 0.26" "4300 0.33"; do
  set -- $spec
  syn "$TMP/m$i.wav" 0.18 sine "$1" sine "$(echo "$1 * 1.52" | bc -l)" remix -
  $SOX "$TMP/m$i.wav" "$TMP/q$i.wav" fade q 0.001 0.18 0.17 pad "$2"
  parts+=("$TMP/q$i.wav"); i=$((i + 1))
done
$SOX -m "${parts[@]}" "$TMP/a.wav"
finish "$TMP/a.wav" money reverb 15 norm -4

# clock ticks: one second long so that a looping source ticks once a second; the urgent one ticks twice
syn "$TMP/a.wav" 0.03 sine 1900 sine 2900 remix -
$SOX "$TMP/a.wav" "$TMP/b.wav" fade q 0.001 0.03 0.028 pad 0 0.97
finish "$TMP/b.wav" tick norm -8
syn "$TMP/a.wav" 0.04 square 1250 sine 2500 remix -
$SOX "$TMP/a.wav" "$TMP/b.wav" lowpass 5000 fade q 0.001 0.04 0.035 pad 0 0.46
$SOX "$TMP/b.wav" "$TMP/c.wav" repeat 1
finish "$TMP/c.wav" tick-urgent norm -5

# button click and toast pop
syn "$TMP/a.wav" 0.025 sine 1500-700
finish "$TMP/a.wav" click fade q 0.001 0.025 0.02 norm -8 pad 0 0.01
syn "$TMP/a.wav" 0.12 sine 420-980
finish "$TMP/a.wav" toast fade q 0.005 0.12 0.08 norm -9 pad 0 0.02

# --- lobby music: a calm 24 s loop of soft chords (Cmaj7 Am7 Fmaj7 G6, twice) with a slow arpeggio ---------------
chord() { # chord <out.wav> <seconds> <notes...>
  local f="$1" d="$2"; shift 2
  local args=()
  for n in "$@"; do args+=(sine "$n"); done
  syn "$TMP/ch.wav" "$d" "${args[@]}" remix -
  $SOX "$TMP/ch.wav" "$f" tremolo 0.25 20 fade h 0.6 "$d" 0.6 gain -6
}
arp() { # arp <out.wav> <seconds> <notes...>   (one pluck every half second)
  local f="$1" d="$2"; shift 2
  local i=0 parts=()
  local notes=("$@")
  local count; count=$(echo "$d / 0.5" | bc)
  for ((k = 0; k < count; k++)); do
    local n="${notes[$((k % ${#notes[@]}))]}"
    syn "$TMP/ap$k.wav" 1.2 pluck "$n"
    $SOX "$TMP/ap$k.wav" "$TMP/aq$k.wav" fade q 0.01 1.2 1.1 gain -10 pad "$(echo "$k * 0.5" | bc -l)"
    parts+=("$TMP/aq$k.wav")
  done
  $SOX -m "${parts[@]}" "$f" trim 0 "$d"
}
bar() { # bar <index> <chord notes (4)> <arpeggio notes...>
  local i="$1"; shift
  chord "$TMP/pad$i.wav" 3 "$1" "$2" "$3" "$4"
  shift 4
  arp "$TMP/arp$i.wav" 3 "$@"
  $SOX -m "$TMP/pad$i.wav" "$TMP/arp$i.wav" "$TMP/bar$i.wav"
}
bar 0 C3 E3 G3 B3 C4 E4 G4 B4 G4 E4
bar 1 A2 C3 E3 G3 A3 C4 E4 G4 E4 C4
bar 2 F2 A2 C3 E3 F3 A3 C4 E4 C4 A3
bar 3 G2 B2 D3 E3 G3 B3 D4 E4 D4 B3
$SOX "$TMP/bar0.wav" "$TMP/bar1.wav" "$TMP/bar2.wav" "$TMP/bar3.wav" \
     "$TMP/bar0.wav" "$TMP/bar1.wav" "$TMP/bar2.wav" "$TMP/bar3.wav" "$TMP/song.wav"
finish "$TMP/song.wav" bg lowpass 3500 reverb 40 60 80 norm -6 trim 0 24

ls -l "$OUT" | awk 'NR > 1 { s += $5 } END { printf "sounds: %d files, %.1f KB\n", NR - 1, s / 1024 }'
