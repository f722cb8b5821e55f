#!/usr/bin/env bash
# Frame-rate benchmark of the engine demo in a 1280x720 window under Xvfb (Mesa llvmpipe), with 200 and 2,000 boxes.
# Prints the program's frame-time line per run: fps is the paced rate (the loop aims at 60), capacity_fps the rate
# the per-frame work alone allows (1000 / mean work ms, after a 10-frame warm-up).
# Usage: bench/fps/run.sh [frames]   (default 600 frames a run)
set -euo pipefail
cd "$(dirname "$0")/../.."
frames=${1:-600}
export MESA_SHADER_CACHE_DISABLE=true DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build desktop -c Release -v q -nologo >/dev/null
app=desktop/bin/Release/net10.0/pinecone-town.dll
for boxes in 200 2000; do
    line=$(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene engine-demo --window 1280x720 \
        --frames "$frames" --demo-boxes "$boxes" --data-dir "$(mktemp -d)" | grep 'DESKTOP frame_times')
    echo "boxes=$boxes $line"
done
