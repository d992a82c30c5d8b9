#!/usr/bin/env bash
# Flies the committed 4 by 4 world and a 16 by 16 world generated into a temporary content
# folder (never into content/), one after the other in this run, with --fps, and prints the
# figures they are compared by. Three flights: world-flight.script over the small world, the
# same script over the large one (the same path over the same ground: the large world's first
# tiles are the small world's), and big-world-flight.script across the whole large diagonal.
# Printed: the median frames, each flight's slowest second against its median, and the memory
# held at the end of the flights. The machine's load changes while they run, so the three are
# flown in turn --rounds times (2 by default) and each is judged by its round with the lowest
# median, the one least disturbed; every round's line is printed. The bench's WorldFlight.* lines
# (bench/World/WorldFlights.cs) fly the first and the third of these flights the same way.
#   tools/compare-world-flights.sh [--size N] [--rounds N] [--keep]
set -euo pipefail
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
size=16
rounds=2
keep=0
while [ $# -gt 0 ]; do
  case "$1" in
    --size) size="$2"; shift 2 ;;
    --rounds) rounds="$2"; shift 2 ;;
    --keep) keep=1; shift ;;
    *) echo "usage: $0 [--size N] [--rounds N] [--keep]" >&2; exit 2 ;;
  esac
done

work="$(mktemp -d -t openfield-flights-XXXXXX)"
if [ "$keep" -eq 0 ]; then
  trap 'rm -rf "$work"' EXIT
fi

dotnet build -c Release "$repo/src/Game.App" -v quiet -nologo > "$work/build.log" || { cat "$work/build.log"; exit 1; }
app=(dotnet "$repo/src/Game.App/bin/Release/net10.0/Game.App.dll")

cp -r "$repo/content" "$work/small"
cp -r "$repo/content" "$work/big"
"${app[@]}" generate-world --size "$size" --content "$work/big" > /dev/null

fly() {
  local name="$1" content="$2" script="$3"
  rm -rf "$work/data-$name"
  xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}" --content "$content" --data "$work/data-$name" \
    --scene scenes/World.json --script "$repo/content/scripts/$script" --out "$work/out-$name" --fps > "$work/run-$name.txt" 2>&1 \
    || { echo "the $name flight failed:" >&2; tail -20 "$work/run-$name.txt" >&2; exit 1; }
  grep -h "Frame seconds:" "$work/data-$name/openfield.log" | tail -1 >> "$work/seconds-$name.txt"
  grep -h "Frame times:" "$work/data-$name/openfield.log" | tail -1
}

best() {
  # the line with the lowest median among those given
  printf '%s\n' "$@" | awk '{ for (i = 1; i <= NF; i++) if ($i == "median") { m = $(i + 1) + 0 } } NR == 1 || m < low { low = m; line = $0 } END { print line }'
}

smalls=(); sames=(); bigs=()
for round in $(seq 1 "$rounds"); do
  smalls+=("$(fly small "$work/small" world-flight.script)")
  sames+=("$(fly same "$work/big" world-flight.script)")
  bigs+=("$(fly big "$work/big" big-world-flight.script)")
  for line in "${smalls[-1]}" "${sames[-1]}" "${bigs[-1]}"; do
    [ -n "$line" ] || exit 1
  done
  echo "round $round, 4 by 4, world-flight:            ${smalls[-1]#*Frame times: }"
  echo "round $round, $size by $size, world-flight:        ${sames[-1]#*Frame times: }"
  echo "round $round, $size by $size, big-world-flight:    ${bigs[-1]#*Frame times: }"
done

small="$(best "${smalls[@]}")"
same="$(best "${sames[@]}")"
big="$(best "${bigs[@]}")"

python3 - "$small" "$big" "$size" "$same" "$work/seconds-big.txt" "${bigs[@]}" <<'PY'
import re, sys
def figures(line):
    pick = lambda pattern: float(re.search(pattern, line).group(1))
    return {
        "median": pick(r"median ([0-9.]+) ms"),
        "second": pick(r"slowest second after the first ([0-9.]+) ms"),
        "managed": pick(r"managed ([0-9.]+) MB"),
        "working": pick(r"working set ([0-9.]+) MB"),
        "peak": pick(r"peak ([0-9.]+) MB"),
    }
small, big, size, same = figures(sys.argv[1]), figures(sys.argv[2]), sys.argv[3], figures(sys.argv[4])
rows = [
    (f"median frame, same flight, {size}x{size} / 4x4", same["median"] / small["median"], 1.1),
    (f"median frame, whole diagonals, {size}x{size} / 4x4", big["median"] / small["median"], 1.1),
    (f"slowest second / median, {size}x{size} diagonal", big["second"] / big["median"], 2.0),
    (f"slowest second / median, {size}x{size} same flight", same["second"] / same["median"], 2.0),
    (f"slowest second / median, 4x4", small["second"] / small["median"], 2.0),
    (f"managed memory {size}x{size} / 4x4", big["managed"] / small["managed"], 1.5),
    (f"working set {size}x{size} / 4x4", big["working"] / small["working"], 1.5),
    (f"peak working set {size}x{size} / 4x4", big["peak"] / small["peak"], 1.5),
]
# second by second over the rounds, as the bench line does: each game second at its lowest over
# the rounds (each against its round's median), so only a hitch that every round shares counts
per_round = [dict((int(k), float(v)) for k, v in (pair.split(":") for pair in line.split("Frame seconds:", 1)[1].split()))
             for line in open(sys.argv[5]) if line.strip()]
medians = [figures(line)["median"] for line in sys.argv[6:]]
if per_round and len(per_round) == len(medians):
    shared = set.intersection(*(set(r) for r in per_round))
    if shared:
        worst = max(min(r[s] / m for r, m in zip(per_round, medians)) for s in shared)
        rows.append((f"slowest second / median, {size}x{size} diagonal, second by second over the rounds", worst, 2.0))
for name, ratio, goal in rows:
    print(f"{name}: ratio={ratio:.2f} goal<={goal}")
PY
if [ "$keep" -eq 1 ]; then
  echo "kept: $work"
fi
