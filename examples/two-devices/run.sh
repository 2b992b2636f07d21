#!/usr/bin/env bash
# Two devices, one map service (see README "Two devices, one map service"). Starts the service on a
# free loopback port with its maps in a temporary folder, plays device A (scans the hall and hosts
# "Hall north") and device B (starts elsewhere, with a data directory of its own: lists A's map,
# edits it, localizes and places a vase), checks the service holds that one map, then stops the
# service and removes the folders, whatever happens. Run from the repository's root:
#   bash examples/two-devices/run.sh
set -euo pipefail
here=examples/two-devices
work=$(mktemp -d)
service_pid=
cleanup() {
  [ -n "$service_pid" ] && kill "$service_pid" 2>/dev/null && wait "$service_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
# What the build and the programs put in the temporary folder goes into the work folder, removed with
# it (the SDK's build leaves empty folders of its own there).
export TMPDIR="$work"

for p in src/MuseumAR.MapService src/MuseumAR.Desktop; do dotnet build -nologo -v q "$p" >"$work/build.log" || { cat "$work/build.log"; exit 1; }; done
dotnet src/MuseumAR.MapService/bin/Debug/net10.0/MuseumAR.MapService.dll --urls http://127.0.0.1:0 --data "$work/service" >"$work/service.log" 2>&1 &
service_pid=$!
until url=$(sed -n 's/^MuseumAR map service listening on \(http:[^ ]*\)$/\1/p' "$work/service.log" | head -1) && [ -n "$url" ]; do
  kill -0 "$service_pid" 2>/dev/null || { echo "the map service did not start:"; cat "$work/service.log"; exit 1; }
  sleep 0.2
done
echo "map service at $url"

app() { dotnet run --project src/MuseumAR.Desktop --no-build -- --headless --map-service "$url" "$@"; }
app --data-dir "$work/a" --script "$here/device-a.script"
echo "device A hosted \"Hall north\""
app --data-dir "$work/b" --script "$here/device-b.script"
echo "device B edited it and placed a vase"

maps=$(curl -fsS "$url/v1/maps")
[ "$(grep -o '"id":' <<<"$maps" | wc -l)" = 1 ] && grep -q '"name":"Hall north"' <<<"$maps" \
  || { echo "the service should hold one map, \"Hall north\"; it holds: $maps"; exit 1; }
echo "the service holds one map: \"Hall north\""
