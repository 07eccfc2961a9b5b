#!/usr/bin/env bash
# Measures the game against its performance budgets and prints one table of budget, figure and pass/fail.
#   bench/run.sh [OUT_DIR]      (default bench/out; GORIVO_BENCH_QUICK=1 takes fewer benchmark iterations;
#                               GORIVO_BENCH_WINDOW_ONLY=1 measures only the window runs of both builds;
#                               GORIVO_BENCH_HEADLESS_ONLY=1 only the frames and the whole headless runs of both;
#                               GORIVO_BENCH_CORE=N takes the CPU figures on core N)
# Needs the .NET SDK; the window rows also need xvfb-run and Mesa (as .ci/run installs them).
# CPU figures are taken on one core (taskset), the idlest at the start.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out=$(realpath -m "${1:-bench/out}")
rm -rf "$out"
mkdir -p "$out"
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

echo "Building (Release)..." >&2
dotnet build bench/Gorivo.Bench/Gorivo.Bench.csproj -c Release -v quiet -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 2; }
game="$root/src/Gorivo/bin/Release/net10.0/Gorivo"
bench=(dotnet "$root/bench/Gorivo.Bench/bin/Release/net10.0/Gorivo.Bench.dll")

# one core, the idlest over a second of sampling: other work on the machine disturbs the figures less there
idlest_core() {
  local a b
  a=$(grep -E '^cpu[0-9]+ ' /proc/stat); sleep 1; b=$(grep -E '^cpu[0-9]+ ' /proc/stat)
  paste <(echo "$a") <(echo "$b") | awk '{ n = NF / 2; idle = $(n + 5) - $5; if (idle > best) { best = idle; core = substr($1, 4) } } END { print core + 0 }'
}
# every step is cut off after a bound (seconds) far above what it takes, so a run that hangs cannot hold the script
limit=(timeout --kill-after=10)
pin=()
if command -v taskset >/dev/null && [ -r /proc/stat ]; then
  core=${GORIVO_BENCH_CORE:-$(idlest_core)}
  pin=(taskset -c "$core")
  echo "CPU figures are taken on core $core." >&2
fi

if [ "${GORIVO_BENCH_WINDOW_ONLY:-}" != 1 ]; then
if [ "${GORIVO_BENCH_HEADLESS_ONLY:-}" != 1 ]; then
echo "Benchmarks: level frames against the bare physics step, menu and map frames..." >&2
(cd "$scratch" && "${limit[@]}" 1200 "${pin[@]}" "${bench[@]}" --filter '*' --artifacts "$out/bdn" >"$out/benchmarks.log" 2>&1) \
  || { tail -40 "$out/benchmarks.log"; exit 2; }
fi

# The in-process checks below time code compiled at run time. With tiered compilation a level's whole run (a tenth
# to half a second) is shorter than the runtime takes to compile its hot code fully (it waits until no new code has
# been compiled for 100 ms, then compiles in the background, on the same pinned core), so a run was timed on
# first-tier code or on optimised code by chance: the same level's frames jumped between about 25 and 50 µs from one
# process to the next. Compiled fully from the start (DOTNET_TieredCompilation=0) they stay put (within 3 %).
jit=(env DOTNET_TieredCompilation=0)
echo "Frames against the library's step inside them, and the game's own allocation..." >&2
"${limit[@]}" 900 "${pin[@]}" "${jit[@]}" "${bench[@]}" frames "$out/frames.json" >"$out/frames.log" 2>&1 || { tail -20 "$out/frames.log"; exit 2; }

echo "Edited levels' second starts, and each level's fill census..." >&2
"${limit[@]}" 900 "${pin[@]}" "${jit[@]}" "${bench[@]}" edited "$out/edited.txt" >"$out/edited.log" 2>&1 || { tail -20 "$out/edited.log"; exit 2; }
for level in 1 2 3 4 5 6 7 8; do
  scene=$level; [ "$level" -gt 1 ] && scene=$((level + 1))
  "${limit[@]}" 300 "${pin[@]}" "${bench[@]}" fill "$scene" 300 >"$out/fill-level$level.txt" 2>&1 || echo "fill census of level $level failed" >&2
done

echo "Whole headless runs with the autopilot, levels 1-8..." >&2
for level in 1 2 3 4 5 6 7 8; do
  # twenty simulated minutes is a guard; the autopilot quits two seconds after the chest
  "${limit[@]}" 300 "${pin[@]}" "$game" --headless --autopilot --level "$level" --frames 72000 \
    --stats "$out/run-level$level.json" --data-dir "$scratch/run$level" >"$out/run-level$level.log" 2>&1 \
    || echo "level $level run failed (see $out/run-level$level.log)" >&2
