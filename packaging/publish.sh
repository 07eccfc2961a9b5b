#!/usr/bin/env bash
# Builds the release archives a player downloads, into dist/:
#   gorivo-linux-x64.tar.gz   native (ahead-of-time compiled) build: starts at once, needs no .NET
#   gorivo-win-x64.zip        self-contained, trimmed, precompiled (ReadyToRun) build
#   gorivo-osx-x64.tar.gz     the same for Intel Macs
#   gorivo-osx-arm64.tar.gz   the same for Apple silicon
# Native builds for Windows and macOS need those systems' own linkers, so from Linux they get the best build
# that needs no linker: the runtime and the game precompiled for the target, with the just-in-time compiler
# left only for what precompiling cannot cover.
#
# Usage: packaging/publish.sh [RID ...]     (no RID: all four; e.g. packaging/publish.sh linux-x64)
# Needs the .NET SDK; the Linux build also needs clang, lld and zlib's headers (Debian: clang lld zlib1g-dev).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out="$root/dist"
work="$root/dist/.work"
rids=("$@")
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-x64 osx-arm64)

# the game's version is the VERSION file's; the archive's VERSION also names the commit it was built from
version=$(tr -d '[:space:]' < VERSION)
commit=$(git describe --always --dirty --abbrev=7 2>/dev/null || echo unknown)
packages=$(dotnet nuget locals global-packages --list | sed 's/^[^:]*: *//')

# The icon is drawn by the game's own code; a build for this machine draws it once for every archive.
icons="$work/icons"
draw_icons() {
  [ -f "$icons/gorivo.ico" ] && [ -f "$icons/gorivo.icns" ] && return
  rm -rf "$icons"
  dotnet build src/Gorivo -c Release -p:ContinuousIntegrationBuild=true -v quiet -nologo >/dev/null
  dotnet src/Gorivo/bin/Release/net10.0/Gorivo.dll --write-icons "$icons" >/dev/null
}

# the .NET runtime's own licence and notices, from the runtime pack the build used (the native build compiles in
# the ahead-of-time runtime's pack, the others carry the ordinary runtime)
runtime_notices() {
  local rid=$1 dest=$2 pack name=microsoft.netcore.app.runtime.$1
  [[ $rid == linux-* ]] && name=microsoft.netcore.app.runtime.nativeaot.$rid
  pack=$(ls -d "$packages/$name"/10.* 2>/dev/null | sort -V | tail -1)
  if [ -z "$pack" ]; then echo "no $name under $packages" >&2; exit 1; fi
  cp "$pack/LICENSE.TXT" "$dest/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-THIRD-PARTY-NOTICES.txt"
}

publish() {
  local rid=$1 stage="$work/$1/gorivo"
  rm -rf "$work/$rid"
  mkdir -p "$stage"
  echo "== $rid"
  # Reproducible: the same commit gives the same files wherever it is built (paths inside the binaries are the
  # repository's, not this machine's), from the very packages each system's build was made with: every target has
  # its own lock file beside each project, restored in locked mode once it exists.
  local lock=(-p:ContinuousIntegrationBuild=true -p:NuGetLockFilePath="packages.$rid.lock.json")
  [ -f "src/Gorivo/packages.$rid.lock.json" ] && lock+=(-p:RestoreLockedMode=true)
  case "$rid" in
    linux-*)
      dotnet publish src/Gorivo -c Release -r "$rid" -p:PublishAot=true "${lock[@]}" -o "$work/$rid/publish" -nologo
      ;;
    win-*)
      dotnet publish src/Gorivo -c Release -r "$rid" --self-contained -p:PublishTrimmed=true -p:PublishReadyToRun=true \
        -p:GorivoIcon="$icons/gorivo.ico" "${lock[@]}" -o "$work/$rid/publish" -nologo
      ;;
    *)
      dotnet publish src/Gorivo -c Release -r "$rid" --self-contained -p:PublishTrimmed=true -p:PublishReadyToRun=true \
        "${lock[@]}" -o "$work/$rid/publish" -nologo
      ;;
  esac
  # debugging symbols stay behind: players never need them, and they are bigger than the game
  (cd "$work/$rid/publish" && find . -name '*.dbg' -o -name '*.pdb' -o -name '*.dSYM' | xargs -r rm -rf)
  cp -r "$work/$rid/publish/." "$stage/"
  case "$rid" in
    linux-*)
      mv "$stage/Gorivo" "$stage/gorivo"
      cp packaging/gorivo.desktop packaging/install-desktop-entry.sh "$stage/"
      ;;
    osx-*)
      # a double-click starts an application bundle, not a loose program: the game goes into Gorivo.app
      local app="$stage/Gorivo.app"
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      find "$stage" -mindepth 1 -maxdepth 1 ! -name Gorivo.app -exec mv {} "$app/Contents/MacOS/" \;
      cp "$icons/gorivo.icns" "$app/Contents/Resources/Gorivo.icns"
      sed "s/@VERSION@/$version/g" packaging/Info.plist > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      chmod +x "$app/Contents/MacOS/Gorivo"
      ;;
  esac
  mkdir -p "$stage/icons" "$stage/LICENSES"
  cp "$icons"/gorivo-*.png "$stage/icons/"
  [[ $rid == win-* ]] && cp "$icons/gorivo.ico" "$stage/icons/"
  cp packaging/README-player.txt "$stage/README.txt"
  cp packaging/licenses/* "$stage/LICENSES/"
  runtime_notices "$rid" "$stage/LICENSES"
  printf '%s\ncommit %s\n' "$version" "$commit" > "$stage/VERSION"

  mkdir -p "$out"
  case "$rid" in
    win-*)
      rm -f "$out/gorivo-$rid.zip"
      (cd "$work/$rid" && zip -qr9 "$out/gorivo-$rid.zip" gorivo)
      ;;
    *)
      tar -C "$work/$rid" -czf "$out/gorivo-$rid.tar.gz" gorivo
      ;;
  esac
}

draw_icons
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) publish "$rid" ;;
    *) echo "unknown target '$rid' (use linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done
echo
ls -l "$out" | grep gorivo- || true
