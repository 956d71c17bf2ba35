# Shared set-up for run.sh and test.sh: installs missing Debian packages,
# finds dotnet and prepares the ALSA null device for machines without sound.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

ensure_packages() {
  local missing=()
  while read -r pkg; do
    [[ -z "$pkg" || "$pkg" == \#* ]] && continue
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
  done < "$ROOT/scripts/apt-packages.txt"
  if ((${#missing[@]})); then
    echo "installing: ${missing[*]}"
    local sudo=""; [[ $(id -u) -ne 0 ]] && sudo="sudo"
    export DEBIAN_FRONTEND=noninteractive
    $sudo apt-get update -qq >/dev/null || { echo "apt-get update failed" >&2; return 1; }
    $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || { echo "apt-get install failed" >&2; return 1; }
  fi
  command -v dotnet >/dev/null || { echo "dotnet SDK not found on PATH" >&2; return 1; }
}

# raylib's audio needs a device; a null ALSA device keeps it quiet on machines without one.
setup_audio() {
  if [[ ! -e /proc/asound/cards ]] || ! grep -q '[0-9]' /proc/asound/cards 2>/dev/null; then
    local conf="$ROOT/.cache/asound.conf"
    mkdir -p "$ROOT/.cache"
    printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$conf"
    export ALSA_CONFIG_PATH="$conf"
  fi
}

# Builds a project in Release, quietly: its output shows only when the build fails.
build_quietly() {
  local out
  if ! out=$(cd "$ROOT" && dotnet build "$1" -c Release -nologo -v q -clp:NoSummary 2>&1); then
    echo "$out" >&2
    return 1
  fi
}

# Publishes the player ReadyToRun (its code compiled ahead, so a start does not wait on the JIT) for
# this machine's runtime identifier; the compiler pack restores from the package registry like any
# package. Sets PLAYER_DLL to the published player.
publish_player() {
  local out rid
  rid=$(dotnet --info 2>/dev/null | sed -n 's/^ *RID: *//p' | head -n 1)
  rid=${rid:-linux-x64}
  if ! out=$(cd "$ROOT" && dotnet publish app/vorn-host.csproj -c Release -r "$rid" --self-contained false \
      -p:PublishReadyToRun=true -nologo -v q -clp:NoSummary 2>&1); then
    echo "$out" >&2
    return 1
  fi
  PLAYER_DLL="$ROOT/app/bin/Release/net10.0/$rid/publish/vorn-host.dll"
}
