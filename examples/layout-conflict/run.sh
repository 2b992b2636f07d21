#!/usr/bin/env bash
# Two devices edit one layout through the map service (see README "Two devices, one map service").
# Starts the service on a free loopback port, then: A hosts "Hall north"; B opens it and waits; A
# places a vase and saves (published); B saves from the older layout and is refused, while the
# service keeps A's layout and B's record stays as it was; B opens the map again, sees the vase and
# saves (published). Run from the repository's root: bash examples/layout-conflict/run.sh
set -euo pipefail
here=examples/layout-conflict
work=$(mktemp -d)
service_pid= b_pid=
cleanup() {
  [ -n "$b_pid" ] && kill "$b_pid" 2>/dev/null || true
  [ -n "$service_pid" ] && kill "$service_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
mkdir -p "$work/a" "$work/b/handoff"
app() { dotnet run --project src/MuseumAR.Desktop --no-build -- --headless --map-service "$url" "$@"; }
wait_for() { # FILE TEXT: until FILE holds TEXT, or B's run ended
  until grep -qF -- "$2" "$1" 2>/dev/null; do
    kill -0 "$b_pid" 2>/dev/null || { echo "device B ended before its trace showed: $2"; exit 1; }
    sleep 0.5
  done
}
layout() { curl -fsS -D "$work/headers" "$url/v1/maps/$id/layout"; }
version() { tr -d '\r' < "$work/headers" | sed -n 's/^[Ee][Tt]ag: *"\([0-9]*\)"$/\1/p'; }

for p in src/MuseumAR.MapService src/MuseumAR.Desktop; do dotnet build -nologo -v q "$p" >"$work/build.log" || { cat "$work/build.log"; exit 1; }; done
dotnet src/MuseumAR.MapService/bin/Debug/net10.0/MuseumAR.MapService.dll --urls http://127.0.0.1:0 --data "$work/service" >"$work/service.log" 2>&1 &
service_pid=$!
until url=$(sed -n 's/^MuseumAR map service listening on \(http:[^ ]*\)$/\1/p' "$work/service.log" | head -1) && [ -n "$url" ]; do sleep 0.2; done
echo "map service at $url"

app --data-dir "$work/a" --script examples/two-devices/device-a.script
id=$(curl -fsS "$url/v1/maps" | sed -n 's/.*"id":"\([0-9a-f-]*\)".*/\1/p')
echo "A hosted map $id"

app --data-dir "$work/b" --script "$here/device-b.script" --trace "$work/b.jsonl" &
b_pid=$!
wait_for "$work/b.jsonl" '"text":"Localized map {name = Hall north}"'
echo "B has the map open"

app --data-dir "$work/a" --script "$here/device-a.script"
layout > "$work/a-layout.json"
[ "$(version)" = 2 ] && grep -q '"Vase"' "$work/a-layout.json" || { echo "A's save was not published"; exit 1; }
echo "A saved a vase: the service's layout is at version 2"

touch "$work/b/handoff/a-saved"
wait_for "$work/b.jsonl" 'This layout was changed on another device.'
layout | cmp -s - "$work/a-layout.json" || { echo "the service's layout changed on B's refused save"; exit 1; }
grep -q '"Props": *\[\]' "$work/b/persistent/SparseSpatialMap/$id.meta" || { echo "B's record changed on its refused save"; exit 1; }
echo "B's save was refused: the service holds A's layout, B's record is unchanged"

touch "$work/b/handoff/checked"
wait "$b_pid"; b_pid=
layout >/dev/null
[ "$(version)" = 3 ] || { echo "B's save after reopening was not published"; exit 1; }
echo "B reopened the map, saw A's vase and saved: the service's layout is at version 3"
