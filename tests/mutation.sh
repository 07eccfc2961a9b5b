#!/usr/bin/env bash
# Mutation run over the logic that is cheap to test: the settings store, the level-file loader, scoring and the
# level-completed panel, the run report and its poster, tuning and car unlocks; and the run's keepers: the replay
# files and records, the player's level store, its versions and the custom level's sandbox, the car's run counters. Stryker.NET changes one thing in
# the code at a time (a < for a <=, a + for a -, a removed call) and runs the tests of that subsystem; a mutant the
# tests still pass with "survives". Each survivor is a question: a behaviour no test checks, or code that does
# not matter. No score is asked for; the survivors are printed, one line each.
#
#   tests/mutation.sh            # all three runs
#   tests/mutation.sh store      # only the settings store (engine)
#   tests/mutation.sh game       # only the game's rules
#   tests/mutation.sh runs       # only the replays, the custom levels and the car's run counters
#
# It works on a copy of the tree (tracked and untracked files, without build output) under
# ${MUTATION_DIR:-/tmp/gorivo-mutation}, so the working tree's own build is left alone. The full reports are in
# that directory: <run>/StrykerOutput/*/reports/mutation-report.json. Set MUTATION_CONCURRENCY to use fewer or
# more test processes (default 4). It takes 10 to 30 minutes.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
work="${MUTATION_DIR:-/tmp/gorivo-mutation}"
concurrency="${MUTATION_CONCURRENCY:-4}"
runs=("$@")
((${#runs[@]})) || runs=(store game runs)

command -v jq >/dev/null || { echo "tests/mutation.sh needs jq (apt-get install jq)" >&2; exit 2; }

rm -rf "$work"
mkdir -p "$work/tree"
(cd "$root" && git ls-files -co --exclude-standard -z | xargs -0 cp --parents -t "$work/tree")
cd "$work/tree"
# a mutant often only draws a warning (unreachable code, a possible null); as an error it would not compile and
# would never be tried, so the copy builds with warnings left as warnings
sed -i 's|<TreatWarningsAsErrors>true</TreatWarningsAsErrors>|<TreatWarningsAsErrors>false</TreatWarningsAsErrors>|' Directory.Build.props
dotnet tool restore >/dev/null

status=0
for run in "${runs[@]}"; do
  case "$run" in
    store) dir=src/Gorivo.Engine ;;
    game | runs) dir=src/Gorivo ;;
    *) echo "unknown run '$run' (store, game or runs)" >&2; exit 2 ;;
  esac
  echo "== mutation run: $run"
  (cd "$dir" && dotnet stryker --config-file "$work/tree/tests/mutation/$run.json" --concurrency "$concurrency" \
      --output "$work/$run") > "$work/$run.log" 2>&1 || { status=$?; echo "stryker failed, see $work/$run.log"; continue; }
  report=$(ls "$work/$run"/reports/mutation-report.json)
  cp "$report" "$work/$run-report.json"
  # one line per file mutated (killed, survived, not covered by the run's tests), then every mutant that lived:
  # file:line, the mutator, the code it became
  jq -r --arg root "$work/tree/" '
    .files | to_entries[]
    | [.value.mutants[] | .status] as $s
    | select(any($s[]; . == "Killed" or . == "Timeout" or . == "Survived" or . == "NoCoverage"))
    | "\(.key | sub($root; "")): killed \([$s[] | select(. == "Killed" or . == "Timeout")] | length), survived \([$s[] | select(. == "Survived")] | length), not covered \([$s[] | select(. == "NoCoverage")] | length)"' "$report"
  jq -r --arg root "$work/tree/" '
    .files | to_entries[] | .key as $f | .value.mutants[]
    | select(.status == "Survived" or .status == "NoCoverage")
    | "\(.status): \($f | sub($root; "")):\(.location.start.line) \(.mutatorName): \(.replacement // "" | gsub("\n"; " ") | .[0:100])"' "$report" | sort -t: -k1,1 -k2,2 -k3,3n
done
exit $status
