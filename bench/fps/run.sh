#!/usr/bin/env bash
# Frame-rate benchmark under Xvfb (Mesa llvmpipe) of the town ("ArrivalOpening506", account "dog", its first camera),
# the stand-alone dog home ("ZiroHome") and the engine demo ("engine-demo"), at 1280x720 and 720x1280, with the sun's
# shadows on and off, beside the two ceilings of bench/Pinecone.FpsCeiling: the same meshes and instances of the same
# run (scene, account, host stand-in), frozen once settled and uploaded once, drawn with bare GL calls and the game's own
# surface program: lit and shadowed from the same cascades, whose map is drawn once and kept ("lit"), and unlit.
# Each case runs REPS times, interleaved (the machine may be shared); per run it prints the program's "DESKTOP
# frame_times" (capacity_fps = 1000 / mean work ms after a 10-frame warm-up) and "RENDER draw_times" lines and the
# ceilings' "CEILING" lines, then per scene and window the min / median / max of each and the two ratios: shadows on
# against the lit ceiling, shadows off against the unlit one (medians). The machine's load is printed with each run.
# Usage: bench/fps/run.sh [frames] [reps]   (default 300 frames a run, 3 reps)
set -euo pipefail
cd "$(dirname "$0")/../.."
frames=${1:-300}
reps=${2:-3}
export MESA_SHADER_CACHE_DISABLE=true DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build desktop -c Release -v q -nologo >/dev/null
dotnet build bench/Pinecone.FpsCeiling -c Release -v q -nologo >/dev/null
app=desktop/bin/Release/net10.0/pinecone-town.dll
ceiling=bench/Pinecone.FpsCeiling/bin/Release/net10.0/Pinecone.FpsCeiling.dll
results=$(mktemp)
xvfb() { xvfb-run -a -s "-screen 0 1280x1280x24" "$@" 2>/dev/null; }
load() { cut -d' ' -f1 /proc/loadavg; }
echo "start $(date -u +%H:%M:%S) $(uptime)"
for rep in $(seq 1 "$reps"); do
    for scene in ArrivalOpening506 ZiroHome engine-demo; do
        for window in 1280x720 720x1280; do
            for shadows in 1 0; do
                out=$(PINECONE_SHADOWS=$shadows xvfb dotnet "$app" --scene "$scene" --window "$window" --frames "$frames" \
                    --data-dir "$(mktemp -d)" | grep -E 'DESKTOP frame_times|RENDER draw_times' || true)
                echo "rep=$rep scene=$scene window=$window shadows=$shadows load=$(load)"
                echo "$out" | sed 's/^/    /'
                fps=$(echo "$out" | grep -o 'capacity_fps=[0-9.]*' | cut -d= -f2)
                echo "$scene $window shadows$shadows ${fps:-0}" >>"$results"
            done
            for mode in lit unlit; do
                flag=$([ "$mode" = lit ] && echo --lit || true)
                line=$(xvfb dotnet "$ceiling" $flag --scene "$scene" --window "$window" --frames "$frames" | grep CEILING || echo 'CEILING failed')
                echo "    $line load=$(load)"
                fps=$(echo "$line" | grep -o ' fps=[0-9.]*' | cut -d= -f2)
                echo "$scene $window ceiling_$mode ${fps:-0}" >>"$results"
            done
        done
    done
done
echo "end $(date -u +%H:%M:%S) $(uptime)"
echo "summary (fps min/median/max over $reps runs; ratios of the medians):"
awk '
    { key = $1 " " $2; kinds[key] = 1; v[key, $3, ++n[key, $3]] = $4 }
    function sorted(key, kind,    i, j, t, m) {
        m = n[key, kind]
        for (i = 1; i <= m; i++) s[i] = v[key, kind, i]
        for (i = 1; i <= m; i++) for (j = i + 1; j <= m; j++) if (s[j] + 0 < s[i] + 0) { t = s[i]; s[i] = s[j]; s[j] = t }
        return m
    }
    function stat(key, kind,    m) {
        m = sorted(key, kind); med[kind] = m % 2 ? s[(m + 1) / 2] : sprintf("%.1f", (s[m / 2] + s[m / 2 + 1]) / 2)
        return sprintf("%s/%s/%s", s[1], med[kind], s[m])
    }
    function ratio(a, b) { return b + 0 > 0 ? sprintf("%.2f", a / b) : "n/a" }
    END {
        for (key in kinds) {
            line = sprintf("%-30s on %-17s off %-17s ceiling_lit %-17s ceiling_unlit %-17s", key, stat(key, "shadows1"), stat(key, "shadows0"), stat(key, "ceiling_lit"), stat(key, "ceiling_unlit"))
            printf "%s on/lit=%s off/unlit=%s\n", line, ratio(med["shadows1"], med["ceiling_lit"]), ratio(med["shadows0"], med["ceiling_unlit"])
        }
    }' "$results" | sort
rm -f "$results"
