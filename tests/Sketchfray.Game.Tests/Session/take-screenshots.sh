#!/bin/bash
# Runs a room service, the headset window and three phone windows under Xvfb and takes the session
# screenshots: the phone's join screen, its mascot picker and the headset lobby with two mascots.
# Usage: [SKETCHFRAY=path/to/sketchfray] [SHOTS=out-dir] take-screenshots.sh
# By default it runs this checkout's Release build and writes into a fresh temporary folder.
set -u
ROOT=$(cd "$(dirname "$0")/../../.." && pwd)
B=${SKETCHFRAY:-"dotnet $ROOT/src/Sketchfray.Desktop/bin/Release/net10.0/sketchfray.dll"}
S=${SHOTS:-$(mktemp -d)}; mkdir -p "$S"; echo "shots in $S"
rm -f $S/prefs-*.json
for who in Host Ann Bob; do
  echo "{ \"regions\": { \"us\": 6155, \"usw\": 6156, \"eu\": 6157 }, \"nickName\": \"$who\", \"preferencesPath\": \"$S/prefs-$who.json\" }" > $S/cfg-$who.json
done
$B server --ports 6155,6156,6157 > $S/server.log 2>&1 &
SERVER=$!
sleep 2
cat > $S/headset-script.txt <<'X'
0.5 key F1
1.0 move 855 575
1.2 wheel 4
1.5 wheel 4
1.8 wheel 4
2.1 wheel 4
2.6 wheel -8
3.0 move 640 700
X
xvfb-run -a -s "-screen 0 1400x1000x24" $B headset --config $S/cfg-Host.json --script $S/headset-script.txt --screenshot $S/session-headset-lobby.png --after 30 --mute > $S/headset.log 2>&1 &
HEAD=$!
for i in $(seq 1 60); do grep -q "Joined room" $S/headset.log && break; sleep 0.5; done
CODE=$(grep -o "Joined room '[A-Z]*'" $S/headset.log | head -1 | sed "s/Joined room '\([A-Z]*\)'/\1/")
echo "code=$CODE"
cat > $S/ann-script.txt <<'X'
0.5 key F1
6.0 click 220 730
X
cat > $S/bob-script.txt <<'X'
0.5 key F1
6.5 click 320 860
X
xvfb-run -a -s "-screen 0 1400x1000x24" $B phone --config $S/cfg-Ann.json --join $CODE --script $S/ann-script.txt --screenshot $S/session-phone-picker.png --after 10 --mute > $S/ann.log 2>&1 &
ANN=$!
xvfb-run -a -s "-screen 0 1400x1000x24" $B phone --config $S/cfg-Bob.json --join $CODE --script $S/bob-script.txt --screenshot $S/bob.png --after 10 --mute > $S/bob.log 2>&1 &
BOB=$!
cat > $S/join-script.txt <<X
0.5 key F1
3.0 click 270 372
3.2 key Backspace
3.2 key Backspace
3.2 key Backspace
3.3 key Backspace
3.3 key Backspace
3.3 key Backspace
3.4 key Backspace
3.4 key Backspace
3.4 key Backspace
3.5 type Cyd
3.8 click 270 502
4.0 type ${CODE,,}
X
cat > $S/cfg-cyd.json <<X
{ "regions": { "us": 6155, "usw": 6156, "eu": 6157 }, "preferencesPath": "$S/prefs-cyd.json" }
X
xvfb-run -a -s "-screen 0 1400x1000x24" $B phone --config $S/cfg-cyd.json --script $S/join-script.txt --screenshot $S/session-phone-join.png --after 5 --mute > $S/cyd.log 2>&1 &
CYD=$!
wait $ANN $BOB $HEAD $CYD
kill $SERVER
