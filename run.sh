#!/usr/bin/env bash
# Builds what is missing (player, content tool, demo content), serves the demo content on a
# loopback port and starts the player as a user would see it. Extra options go to the player.
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"
ensure_packages || exit 1
setup_audio
dotnet build app/vorn-host.csproj -c Release -nologo -v q -clp:NoSummary || exit 1
dotnet build tools/content/vorn-content.csproj -c Release -nologo -v q -clp:NoSummary || exit 1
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
dotnet app/bin/Release/net10.0/vorn-host.dll --platform android --packaged-dir "$CONTENT/packaged" \
  --data-dir "$DATA" --cache-dir "$ROOT/.cache/player-cache" --content-server "http://127.0.0.1:$PORT/" "$@"
