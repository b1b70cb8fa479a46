#!/bin/bash
# Makes a screenshot of the headset lobby's tutorial at its third step: the tutorial button pressed, a bucket
# touched with the pen and a loop drawn in the air. Usage: run.sh path/to/sketchfray.dll [out.png] (needs xvfb-run)
set -e
BIN=${1:?the built sketchfray.dll}
SHOT=${2:-tutorial-headset.png}
HERE=$(cd "$(dirname "$0")" && pwd)
OUT=$(mktemp -d)
echo '{"regions":{"us":27560,"usw":27561,"eu":27562},"preferencesPath":"'$OUT'/prefs.json"}' > $OUT/h.json
timeout 60 xvfb-run -a -s "-screen 0 1400x900x24" dotnet $BIN headset --mute --config $OUT/h.json \
  --script $HERE/headset-tutorial.txt --screenshot $SHOT --after 9 > $OUT/headset.log 2>&1
echo "screenshot $SHOT; log in $OUT/headset.log"
