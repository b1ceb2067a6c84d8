#!/usr/bin/env bash
# Soak run: the game plays itself headless (the bot in the player's place, matches one after another) for an hour
# of game time at a fixed frame time of 1/60 s, and checks after every match that the scene's object count is back
# at its baseline and that the managed heap stays flat. Exits non-zero on an exception, a leak or a grown heap.
#
#   tools/soak.sh [SECONDS] [LEVEL...]     default: 3600 s on level 2 (a five-fighter arena)
#
# Several levels run one after another, each for SECONDS. The last lines of each run are printed.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-3600}"
shift || true
levels=("$@")
[ ${#levels[@]} -eq 0 ] && levels=(2)
dotnet build -c Release src/Kelm.Desktop -v q -nologo >/dev/null
kelm=src/Kelm.Desktop/bin/Release/net10.0/kelm
status=0
for level in "${levels[@]}"; do
  data="$(mktemp -d -t kelm-soak-XXXXXX)"
  log="$data/soak-run.log"
  start=$(date +%s)
  if "$kelm" --headless --match "$level" --bot --soak --seed 1 --offline --mute --run-for "$seconds" --data-dir "$data" >"$log" 2>&1; then
    result=passed
  else
    result=FAILED
    status=1
  fi
  took=$(( $(date +%s) - start ))
  matches=$(grep -c "soak: match " "$log" || true)
  errors=$(grep -c "^\[E\]" "$log" || true)
  echo "soak level $level: $result, $seconds s of game time in $took s, $matches matches, $errors error lines"
  grep -E "soak: [0-9]+ matches cleared|headless run ended" "$log" || true
  [ "$result" = passed ] || tail -n 20 "$log"
  rm -rf "$data"
done
exit $status
