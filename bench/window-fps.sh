#!/bin/sh
# Frame rate of the window with no cap (--uncapped --frames 600), on the map and zoomed into the
# first level, at 1280x720 and 1920x1080. Under Xvfb it measures Mesa's software GL, so run it on
# an otherwise idle machine; the CPU time a frame is less blurred by other load than the FPS.
# Usage: bench/window-fps.sh [game options, e.g. --msaa on or --content DIR]
# APP=path/to/Tumbleforge.App.dll measures another build.
set -e
cd "$(dirname "$0")/.."
if [ -z "$APP" ]; then
  dotnet build src/Tumbleforge.App -c Release -v q -nologo >/dev/null
  APP=src/Tumbleforge.App/bin/Release/net10.0/Tumbleforge.App.dll
fi
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for size in 1280x720 1920x1080; do
  for view in map level; do
    rm -rf "${data:?}"/*
    level=""
    [ "$view" = level ] && level="--show-level 0,0"
    # shellcheck disable=SC2086
    line=$(xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$APP" --data-dir "$data" --uncapped --frames 600 \
      --width "${size%x*}" --height "${size#*x}" $level "$@" 2>&1 | grep "Window frames" || true)
    echo "$view $size: ${line#*Window frames: }"
  done
done
