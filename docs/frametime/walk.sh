#!/bin/sh
# Mean window frame time while the device walks the scan route. --stats takes no input, so this
# times scripted runs instead: each state is run for 300 and for 900 frames in the window, and the
# difference of the two wall times over the 600 extra frames is the mean frame time of frames
# 300-900 of the walk. With --stats given, the window runs unthrottled and waits for the GPU each
# frame, as the statistics run does (the script is played; no table is printed).
# Run from the repository root.
set -e
dotnet build src/MuseumAR.Desktop >/dev/null
run() {
    start=$(date +%s.%N)
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project src/MuseumAR.Desktop -- \
        --script "$1" --stats 1 --data-dir "$(mktemp -d)" >/dev/null 2>&1
    echo "$(date +%s.%N) - $start" | bc
}
for state in sparse dense ballgame editor-create; do
    short=$(run docs/frametime/$state-300.script)
    long=$(run docs/frametime/$state-900.script)
    echo "$state: $(echo "scale=2; ($long - $short) * 1000 / 600" | bc) ms a frame (runs of ${short}s and ${long}s)"
done