done
fi

# ---- the release build: the native Linux archive, unpacked as a player unpacks it (built once, for both parts)
native="$scratch/gorivo/gorivo"
release_built=""
release_build() {
  [ -n "$release_built" ] && return "$release_built"
  echo "Building the release build (native)..." >&2
  if "${limit[@]}" 1800 packaging/publish.sh linux-x64 >"$out/release-build.log" 2>&1 && tar -xzf dist/gorivo-linux-x64.tar.gz -C "$scratch"; then
    mkdir -p "$rel"
    release_built=0
  else
    echo "the release build failed (see $out/release-build.log)" >&2
    release_built=1
  fi
  return "$release_built"
}
rel="$out/release"

if [ "${GORIVO_BENCH_WINDOW_ONLY:-}" != 1 ] && release_build; then
  echo "The release build's whole headless runs, levels 1-8, three of each..." >&2
  for round in 1 2 3; do
    for level in 1 2 3 4 5 6 7 8; do
      # a fresh data directory each time, as a first run of the level finds it
      "${limit[@]}" 120 "${pin[@]}" "$native" --headless --autopilot --level "$level" --frames 72000 \
        --stats "$rel/run-level$level-$round.json" --data-dir "$scratch/release-run$level-$round" \
        >"$rel/run-level$level-$round.log" 2>&1 || echo "release level $level run failed (see $rel/run-level$level-$round.log)" >&2
    done
  done
fi

