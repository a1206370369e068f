#!/usr/bin/env bash
# Installs the Debian packages the app needs, and with --tests those its tests need too; does nothing
# when all are present.
set -euo pipefail

tests=false
[ "${1:-}" = "--tests" ] && tests=true

packages=(
  libgl1 libglx-mesa0 libgl1-mesa-dri          # GL through Mesa (software rendering without a GPU)
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6   # what the window library opens
  xvfb xauth                                   # running without a display
  libturbojpeg0                                # JPEG decoding and encoding
  fontconfig fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji   # the UI's text: Latin, Greek, Cyrillic, CJK, colour emoji
  fonts-material-design-icons-iconfont         # the UI's icons, drawn as glyphs
)
if $tests; then
  packages+=(postgresql)                       # the content service's store tests (tools/test-postgres.sh)
fi

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "ok installed" || missing+=("$p")
done

if ((${#missing[@]})); then
  echo "Installing: ${missing[*]}"
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

# test-postgres.sh runs initdb and pg_ctl from the newest /usr/lib/postgresql/VERSION/bin; the package's
# own cluster ("main", port 5432), whether or not it was started, is not used.
if $tests && ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
  echo "postgresql is installed but no /usr/lib/postgresql/*/bin/initdb was found." >&2
  exit 1
fi

if ! command -v dotnet >/dev/null || ! dotnet --list-sdks | grep -q '^10\.'; then
  echo "The .NET 10 SDK is needed (dotnet on PATH); Debian's own archive does not carry it." >&2
  exit 1
fi
