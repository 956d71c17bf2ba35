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

# A rebuild of the content keeps its versions, so the player would go on with what it unpacked
# before. A stamp of the packaged listings (they hold every file's digest) is kept in the data
# folder; when it differs, the packaged packages' installed listings and folders go, as deleting
# an app removes them, and the player unpacks them anew at its start. data.db and preferences.json
# (the child's progress) stay, and so do packages downloaded from the server.
refresh_packaged_content() {
  local packaged="$1" data="$2" stamp listing name
  stamp=$(cd "$packaged" && find . -type f \( -name '*.txt' -o -name config.json \) -print0 \
    | LC_ALL=C sort -z | xargs -0 md5sum | md5sum | cut -d' ' -f1) || return 1
  if [[ -f "$data/mainapp.txt" && "$(cat "$data/packaged-content.stamp" 2>/dev/null)" != "$stamp" ]]; then
    for listing in "$packaged"/*.txt "$packaged"/*/*.txt; do
      [[ -f "$listing" ]] || continue
      name=$(basename "$listing" .txt)
      rm -rf "${data:?}/$name.txt" "${data:?}/$name" "${data:?}/${name}raw"
    done
    echo "the content changed since the last run: the player installs it anew (data.db and preferences.json stay)"
  fi
  mkdir -p "$data" && printf '%s\n' "$stamp" > "$data/packaged-content.stamp"
}
