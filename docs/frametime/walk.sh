#!/bin/sh
# Window frame time while the device walks the scan route: each walk-*.script runs 900 frames in
# the window and --stats 600 reports the median and 99th percentile of its last 600 frames (the
# run is unthrottled and waits for the GPU each frame, as every statistics run does).
# Run from the repository root.
set -e
# Everything the build and the runs put in the temporary folder goes into one of this script's own,
# removed when it ends (the SDK's build leaves empty folders of its own there).
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
export TMPDIR="$scratch"
dotnet build src/MuseumAR.Desktop >/dev/null
for script in docs/frametime/walk-*.script; do
    echo "== $script"
    # A script's first line may name the options it needs ("# options: --hall gallery").
    options=$(sed -n '1s/^# options: //p' "$script")
    # Each run plays in a temporary data directory of its own, which it removes at its end.
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project src/MuseumAR.Desktop -- \
        --script "$script" --stats 600 $options 2>/dev/null
done
