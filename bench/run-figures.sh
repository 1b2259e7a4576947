#!/usr/bin/env bash
# Measures the speed figures in one BenchmarkDotNet run and prints each suite's table: every
# figure is a ratio to its floor (the "Ratio" column, baseline = 1.00) with what it allocates
# ("Allocated", "Alloc Ratio"). The load average is printed before and after: the machine may be
# shared, and a figure taken under load says so.
#
# Takes about 15 minutes here (15 cores, nginx and curl installed; 14 min in its first run).
#
#   bench/run-figures.sh                      every suite below
#   bench/run-figures.sh '*TweenBenchmarks*'  the same, plus more filters for this run
#
# To add a suite for good, append its filter to SUITES (one per line, with what it measures).
set -euo pipefail

SUITES=(
  'VoCafe.Benchmarks.LargeFrameBenchmarks.*'       # 64 KiB game-server frames vs a raw socket read
  'VoCafe.Benchmarks.LuaHostToScriptBenchmarks.*'  # LuaFunctionRef.Call vs registry ref + bare pcall
  'VoCafe.Benchmarks.ScriptDispatchBenchmarks.*'   # the dispatcher's Update/LateUpdate/FixedUpdate ticks vs the same
  'VoCafe.Benchmarks.FrameBenchmarks.*'            # a frame of 10,000 updating nodes vs a plain loop
  'VoCafe.Benchmarks.PackageDownloadBenchmarks.*'  # 200 x 128 KB from nginx vs curl (start-up removed)
  'VoCafe.Benchmarks.LuaScriptToHostBenchmarks.*'  # Lua -> host SetPos(id, x, y, z) vs a bare function pointer
  'VoCafe.Benchmarks.TweenBenchmarks.*'            # float tweens advanced per frame vs a plain eased lerp loop
  'VoCafe.Benchmarks.ObjectExtendsBenchmarks.*'    # SetLocalPosition-style calls from Lua vs the raw function-pointer floor
  'VoCafe.Benchmarks.GamePackageDownloadBenchmarks.*' # the game's first download from nginx: compressed chunks vs whole bundles
  'VoCafe.Benchmarks.OneLineUpdateBenchmarks.*'    # bytes on the wire for a one-line script change: chunks vs whole bundle
  'VoCafe.Benchmarks.BundleReadBenchmarks.*'       # reading a bundle through decompression vs uncompressed from the cache
)

root="$(cd "$(dirname "$0")/.." && pwd)"
artifacts="$(mktemp -d "${TMPDIR:-/tmp}/vocafe-figures-XXXXXX")"
started=$(date +%s)

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
# BenchmarkDotNet builds each suite's runner from the project next to where it is started.
cd "$root/bench/VoCafe.Benchmarks"
dotnet build -c Release -v quiet -nologo
dotnet bin/Release/net10.0/VoCafe.Benchmarks.dll \
  --filter "${SUITES[@]}" "$@" --artifacts "$artifacts" > "$artifacts/run.log" 2>&1 \
  || { tail -40 "$artifacts/run.log"; echo "the benchmark run failed; its log: $artifacts/run.log"; exit 1; }
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"
echo "took $(( ($(date +%s) - started) / 60 )) min; full log: $artifacts/run.log"

missing=0
shopt -s nullglob
reports=("$artifacts"/results/*-report-github.md)
for suite in "${SUITES[@]}"; do
  name="${suite%.\*}"
  if [[ ! -f "$artifacts/results/$name-report-github.md" ]]; then
    echo "no figures from $name (see the log)"
    missing=1
  fi
done
for report in "${reports[@]}"; do
  echo
  echo "## $(basename "$report" -report-github.md)"
  # The table only: the environment header is the same for every suite and sits in the log.
  sed -n '/^|/p' "$report"
done
# A benchmark that failed its setup or threw leaves a note instead of numbers.
if grep -q -E "ExecuteException|Benchmarks with issues|Setup failed|threw an exception" "$artifacts/run.log"; then
  echo
  echo "some benchmarks failed:"
  grep -E "ExecuteException|Benchmarks with issues|Setup failed|threw an exception" -A3 "$artifacts/run.log" | head -20
  missing=1
fi
exit "$missing"
