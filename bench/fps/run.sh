#!/usr/bin/env bash
# Frame-rate benchmark under Xvfb (Mesa llvmpipe): the town (its overview camera), the stand-alone dog home and the
# engine demo, at 1280x720 and 720x1280, with the sun's shadows on and off, and beside each the bare raylib ceiling
# (bench/Pinecone.FpsCeiling: the same meshes and draw calls, instanced, flat-shaded, no logic).
# Per run it prints the program's two lines: "DESKTOP frame_times" (fps paced at 60, capacity_fps = 1000 / mean work ms,
# work p95, after a 10-frame warm-up) and "RENDER draw_times" (the drawing's share of the work: cameras, shadow map,
# GUI, buffer swap; logic = work - draw; draw calls, shadow draw calls, triangles), then the ceiling's "CEILING" line.
# Usage: bench/fps/run.sh [frames]   (default 300 frames a run)
set -euo pipefail
cd "$(dirname "$0")/../.."
frames=${1:-300}
export MESA_SHADER_CACHE_DISABLE=true DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build desktop -c Release -v q -nologo >/dev/null
dotnet build bench/Pinecone.FpsCeiling -c Release -v q -nologo >/dev/null
app=desktop/bin/Release/net10.0/pinecone-town.dll
ceiling=bench/Pinecone.FpsCeiling/bin/Release/net10.0/Pinecone.FpsCeiling.dll
for scene in ArrivalOpening506 ZiroHome engine-demo; do
    for window in 1280x720 720x1280; do
        for shadows in 1 0; do
            out=$(PINECONE_SHADOWS=$shadows xvfb-run -a -s "-screen 0 1280x1280x24" dotnet "$app" --scene "$scene" \
                --window "$window" --frames "$frames" --data-dir "$(mktemp -d)" 2>/dev/null | grep -E 'DESKTOP frame_times|RENDER draw_times' || true)
            echo "scene=$scene window=$window shadows=$shadows"
            echo "$out" | sed 's/^/    /'
        done
        echo "    $(xvfb-run -a -s "-screen 0 1280x1280x24" dotnet "$ceiling" --scene "$scene" --window "$window" \
            --frames "$frames" 2>/dev/null | grep CEILING || echo 'CEILING failed')"
    done
done
