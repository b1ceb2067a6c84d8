#!/usr/bin/env bash
# Soak run: the game plays itself headless through its screens (--demo: menus, customisation, showcase, revive
# offers, matches with the bot in the player's place) for an hour of game time at a fixed frame time of 1/60 s.
# After every match it checks that the scene's object count is back at its baseline (screens and showcase arenas,
# made once and kept, counted apart), that the managed heap stays flat and that matches keep ending.
# Exits non-zero on an exception, a leak, a grown heap or a stuck game.
#
#   tools/soak.sh [SECONDS] [SEED]     default: 3600 s, seed 1
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-3600}"
seed="${2:-1}"
dotnet build -c Release src/Kelm.Desktop -v q -nologo >/dev/null
kelm=src/Kelm.Desktop/bin/Release/net10.0/kelm
data="$(mktemp -d -t kelm-soak-XXXXXX)"
trap 'rm -rf "$data"' EXIT
log="$data/soak-run.log"
start=$(date +%s)
status=0
"$kelm" --headless --demo --soak --seed "$seed" --offline --mute --run-for "$seconds" --data-dir "$data" >"$log" 2>&1 || status=$?
took=$(( $(date +%s) - start ))
matches=$(grep -c "soak: match " "$log" || true)
exceptions=$(grep -c "Exception" "$log" || true)
result=passed; [ "$status" -eq 0 ] || result=FAILED
echo "soak (--demo, seed $seed): $result, $seconds s of game time in $took s, $matches matches, $exceptions exception lines"
grep -E "soak: [0-9]+ matches cleared|headless run ended" "$log" || true
[ "$status" -eq 0 ] || tail -n 30 "$log"
exit "$status"
