#!/usr/bin/env bash
# Takes the README's pictures with the player itself: headless, on the simulated clock, with the
# demo content built and served on a loopback port, each from a fresh start, into docs/screenshots/.
#
# One line of PICTURES per picture: its file name, the clock second it is taken at, and optionally
# a scripted input file (docs/screenshots/input/, format in docs/input-file.md) replayed before it.
# A new game adds a line here, with an input file that opens it from the home screen, and a cell
# beside the others in the README's table.
PICTURES=(
  "launch-page.png 5"
  "home-screen.png 14"
  "story.png 22 open-story.txt"
  "colouring.png 28.5 colour-cat.txt"
  "homes.png 90 play-homes.txt"
)

source "$(dirname "$0")/common.sh"
cd "$ROOT"
ensure_packages || exit 1
setup_audio
build_quietly app/vorn-host.csproj || exit 1
build_quietly tools/content/vorn-content.csproj || exit 1
CONTENT="$ROOT/.cache/content"
dotnet tools/content/bin/Release/net10.0/vorn-content.dll build content "$CONTENT" --quiet || exit 1

PORT="${VORN_CONTENT_PORT:-8081}"
dotnet tools/content/bin/Release/net10.0/vorn-content.dll serve "$CONTENT/server" --port "$PORT" --bind 127.0.0.1 \
  > "$ROOT/.cache/screenshots-server.log" 2>&1 &
SERVER=$!
WORK="$(mktemp -d)"
trap 'kill "$SERVER" 2>/dev/null; wait "$SERVER" 2>/dev/null; rm -rf "$WORK"' EXIT
for _ in $(seq 50); do
  curl -s -o /dev/null "http://127.0.0.1:$PORT/android/test/1/mainapp.zip.txt" && break
  sleep 0.1
done

PLAYER=(dotnet "$ROOT/app/bin/Release/net10.0/vorn-host.dll")
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  PLAYER=(xvfb-run -a -s "-screen 0 1280x1400x24" "${PLAYER[@]}")
fi
status=0
for line in "${PICTURES[@]}"; do
  read -r name seconds input <<< "$line"
  run="$WORK/${name%.png}"
  args=(--headless --clock simulated --seconds "$seconds" --platform android --packaged-dir "$CONTENT/packaged"
    --data-dir "$run/data" --cache-dir "$run/cache" --content-server "http://127.0.0.1:$PORT/"
    --log "$run/player.log" --screenshot "$ROOT/docs/screenshots/$name")
  [[ -n "${input:-}" ]] && args+=(--input "$ROOT/docs/screenshots/input/$input")
  if "${PLAYER[@]}" "${args[@]}" > /dev/null 2>&1; then
    echo "docs/screenshots/$name"
  else
    echo "docs/screenshots/$name failed: see the log below" >&2
    tail -20 "$run/player.log" >&2
    status=1
  fi
done
exit $status
