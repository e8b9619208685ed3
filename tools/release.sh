#!/usr/bin/env bash
# Self-contained release builds of the game into artifacts/: one archive per platform with the game, its content
# and the licences of what it ships; the Linux one also with a desktop entry and the game's icon, the macOS one as
# an application bundle (CrystalKeep.app) with that icon.
#   bash tools/release.sh                 # linux-x64, win-x64 and osx-arm64
#   bash tools/release.sh linux-x64       # only the platforms named
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version=$(git describe --tags --always --dirty 2>/dev/null || echo dev)
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
out="$root/artifacts"
stage="$out/stage"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rm -rf "$stage"
mkdir -p "$stage"

# The icon is painted by the game's own art code; it needs no window.
icon="$stage/crystalkeep.png"
dotnet run -c Release --project src/CrystalKeep.Desktop -v quiet -- --write-icon "$icon"

newest() { ls -d "$1"/*/ 2>/dev/null | sort -V | tail -n 1; }

licences() {
  local dir="$1/licenses" rid="$2"
  mkdir -p "$dir"
  cp packaging/licenses/*.txt "$dir/"
  # Texts as the packages ship them.
  local p
  p=$(newest "$packages/monogame.library.sdl") && cp "$p/LICENSE.txt" "$dir/SDL2-zlib.txt"
  p=$(newest "$packages/monogame.library.openal") && cp "$p/LICENSE" "$dir/OpenAL-Soft-parts-BSD-3-Clause.txt"
  p=$(newest "$packages/nvorbis") && cp "$p/LICENSE" "$dir/NVorbis-MIT.txt"
  p=$(newest "$packages/microsoft.netcore.app.runtime.$rid") && {
    cp "$p/LICENSE.TXT" "$dir/dotnet-runtime-MIT.txt"
    cp "$p/THIRD-PARTY-NOTICES.TXT" "$dir/dotnet-runtime-third-party-notices.txt"
  }
  for f in SDL2-zlib.txt OpenAL-Soft-parts-BSD-3-Clause.txt NVorbis-MIT.txt dotnet-runtime-MIT.txt; do
    [ -s "$dir/$f" ] || { echo "release: the licence $f was not found in the NuGet packages under $packages" >&2; exit 1; }
  done
}

for rid in "${rids[@]}"; do
  name="CrystalKeep-$version-$rid"
  dir="$stage/$name"
  echo "release: $rid"
  # On macOS the game is an application bundle: the program in Contents/MacOS, the icon in Contents/Resources.
  game="$dir"
  case "$rid" in osx-*) game="$dir/CrystalKeep.app/Contents/MacOS" ;; esac
  dotnet publish src/CrystalKeep.Desktop -c Release -r "$rid" --self-contained -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$game" -v quiet
  [ -f "$game/content/links.json" ] || { echo "release: content/links.json is missing from the $rid build" >&2; exit 1; }
  licences "$dir" "$rid"
  cp packaging/README-release.txt "$dir/README.txt"
  cp "$icon" "$dir/crystalkeep.png"
  rm -f "$out/$name".*
  case "$rid" in
    linux-*)
      cp packaging/crystalkeep.desktop packaging/install-desktop-entry.sh "$dir/"
      chmod +x "$dir/CrystalKeep.Desktop" "$dir/install-desktop-entry.sh"
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      echo "release: artifacts/$name.tar.gz" ;;
    osx-*)
      mkdir -p "$dir/CrystalKeep.app/Contents/Resources"
      sed "s|@VERSION@|$version|" packaging/Info.plist > "$dir/CrystalKeep.app/Contents/Info.plist"
      dotnet run -c Release --project src/CrystalKeep.Desktop -v quiet -- --write-icon "$dir/CrystalKeep.app/Contents/Resources/crystalkeep.icns"
      chmod +x "$game/CrystalKeep.Desktop"
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      echo "release: artifacts/$name.tar.gz" ;;
    win-*)
      if command -v zip >/dev/null 2>&1; then
        (cd "$stage" && zip -qr "$out/$name.zip" "$name")
      else
        (cd "$stage" && python3 -m zipfile -c "$out/$name.zip" "$name")
      fi
      echo "release: artifacts/$name.zip" ;;
  esac
done
rm -rf "$stage"
