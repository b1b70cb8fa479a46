#!/bin/bash
# Makes docs/screenshots/shapes-*.png: a room service, a headset window that creates a room, starts the match with
# one phone, takes the cube from the shape table, dips it in the blue pot, scales it with two hands and places it,
# and a phone window that joins with the room's code (read from the headset's log), submits a prompt and watches.
# run.sh DLL sculpt plays headset-sculpt.txt and phone-watches-sculpt.txt instead: the artist stretches a cube by its
# top arrow and raises a cone's apex, the phone watching (docs/screenshots/sculpt-*.png).
# Usage: run.sh path/to/sketchfray.dll [shapes|sculpt]   (needs xvfb-run; run from the repository root)
set -e
BIN=${1:?the built sketchfray.dll}
HERE=$(cd "$(dirname "$0")" && pwd)
NAME=${2:-shapes}
OUT=$(mktemp -d)
# Ports of our own, so a run beside other windows or services on this machine does not meet them.
P=$((28000 + RANDOM % 500 * 4))
W=$((P+3))
REGIONS='"regions":{"us":'$P',"usw":'$((P+1))',"eu":'$((P+2))'},"settingsUrl":"http://127.0.0.1:'$W'/settings"'
echo '{'$REGIONS',"preferencesPath":"'$OUT'/prefs-h.json"}' > $OUT/h.json
echo '{'$REGIONS',"preferencesPath":"'$OUT'/prefs-p.json","nickName":"Ada"}' > $OUT/p.json
dotnet $BIN server --ports $P,$((P+1)),$((P+2)) --web-port $W > $OUT/server.log 2>&1 & SERVER=$!
trap 'kill $SERVER 2>/dev/null' EXIT
sleep 2
timeout 240 xvfb-run -a -s "-screen 0 1400x900x24" dotnet $BIN headset --mute --config $OUT/h.json --script $HERE/headset-$NAME.txt --frames 14000 > $OUT/headset.log 2>&1 &
code=""
for i in $(seq 1 90); do
  sleep 0.5
  code=$(grep -o "Joined room '[A-Z]*'" $OUT/headset.log 2>/dev/null | head -1 | cut -d"'" -f2)
  [ -n "$code" ] && break
done
[ -n "$code" ] || { echo "the headset created no room"; exit 1; }
sed "s/CODE/$code/" $HERE/phone-watches-$NAME.txt > $OUT/phone.txt
timeout 240 xvfb-run -a -s "-screen 0 1400x1000x24" dotnet $BIN phone --mute --config $OUT/p.json --script $OUT/phone.txt --frames 14000 > $OUT/phone.log 2>&1
wait
echo "screenshots as named in the scripts; logs in $OUT"
