#!/bin/sh
# Frame rate of the window with no cap, on the map and zoomed into a level, at two window sizes.
# Under Xvfb it measures Mesa's software GL: run it on an otherwise idle machine.
# Usage: bench/window-fps.sh [extra game options, e.g. --msaa on]
set -e
cd "$(dirname "$0")/.."
dotnet build src/Tumbleforge.App -c Release -v q -nologo >/dev/null
app=src/Tumbleforge.App/bin/Release/net10.0/Tumbleforge.App.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for size in 1280x720 1920x1080; do
  for view in map level; do
    rm -rf "$data"/*
    set -- "$@"
    level=""
    [ "$view" = level ] && level="--show-level 0,0"
    line=$(xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$app" --data-dir "$data" --uncapped --frames 600 \
      --width "${size%x*}" --height "${size#*x}" $level "$@" 2>&1 | grep "Window frames" || true)
    echo "$view $size: ${line#*Window frames: }"
  done
done
