#!/usr/bin/env bash
# Plays every sector and the survival map headless under --autopilot and prints a table:
# frames to the finish, kills, the player's health and armour at the end, won or lost.
# Usage: tools/pilot-table.sh [path/to/Hordefall.dll] (builds nothing; build first).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
dll="${1:-$here/src/Hordefall/bin/Debug/net10.0/linux-x64/Hordefall.dll}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
printf '| Level | Result | Frames to the finish | Kills / goal | Health / armour at the end |\n'
printf '|---|---|---|---|---|\n'
for level in map_tutor:0 map_tutor:1 map1:0 map1:1 map1:2 map2:0 map2:1 map2:2 map3:0 map3:1 map3:2 map_survive:0; do
  map="${level%%:*}"; sector="${level##*:}"
  dir="$work/$map-$sector"
  dotnet "$dll" --headless --seed 7 --data-dir "$dir" --scene "$map" --sector "$sector" --autopilot --frames 40000 --report "$dir.json" >/dev/null 2>&1 || true
  python3 - "$dir.json" "$map" "$sector" <<'PY'
import json, sys
path, m, s = sys.argv[1], sys.argv[2], sys.argv[3]
try:
    r = json.load(open(path))
except Exception as e:
    print(f"| {m} {s} | no report ({e.__class__.__name__}) | | | |"); sys.exit()
lv = r.get("level") or {}
won = lv.get("won")
res = "won" if won else ("lost" if won is False else "not finished")
frames = lv.get("finishFrame") or r.get("frames")
pl = (r.get("players") or [{}])[0]
kills = lv.get("frags")
goal = lv.get("goal")
hp, ar = pl.get("health"), pl.get("armour")
print(f"| {m} sector {s} | {res} (result {lv.get('result')}) | {frames} | {kills} / {goal} | {hp} / {ar} |")
PY
done
