#!/usr/bin/env bash
# Builds what is missing and starts the player.
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"
ensure_packages || exit 1
setup_audio
dotnet build app/vorn-host.csproj -c Release -nologo -v q -clp:NoSummary || exit 1
exec dotnet app/bin/Release/net10.0/vorn-host.dll "$@"
