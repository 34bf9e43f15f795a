#!/usr/bin/env bash
# Measures the windowed start: from launching the command to the game's first frame and its first playable
# frame (the game logs both, counted from its process's start), over several runs on one data folder (the
# first run, which makes the save, is left out). Needs a (virtual) screen in DISPLAY.
#   bench/Startup/startup.sh [runs] [command ...]      default: 7 runs of ./play
# Builds are not timed: run the command once before (./play builds on its first run). To compare builds (an
# older commit built into another folder) or ./play with the game started directly, use compare.sh beside this.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-7}; shift || true
cmd=("$@"); [ ${#cmd[@]} -gt 0 ] || cmd=(./play)
[ -n "${DISPLAY:-}" ] || { echo "DISPLAY is not set: start Xvfb (Xvfb :120 -screen 0 1280x720x24 &) and export DISPLAY=:120" >&2; exit 2; }
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
ms() { date -u -d "$1" +%s%3N; }
for i in $(seq 0 "$runs"); do
  rm -f "$data/kitchenloop.log"
  start=$(date +%s%3N)
  "${cmd[@]}" --data-dir "$data" >/dev/null 2>&1 &
  pid=$!
  for _ in $(seq 1 300); do
    grep -q -e "first playable frame" -e "Enter Restaurant" "$data/kitchenloop.log" 2>/dev/null && sleep 0.3 && break
    sleep 0.05
  done
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  [ "$i" = 0 ] && continue
  log="$data/kitchenloop.log"
  enter=$(grep -m1 "Enter Restaurant" "$log" | cut -d' ' -f1 || true)
  first=$(sed -n -E 's/.*first frame drawn after ([0-9.]+) s.*/\1/p' "$log" | head -n1)
  playable=$(sed -n -E 's/.*first playable frame \([0-9]+\) after ([0-9.]+) s.*/\1/p' "$log" | head -n1)
  printf 'run %d: launch to "Enter Restaurant" %s ms; process start to first frame %s s, to first playable frame %s s\n' \
    "$i" "$([ -n "$enter" ] && echo $(( $(ms "$enter") - start )) || echo '?')" "${first:-?}" "${playable:-?}"
  [ -n "$first" ] && echo "$first" >> "$data/first.txt"
  [ -n "$playable" ] && echo "$playable" >> "$data/playable.txt"
done
median() { [ -s "$1" ] || { echo '?'; return; }; sort -g "$1" | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else printf "%.3f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
echo "median of $runs runs: first frame $(median "$data/first.txt") s, first playable frame $(median "$data/playable.txt") s"
