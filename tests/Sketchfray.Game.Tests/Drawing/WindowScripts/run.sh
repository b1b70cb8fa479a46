#!/bin/bash
# Makes docs/screenshots/drawing-headset.png and drawing-phone.png: a room service, a headset window that creates
# a room, starts the match with one phone and draws a house with five paints in the game scene, and a phone window
# that joins with the room's code (read from the headset's log), submits a prompt and orbits the drawing.
# Usage: run.sh path/to/sketchfray.dll   (needs xvfb-run)
set -e
BIN=${1:?the built sketchfray.dll}
HERE=$(cd "$(dirname "$0")" && pwd)
OUT=$(mktemp -d)
echo '{"regions":{"us":27450,"usw":27451,"eu":27452},"preferencesPath":"'$OUT'/prefs-h.json"}' > $OUT/h.json
echo '{"regions":{"us":27450,"usw":27451,"eu":27452},"preferencesPath":"'$OUT'/prefs-p.json","nickName":"Ada"}' > $OUT/p.json
dotnet $BIN server > $OUT/server.log 2>&1 & SERVER=$!
trap 'kill $SERVER 2>/dev/null' EXIT
sleep 2
timeout 130 xvfb-run -a -s "-screen 0 1400x900x24" dotnet $BIN headset --mute --config $OUT/h.json --script $HERE/headset-draws-a-house.txt --frames 9000 > $OUT/headset.log 2>&1 &
code=""
for i in $(seq 1 40); do
  sleep 0.5
  code=$(grep -o "Joined room '[A-Z]*'" $OUT/headset.log 2>/dev/null | head -1 | cut -d"'" -f2)
  [ -n "$code" ] && break
done
[ -n "$code" ] || { echo "the headset created no room"; exit 1; }
sed "s/CODE/$code/" $HERE/phone-joins-and-orbits.txt > $OUT/phone.txt
timeout 130 xvfb-run -a -s "-screen 0 1400x1000x24" dotnet $BIN phone --mute --config $OUT/p.json --script $OUT/phone.txt --frames 9000 > $OUT/phone.log 2>&1
wait
echo "screenshots as named in the scripts; logs in $OUT"
