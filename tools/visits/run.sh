#!/usr/bin/env bash
# Plays one visit script in a window on a virtual display.
#   tools/visits/run.sh SCRIPT OUTDIR [game options...]
# Every "OUT/" in the script's screenshot lines becomes OUTDIR/; the log goes to OUTDIR/log.txt and to the terminal.
# Build first: dotnet build src/Tilebrawl
set -euo pipefail
script=$1
out=$2
shift 2
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
mkdir -p "$out"
out=$(cd "$out" && pwd)
played="$out/played-$(basename "$script")"
sed "s#OUT/#$out/#g" "$script" > "$played"
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet "$root/src/Tilebrawl/bin/Debug/net10.0/Tilebrawl.dll" --play "$played" "$@" 2>&1 | tee "$out/log.txt"
echo "errors: $(grep -c '^\[error\]' "$out/log.txt" || true), warnings: $(grep -c '^\[warning\]' "$out/log.txt" || true)"
