#!/usr/bin/env bash
# Regenerates the game's music, assets/music/NAME.ogg, from the scores in tools/music/NAME.score.
# tools/ScoreToMidi writes each score as MIDI; FluidSynth renders it with the FluidR3 General MIDI
# soundfont. A loop is rendered three times over and the middle pass kept, so it starts with the
# reverb tail of the pass before it and wraps round without a seam; a sting keeps its ring-out.
# Stereo, 44.1 kHz Ogg Vorbis at quality 3. Needs: dotnet, fluidsynth, fluid-soundfont-gm, sox,
# vorbis-tools (apt-get install -y fluidsynth fluid-soundfont-gm sox vorbis-tools).
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/assets/music"
font=${SOUNDFONT:-/usr/share/sounds/sf2/FluidR3_GM.sf2}
for tool in fluidsynth sox oggenc dotnet; do
  command -v "$tool" >/dev/null || { echo "make-music: '$tool' is not installed" >&2; exit 1; }
done
[ -f "$font" ] || { echo "make-music: no soundfont at $font (apt-get install -y fluid-soundfont-gm)" >&2; exit 1; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
dotnet build "$root/tools/ScoreToMidi" -c Release -v q -o "$tmp/tool" >/dev/null
rate=44100
mkdir -p "$out"

for score in "$root"/tools/music/*.score; do
  name=$(basename "$score" .score)
  read -r kind seconds < <(dotnet "$tmp/tool/ScoreToMidi.dll" "$score" "$tmp/$name.mid" 3)
  if [ "$kind" = sting ]; then
    read -r kind seconds < <(dotnet "$tmp/tool/ScoreToMidi.dll" "$score" "$tmp/$name.mid" 1)
  fi
  fluidsynth -ni -q -g 0.6 -r "$rate" -F "$tmp/$name.raw.wav" "$font" "$tmp/$name.mid" >/dev/null
  pass=$(awk -v s="$seconds" -v r="$rate" 'BEGIN { printf "%d", s * r + 0.5 }')
  if [ "$kind" = loop ]; then
    sox "$tmp/$name.raw.wav" "$tmp/$name.wav" trim "${pass}s" "${pass}s" norm -3
  else
    ring=$((rate * 5 / 2))
    sox "$tmp/$name.raw.wav" "$tmp/$name.wav" trim 0 "$((pass + ring))s" fade t 0 -0 1.2 norm -2
  fi
  oggenc -Q -q 3 -o "$out/$name.ogg" "$tmp/$name.wav"
  echo "make-music: $name ($kind, $(soxi -D "$out/$name.ogg") s)"
done
echo "make-music: $(ls "$out"/*.ogg | wc -l) pieces in $out ($(du -sh "$out" | cut -f1))"
