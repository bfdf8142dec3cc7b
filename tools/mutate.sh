#!/usr/bin/env bash
# A targeted mutation run (Stryker.NET, pinned in .config/dotnet-tools.json): mutates the given source files, or
# without arguments the .cs files of engine/, framework/ and game/ that differ from $MUTATE_BASE (main), runs the
# test project that covers them, and prints every mutant that survived. Slow and CPU heavy: a tool for a change to a
# rule, not part of the suite. See docs/testing.md for how to confirm a survivor by hand.
#
#   bash tools/mutate.sh game/enemies/EnemyBomber.cs engine/Storage/KeyValueStore.cs
#   MUTATE_WORKERS=2 MUTATE_FILTER='FullyQualifiedName~Bomber' bash tools/mutate.sh game/enemies/EnemyBomber.cs
#
# MUTATE_WORKERS   parallel test runners (default 4; the machine may be shared)
# MUTATE_BASE      what a run without arguments compares against (default main)
# MUTATE_FILTER    a dotnet test filter, to run only the tests that matter for the files
# MUTATE_TESTS     test projects to use instead of the default one per source folder (space-separated folders)
# MUTATE_OUT       where the reports go (default artifacts/mutation)
set -euo pipefail -f  # no globbing: the patterns below are for Stryker
cd "$(dirname "$0")/.."
repo=$(pwd)
workers=${MUTATE_WORKERS:-4}
base=${MUTATE_BASE:-main}
out=${MUTATE_OUT:-$repo/artifacts/mutation}

if [ $# -gt 0 ]; then files=("$@")
else
  mapfile -t files < <({ git diff --name-only "$base"...HEAD; git diff --name-only HEAD; git ls-files --others --exclude-standard; } \
    | grep -E '^(engine|framework|game)/.*\.cs$' | grep -v '^engine/raylib/' | sort -u)
fi
[ ${#files[@]} -gt 0 ] || { echo "mutate: no source files changed against $base; name the files to mutate" >&2; exit 2; }

dotnet tool restore >/dev/null || { echo "mutate: could not restore dotnet-stryker (see .config/dotnet-tools.json)" >&2; exit 1; }

# The source project of a file, and the test project that covers it.
project_of() {
  case "$1" in
    engine/raylib/*) echo "";;
    engine/*) echo "engine/NeonVolley.Engine.csproj tests/Engine.Tests";;
    framework/*) echo "framework/NeonVolley.Framework.csproj tests/Framework.Tests";;
    game/*) echo "game/NeonVolley.Game.csproj tests/Game.Tests";;
    *) echo "";;
  esac
}

declare -A globs=()
for f in "${files[@]}"; do
  f=${f#./}
  [ -f "$f" ] || { echo "mutate: $f: no such file" >&2; exit 2; }
  pt=$(project_of "$f")
  [ -n "$pt" ] || { echo "mutate: $f: not in engine/, framework/ or game/ (the raylib backend has no headless tests)" >&2; exit 2; }
  proj=${pt%% *}; tests=${pt#* }
  rel=${f#"$(dirname "$proj")"/}
  globs["$proj|${MUTATE_TESTS:-$tests}"]+=" **/$rel"
done

# Stryker swaps mutated assemblies into the test projects' output: work on a copy, so builds and test runs in this
# checkout go on undisturbed meanwhile.
work=$(mktemp -d "${TMPDIR:-/tmp}/nv-mutate-XXXXXX")
trap 'rm -rf "$work"' EXIT
git ls-files -z --cached --others --exclude-standard | while IFS= read -r -d '' p; do [ -e "$p" ] && printf '%s\0' "$p"; done \
  | tar -cf - --null -T - | tar -xf - -C "$work"
mkdir -p "$out"

status=0
for key in "${!globs[@]}"; do
  proj=${key%%|*}; tests=${key#*|}
  tp=()
  for t in $tests; do tp+=(--test-project "$work/$(find "$t" -maxdepth 1 -name '*.csproj' | head -n 1)"); done
  mut=()
  for g in ${globs[$key]}; do mut+=(--mutate "$g"); done
  name=$(basename "$proj" .csproj)
  echo "mutate: $name: ${globs[$key]# } with $tests ($workers workers)"
  args=(--project "$(basename "$proj")" "${tp[@]}" "${mut[@]}" --concurrency "$workers" --configuration Release
        --reporter Json --reporter Progress --output "$work/out-$name" --skip-version-check ${MUTATE_STRYKER_ARGS:-})
  [ -n "${MUTATE_FILTER:-}" ] && args+=(--test-case-filter "$MUTATE_FILTER")
  if ! (cd "$work/$(dirname "$proj")" && dotnet dotnet-stryker "${args[@]}"); then
    echo "mutate: $name: the run failed (the log is above)" >&2; status=1; continue
  fi
  report=$(find "$work/out-$name" -name mutation-report.json | head -n 1)
  cp "$report" "$out/$name.json"
  python3 - "$report" "$work/$(dirname "$proj")" <<'PY'
import json, os, sys
report, root = sys.argv[1], sys.argv[2]
data = json.load(open(report))
counts, rows = {}, []
for path, f in sorted(data["files"].items()):
    rel = os.path.relpath(path, root) if os.path.isabs(path) else path
    lines = f["source"].splitlines()
    for m in f["mutants"]:
        counts[m["status"]] = counts.get(m["status"], 0) + 1
        if m["status"] in ("Survived", "NoCoverage"):
            line = m["location"]["start"]["line"]
            was = lines[line - 1].strip() if 0 < line <= len(lines) else ""
            rows.append(f"  {rel}:{line} {m['status']} {m['mutatorName']}: {m.get('replacement', '').strip()[:100]}\n      was: {was[:110]}")
killed = counts.get("Killed", 0) + counts.get("Timeout", 0)
alive = counts.get("Survived", 0) + counts.get("NoCoverage", 0)
score = 100 * killed / (killed + alive) if killed + alive else 100
print(f"mutate: {', '.join(f'{k} {v}' for k, v in sorted(counts.items()))}; score {score:.1f} %")
print("\n".join(rows) if rows else "  no survivors")
PY
done
echo "mutate: reports in $out"
exit $status