# instruction counts of the release build (callgrind: the machine's load does not move them), for the budgets that
# set one run against another: a level's frames against the library's steps inside them, coins ×4 against the
# shipped coins, and a level's load against its run. They are taken of the same build with its symbol table kept:
# the code is the archive's (only the symbols differ, checked below), and callgrind can then tell the physics
# library's functions from the engine's, the game's and the runtime's. Valgrind reads no DWARF 5, so the debug
# sections go and the symbol table stays.
symbolised="$scratch/symbolised/Gorivo"
if [ "${GORIVO_BENCH_WINDOW_ONLY:-}" != 1 ] && command -v valgrind >/dev/null && command -v objcopy >/dev/null && release_build; then
  echo "The release build again with its symbols, for callgrind..." >&2
  # the link step runs again only when its output is gone; gone again afterwards, so the next archive is linked
  # (and stripped) anew rather than given this binary
  linked=src/Gorivo/bin/Release/net10.0/linux-x64/native
  rm -rf "$linked"
  if "${limit[@]}" 1800 dotnet publish src/Gorivo -c Release -r linux-x64 -p:PublishAot=true -p:ContinuousIntegrationBuild=true \
       -p:NuGetLockFilePath=packages.linux-x64.lock.json -p:RestoreLockedMode=true -p:StripSymbols=false \
       -o "$scratch/symbolised" -nologo >"$rel/symbolised-build.log" 2>&1 && rm -rf "$linked" && objcopy --strip-debug "$symbolised"; then
    same=no
    objcopy -O binary --only-section=.text "$native" "$scratch/archive.text" \
      && objcopy -O binary --only-section=.text "$symbolised" "$scratch/symbolised.text" \
      && cmp -s "$scratch/archive.text" "$scratch/symbolised.text" && same=yes
    echo "same-code-as-archive $same" >"$rel/symbolised.txt"
    echo "Instruction counts of the release build's headless runs, levels 1-8 (${GORIVO_BENCH_JOBS:-3} at a time)..." >&2
    "${bench[@]}" coin-levels "$scratch/coin-levels" >/dev/null
    # one callgrind run: NAME, then the game's arguments; the count, and for whole runs the functions' costs
    count() {
      local name=$1; shift
      valgrind --tool=callgrind --callgrind-out-file="$scratch/$name.cg" "$symbolised" --headless \
        --data-dir "$scratch/cg-$name" --stats "$rel/cg-$name.json" "$@" >"$rel/cg-$name.log" 2>&1 || { echo "callgrind run $name failed" >&2; return; }
      case "$name" in
        *-load | *-x1 | *-x4) ;;
        *) callgrind_annotate --inclusive=yes --threshold=100 "$scratch/$name.cg" >"$rel/cg-$name-inclusive.txt" 2>/dev/null
           callgrind_annotate --threshold=100 "$scratch/$name.cg" >"$rel/cg-$name-self.txt" 2>/dev/null
           callgrind_annotate --tree=caller --inclusive=yes --threshold=100 "$scratch/$name.cg" >"$rel/cg-$name-callers.txt" 2>/dev/null ;;
      esac
      rm -f "$scratch/$name.cg"
    }
    export -f count
    export symbolised scratch rel
    for level in 1 2 3 4 5 6 7 8; do
      echo "level$level --level $level --autopilot --frames 72000"
      echo "level$level-load --level $level --frames 1"
      for coins in x1 x4; do
        echo "level$level-$coins --level-file $scratch/coin-levels/level$level-$coins.json --autopilot --frames 72000"
        echo "level$level-$coins-load --level-file $scratch/coin-levels/level$level-$coins.json --frames 1"
      done
    done | timeout 1800 xargs -P "${GORIVO_BENCH_JOBS:-3}" -L 1 bash -c 'count "$@"' _ || echo "some callgrind runs did not finish" >&2
    : >"$rel/instructions.txt"
    for log in "$rel"/cg-*.log; do
      name=$(basename "$log" .log); name=${name#cg-}
      # a run that failed counts nothing, and its budget shows as not measured
      { grep -oE 'Collected : [0-9]+' "$log" || true; } | awk -v n="$name" '{ print n, $3 }' >>"$rel/instructions.txt"
    done
  else
    rm -rf "$linked"
    echo "the symbolised release build failed (see $rel/symbolised-build.log)" >&2
  fi
fi

if [ "${GORIVO_BENCH_HEADLESS_ONLY:-}" = 1 ]; then
  echo "Headless rows only: the window rows are left unmeasured." >&2
elif command -v xvfb-run >/dev/null; then
  echo "Window runs at 1280x720 under Xvfb..." >&2
  window() { # name, then the command
    local name=$1; shift
    "${limit[@]}" 300 xvfb-run -a -s "-screen 0 1280x720x24" "$@" >"$out/window-$name.log" 2>&1 || echo "window run $name failed (see $out/window-$name.log)" >&2
  }
  # process start to first frame: the first launch fills the file cache and the game's own cache of pictures
  # and music (kept in the data directory); the second is the warm one measured
  game_dir="$scratch/game"
  window start-cold "$game" --frames 2 --frame-times "$out/start-cold.txt" --data-dir "$game_dir"
  window start "$game" --frames 2 --frame-times "$out/start-menu.txt" --data-dir "$game_dir"
  # the other screens' pictures are made once before they are measured, as a player's second visit finds them
  for level in 1 8; do window "warm-level$level" "$game" --level "$level" --frames 2 --data-dir "$game_dir"; done
  window warm-map "${bench[@]}" window 2 2 "$scratch/warm-map.txt" "$game_dir"
  for mode in capped uncapped; do
    suffix=""; flag=()
    [ "$mode" = uncapped ] && { suffix="-uncapped"; flag=(--uncapped); }
    window "menu$suffix" "$game" --frames 600 "${flag[@]}" --frame-times "$out/window-menu$suffix.txt" --data-dir "$game_dir"
    # the map opens the next level by itself after about ten seconds, so it is watched for nine
    window "map$suffix" "${bench[@]}" window 2 540 "$out/window-map$suffix.txt" "$game_dir" ${flag:+uncapped}
    for level in 1 8; do
      window "level$level$suffix" "$game" --level "$level" --autopilot --frames 1200 "${flag[@]}" \
        --frame-times "$out/window-level$level$suffix.txt" --data-dir "$game_dir"
    done
  done
  # ---- the release build beside
  echo "The release build (native) in the window..." >&2
  if release_build; then
    rwindow() { local name=$1; shift; window "release-$name" "$native" "$@"; }
    rel_dir="$scratch/release-data"
    rwindow start-cold --frames 600 --frame-times "$rel/start-cold.txt" --data-dir "$rel_dir"
    for i in 1 2 3 4 5; do rwindow "start-$i" --frames 2 --frame-times "$rel/start-menu-$i.txt" --data-dir "$rel_dir"; done
    rwindow menu --frames 600 --frame-times "$rel/window-menu.txt" --data-dir "$rel_dir"
    for level in 1 2 3 4 5 6 7 8; do
      # cold: a data directory of its own with nothing kept; warm: the second start on it
      rwindow "cold-level$level" --level "$level" --autopilot --frames 300 --frame-times "$rel/cold-level$level.txt" \
        --data-dir "$scratch/release-cold$level"
      rwindow "level$level" --level "$level" --autopilot --frames 1200 --frame-times "$rel/window-level$level.txt" \
        --data-dir "$scratch/release-cold$level"
    done
  fi
else
  echo "xvfb-run not found: the window rows are left unmeasured." >&2
fi

"${bench[@]}" report "$out" | tee "$out/table.md"
