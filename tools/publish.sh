#!/usr/bin/env bash
# Makes the game's release archives: one self-contained, trimmed folder per platform with the content, the icon
# in the usual sizes, a desktop entry and an installer for the desktop's menu, packed as
# out/publish/bolt-bubbles-VERSION-RID.tgz. Nothing in an archive refers to this checkout.
#
#   bash tools/publish.sh                      # linux-x64 and linux-arm64
#   bash tools/publish.sh linux-x64            # one platform
#   OUT=/tmp/rel bash tools/publish.sh ...     # somewhere else
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out=$(mkdir -p "${OUT:-out/publish}" && cd "${OUT:-out/publish}" && pwd)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 linux-arm64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Game/Game.csproj | head -1)
app=bolt-bubbles

for rid in "${rids[@]}"; do
  stage="$out/stage-$rid"
  dir="$stage/$app"
  rm -rf "$stage"
  mkdir -p "$dir"
  echo "publish: $rid"
  # Its own build folders (--artifacts-path), so a publish never disturbs the development build.
  # Partial trimming removes unused framework code only: the game's and the packages' assemblies stay whole,
  # because scene files reach components and fields by name.
  dotnet publish src/Game/Game.csproj -c Release -r "$rid" --self-contained true --nologo -v q \
    --artifacts-path "$out/build" -o "$dir" \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true -p:TrimmerRemoveSymbols=true \
    -p:JsonSerializerIsReflectionEnabledByDefault=true \
    -p:DebugType=none -p:GenerateDocumentationFile=false
  rm -f "$dir"/*.pdb "$dir"/*.dbg
  [ -f "$dir/content/.content-root" ] || { echo "publish: $rid: content missing from the output" >&2; exit 1; }

  mkdir -p "$dir/icons"
  cp -r tools/publish/icons/hicolor "$dir/icons/"
  cp tools/publish/bolt-bubbles.desktop tools/publish/install.sh tools/publish/uninstall.sh tools/publish/README.txt "$dir/"
  chmod +x "$dir/install.sh" "$dir/uninstall.sh" "$dir/BoltBubbles"

  archive="$out/$app-$version-$rid.tgz"
  tar -C "$stage" --owner=0 --group=0 --sort=name -czf "$archive.tmp" "$app"
  mv "$archive.tmp" "$archive"
  echo "publish: $archive ($(du -sh "$dir" | cut -f1) unpacked, $(du -h "$archive" | cut -f1) packed)"
done
