#!/usr/bin/env bash
# Builds what is missing (the player, published ReadyToRun so that it starts quickly; the content
# tool; the demo content), serves the demo content on a loopback port and starts the player as a
# user would see it. Extra options go to the player;
# relative paths in them are taken from the folder run.sh was started in. A --headless run
# without a display gets a virtual screen (xvfb-run), so --screenshot works anywhere.
CALLER="$PWD"
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"
ensure_packages || exit 1
setup_audio
publish_player || exit 1
build_quietly tools/content/vorn-content.csproj || exit 1
CONTENT="$ROOT/.cache/content"
dotnet tools/content/bin/Release/net10.0/vorn-content.dll build content "$CONTENT" --quiet || exit 1

PORT="${VORN_CONTENT_PORT:-8080}"
dotnet tools/content/bin/Release/net10.0/vorn-content.dll serve "$CONTENT/server" --port "$PORT" --bind 127.0.0.1 \
  > "$ROOT/.cache/content-server.log" 2>&1 &
SERVER=$!
trap 'kill "$SERVER" 2>/dev/null; wait "$SERVER" 2>/dev/null' EXIT
for _ in $(seq 50); do
  curl -s -o /dev/null "http://127.0.0.1:$PORT/android/test/1/mainapp.zip.txt" && break
  sleep 0.1
done

DATA="${VORN_DATA_DIR:-$ROOT/.cache/player-data}"
refresh_packaged_content "$CONTENT/packaged" "$DATA" || exit 1
PLAYER=(dotnet "$PLAYER_DLL")
if [[ " $* " == *" --headless "* && -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  PLAYER=(xvfb-run -a -s "-screen 0 1280x1400x24" "${PLAYER[@]}")
fi
cd "$CALLER"
"${PLAYER[@]}" --platform android --packaged-dir "$CONTENT/packaged" \
  --data-dir "$DATA" --cache-dir "$ROOT/.cache/player-cache" --content-server "http://127.0.0.1:$PORT/" "$@"
