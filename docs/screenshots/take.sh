#!/bin/sh
# Takes the screenshots under docs/ by playing the scripts of docs/screenshots/ in the window
# (under Xvfb when there is no display). Run from the repository root.
set -e
# Everything the build and the runs put in the temporary folder goes into one of this script's own,
# removed when it ends (the SDK's build leaves empty folders of its own there).
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
export TMPDIR="$scratch"
dotnet build src/MuseumAR.Desktop >/dev/null
for s in docs/screenshots/*.script; do
    echo "$s"
    # A script's first line may name the options it needs ("# options: --hall gallery").
    options=$(sed -n '1s/^# options: //p' "$s")
    # Each run plays in a temporary data directory of its own, which it removes at its end.
    xvfb-run -a -s "-screen 0 1280x1024x24" \
        dotnet run --no-build --project src/MuseumAR.Desktop -- --script "$s" $options 2>&1 \
        | grep -v "^museumar: this run's data directory is" || true
done
