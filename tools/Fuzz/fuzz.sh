#!/usr/bin/env bash
# Coverage-guided fuzzing of one target with AFL++ and SharpFuzz.
#   bash tools/Fuzz/fuzz.sh build                 publish the targets and instrument the assemblies (once)
#   bash tools/Fuzz/fuzz.sh run TARGET SECONDS    fuzz TARGET for SECONDS, then minimise its queue into tests/fuzz/TARGET
#   bash tools/Fuzz/fuzz.sh list                  the target names
# Needs afl++ (apt-get install afl++); the sharpfuzz tool comes from tools/Fuzz/dotnet-tools.json.
# Work files go to ${FUZZ_WORK:-~/.cache/vokra-fuzz}; crashes and hangs stay in its findings/TARGET folder.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=${FUZZ_WORK:-${XDG_CACHE_HOME:-$HOME/.cache}/vokra-fuzz}   # afl-cmin refuses /tmp
bin=$work/bin     # instrumented: runs only under afl-fuzz
plain=$work/plain # the same, not instrumented
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 VOKRA_REPO=$repo
timeout_ms=5000
dotnet=$(command -v dotnet)   # afl-cmin wants the program's path
# The assemblies whose branches AFL sees: ours and the decoders they hand bytes to.
instrumented=(Orvel Vokra OrvelPack StbImageSharp NVorbis ICSharpCode.SharpZipLib)

build() {
  (cd "$here" && dotnet tool restore >/dev/null)
  rm -rf "$bin" "$plain"
  dotnet publish "$here/Fuzz.csproj" -c Release -o "$plain" -p:UseAppHost=false >/dev/null
  cp -r "$plain" "$bin"
  for a in "${instrumented[@]}"; do (cd "$here" && dotnet sharpfuzz "$bin/$a.dll") >/dev/null; done
  echo "instrumented: ${instrumented[*]} in $bin"
}

seeds() {
  local target=$1 dir=$work/seeds/$target
  if [ ! -d "$work/seeds/all" ]; then
    local pub
    pub=$(ls -d "$HOME"/.local/share/Vokra.Launcher/cache/cdn-* 2>/dev/null | head -1 || true)
    if [ -z "$pub" ]; then dotnet run --project "$repo/src/Vokra.Launcher" -- --headless >/dev/null 2>&1 || true; pub=$(ls -d "$HOME"/.local/share/Vokra.Launcher/cache/cdn-* | head -1); fi
    dotnet "$plain/Fuzz.dll" seeds "$pub" "$work/seeds/all"
  fi
  rm -rf "$dir"; mkdir -p "$dir"
  cp "$work/seeds/all/$target"/* "$dir"/
  [ -d "$repo/tests/fuzz/$target" ] && cp "$repo/tests/fuzz/$target"/* "$dir"/ 2>/dev/null || true
  echo "$dir"
}

run() {
  local target=$1 seconds=$2 out=$work/findings/$1
  [ -f "$bin/Fuzz.dll" ] || build
  local in; in=$(seeds "$target")
  rm -rf "$out"; mkdir -p "$work/findings"
  afl-fuzz -i "$in" -o "$out" -t "$timeout_ms" -m none -V "$seconds" -- "$dotnet" "$bin/Fuzz.dll" run "$target" >"$work/$target.log" 2>&1 || true
  local stats=$out/default/fuzzer_stats
  [ -f "$stats" ] || { echo "$target: afl-fuzz did not start; see $work/$target.log"; tail -20 "$work/$target.log"; return 1; }
  rm -rf "$work/min/$target"; mkdir -p "$work/min"
  afl-cmin -i "$out/default/queue" -o "$work/min/$target" -t "$timeout_ms" -m none -- "$dotnet" "$bin/Fuzz.dll" run "$target" >"$work/$target.cmin.log" 2>&1 || true
  if [ -d "$work/min/$target" ] && [ -n "$(ls -A "$work/min/$target")" ]; then
    rm -rf "$repo/tests/fuzz/$target"; mkdir -p "$repo/tests/fuzz/$target"
    local i=0
    for f in "$work/min/$target"/*; do cp "$f" "$repo/tests/fuzz/$target/$(printf '%04d' $i)"; i=$((i+1)); done
  fi
  awk -v t="$target" -F' *: *' '{ v[$1]=$2 } END { printf "%s: %s execs in %s s, %s paths (corpus), %s crashes, %s hangs, kept %s\n", t, v["execs_done"], v["run_time"], v["corpus_count"], v["saved_crashes"], v["saved_hangs"], "'"$(ls "$repo/tests/fuzz/$target" 2>/dev/null | wc -l)"'" }' "$stats"
}

case "${1:-}" in
  build) build ;;
  run) [ $# -ge 3 ] || { echo "usage: $0 run TARGET SECONDS" >&2; exit 2; }; run "$2" "$3" ;;
  list) [ -f "$bin/Fuzz.dll" ] || build; dotnet "$plain/Fuzz.dll" list ;;
  *) sed -n 2,7p "$0"; exit 2 ;;
esac
