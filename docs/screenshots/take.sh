#!/bin/sh
# Takes the pictures under docs/ headless, drawn by the engine's own renderer (no display needed):
# the tour's picture of every scene it visits into docs/tour/ (the goldens TourPictureTests holds
# it to), then the README's other pictures from the scripts of docs/screenshots/ (which
# ReadmeScreenshotTests holds them to). The window's own pictures (the hall plan, the controls, two
# fingers) come from its window tests instead; see the README. Run from the repository root.
set -e
# Everything the build and the runs put in the temporary folder goes into one of this script's own,
# removed when it ends (the SDK's build leaves empty folders of its own there).
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
export TMPDIR="$scratch"
dotnet build src/MuseumAR.Desktop >/dev/null
# A script's first line may name the options it needs ("# options: --hall gallery").
options() { sed -n '1s/^# options: //p' "$1"; }
# Each run plays in a temporary data directory of its own, which it removes at its end.
quiet() { grep -v "^museumar: this run's data directory is" || true; }
echo examples/tour.script
rm -rf docs/tour
(cd docs && dotnet run --no-build --project ../src/MuseumAR.Desktop -- --headless --script ../examples/tour.script $(options ../examples/tour.script) 2>&1 | quiet)
for s in docs/screenshots/*.script; do
    echo "$s"
    dotnet run --no-build --project src/MuseumAR.Desktop -- --headless --script "$s" $(options "$s") 2>&1 | quiet
done
