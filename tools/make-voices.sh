#!/usr/bin/env bash
# Regenerates every voice clip of the missions, assets/voices/lvl{level}_{clip}.ogg, from the
# dialogue lines in game/missions/DialogueLines.cs (printed by tools/VoiceLines). Voices are
# espeak-ng's, one voice, pitch and speed per character; the telephone is synthesized with sox.
# Clips are mono, 22.05 kHz Ogg Vorbis at quality 3. Needs: dotnet, espeak-ng, sox
# (apt-get install -y espeak-ng sox libsox-fmt-all).
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/assets/voices"
for tool in espeak-ng sox dotnet; do
  command -v "$tool" >/dev/null || { echo "make-voices: '$tool' is not installed" >&2; exit 1; }
done

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

dotnet run --project "$root/tools/VoiceLines" -c Release -v q > "$tmp/lines.tsv"
[ -s "$tmp/lines.tsv" ] || { echo "make-voices: no lines printed" >&2; exit 1; }

mkdir -p "$out"
rm -f "$out"/lvl*_*.ogg

encode() { # wav in, ogg out: mono, 22.05 kHz, peaks at -1 dB, a breath of silence either side
  sox "$1" -r 22050 -c 1 -C 3 "$2" norm -1 pad 0.05 0.15
}

ring() { # a two-tone trill, two bursts, a pause, two bursts: about three seconds
  sox -n -r 22050 "$tmp/burst.wav" synth 0.4 sine 440 sine 480 remix - tremolo 20 80 fade 0.01 0.4 0.02 vol 0.6
  sox -n -r 22050 -c 1 "$tmp/gap.wav" trim 0 0.2
  sox -n -r 22050 -c 1 "$tmp/pause.wav" trim 0 1.1
  sox "$tmp/burst.wav" "$tmp/gap.wav" "$tmp/burst.wav" "$tmp/pause.wav" "$tmp/burst.wav" "$tmp/gap.wav" "$tmp/burst.wav" "$tmp/ring.wav"
  encode "$tmp/ring.wav" "$1"
}

count=0
while IFS=$'\t' read -r name voice pitch speed spoken shown; do
  if [ "$voice" = ring ]; then
    ring "$out/$name.ogg"
  else
    espeak-ng -v "$voice" -p "$pitch" -s "$speed" -w "$tmp/raw.wav" -- "$spoken"
    encode "$tmp/raw.wav" "$out/$name.ogg"
  fi
  count=$((count + 1))
done < "$tmp/lines.tsv"

# The manifest lists each clip with the line it voices; a test compares it with the game's lines.
cut -f1,6 "$tmp/lines.tsv" > "$out/manifest.tsv"
echo "make-voices: $count clips in $out ($(du -sh "$out" | cut -f1))"
