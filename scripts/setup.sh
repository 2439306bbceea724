#!/usr/bin/env bash
# Shared set-up of ./run and ./test: installs the Debian packages the app needs when they are missing and
# restores the .NET packages. Sourced, not run: it defines `step` and `fail` for the caller too.

# Where the build puts the desktop program and the content builder; every script names them through these.
APP_DIR=app/bin/Release/net10.0
CONTENT_TOOL=tools/bin/Release/net10.0/Vellumark.Content.dll

step() { printf '\n== %s\n' "$*"; }
fail() { printf '\nFAILED: %s\n' "$*" >&2; exit 1; }

# libluajit: the script machine; lua-cjson: the JSON module the scripts require ("cjson"); libmp3lame: MP3
# encoding; xvfb/xauth: a display where there is none; mesa: software GL for that display; lxgw-wenkai: the Chinese font the UI draws with; curl: an outside HTTP
# client the tests and the download benchmark check the app's servers and downloads against; xdotool: the
# tests' independent source of real clicks and key presses in the window.
APT_PACKAGES=(libluajit-5.1-2 lua-cjson libmp3lame0 xvfb xauth libgl1-mesa-dri fonts-lxgw-wenkai curl xdotool)

ensure_packages() {
  local missing=()
  for p in "${APT_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    step "installing Debian packages: ${missing[*]}"
    command -v apt-get >/dev/null || fail "apt-get not found; install ${missing[*]} by hand"
    if [ "$(id -u)" != 0 ]; then fail "installing ${missing[*]} needs root (run as root, or install them first)"; fi
    if [ -z "${VELLUMARK_APT_UPDATED:-}" ]; then
      DEBIAN_FRONTEND=noninteractive apt-get update -qq || fail "apt-get update"
      export VELLUMARK_APT_UPDATED=1
    fi
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" \
      || fail "apt-get install ${missing[*]}"
  fi
  command -v dotnet >/dev/null || fail "the .NET 10 SDK (dotnet) is not on PATH"
}

build_solution() {
  step "restoring and building"
  dotnet build Vellumark.sln -c Release -nologo -v quiet -clp:ErrorsOnly || fail "build"
}

# Packs content/ into archives and the enciphered manifest inside the app's package folder (the engine's
# default streaming-assets folder next to the program).
build_content() {
  step "building content into $APP_DIR/StreamingAssets"
  dotnet "$CONTENT_TOOL" content "$APP_DIR/StreamingAssets" \
    || fail "content build"
}
