#!/usr/bin/env bash
# Saves a screenshot of every map sector (and the menu) under docs/screenshots/.
# Needs an X display or xvfb-run; run from the repository root.
set -euo pipefail
out="${1:-docs/screenshots}"
mkdir -p "$out"
export HF_BUILD_ROOT="${HF_BUILD_ROOT:-/tmp/hfb-screens}"
dotnet build src/Hordefall -v q -nologo >/dev/null
exe="$HF_BUILD_ROOT/bin/Hordefall/Debug/net10.0/linux-x64/Hordefall.dll"
run() {
  local data; data="$(mktemp -d)"
  if [ -n "${DISPLAY:-}" ]; then dotnet "$exe" --data-dir "$data" --frames 60 "$@" >/dev/null 2>&1
  else xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --data-dir "$data" --frames 60 "$@" >/dev/null 2>&1; fi
  rm -rf "$data"
}
run --scene mainmenu_mob --screenshot "$(realpath "$out")/mainmenu_mob.png"
for entry in map_tutor:2 map1:3 map2:3 map3:3 map_template:3 map_survive:1; do
  map="${entry%%:*}"; n="${entry##*:}"
  for ((s = 0; s < n; s++)); do
    run --scene "$map" --sector "$s" --screenshot "$(realpath "$out")/${map}_${s}.png"
    echo "$out/${map}_${s}.png"
  done
done
