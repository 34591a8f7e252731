#!/usr/bin/env bash
# Regenerates the README's 30-second listen, docs/audio/level1-work-excerpt.ogg: level 1 played by
# its bot headless and recorded with --record-audio, cut from just before the tractor pulls away
# (idle, then the engine climbing as it speeds up and couples the cutter) into the start of the
# field work (the cutter whirring). The recording runs at the game's own pace, so the cut is in
# game seconds: START (default 24) is where the bot is in the cab, a second before it sets off;
# the cutter starts about 47 s in. Stereo, 44.1 kHz Ogg Vorbis at quality 3, faded at both ends.
# Needs: dotnet, sox, vorbis-tools (apt-get install -y sox vorbis-tools).
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
start=${START:-24}
length=30
out="$root/docs/audio/level1-work-excerpt.ogg"
for tool in sox oggenc dotnet; do
  command -v "$tool" >/dev/null || { echo "make-excerpt: '$tool' is not installed" >&2; exit 1; }
done

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
dotnet build "$root/desktop" -v q >/dev/null
# Preferences of its own, so the run starts as a new player's would and leaves the real ones alone.
XDG_CONFIG_HOME="$tmp/config" dotnet "$root/desktop/bin/Debug/net10.0/FieldDay.dll" \
  --headless --bot 1 --vehicle 1 --record-audio "$tmp/level1.wav"
sox "$tmp/level1.wav" "$tmp/excerpt.wav" trim "$start" "$length" fade t 0.5 "$length" 1.5
mkdir -p "$(dirname "$out")"
oggenc -Q -q 3 -o "$out" "$tmp/excerpt.wav"
echo "wrote $out ($length s from $start s)"
