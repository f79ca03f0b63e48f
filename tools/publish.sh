#!/usr/bin/env bash
# Makes the player archives in dist/: tools/publish.sh [RID ...] (default: linux-x64 win-x64
# osx-x64 osx-arm64). Each holds the self-contained program (no .NET install needed), its
# content, the typeface of the interface, the window library for that platform and the
# third-party licences; Linux's adds a desktop entry and its icons, macOS's is an app bundle.
# Every archive's listing is checked before it is kept.
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
version=$(dotnet msbuild src/Pivot.Desktop/Pivot.Desktop.csproj -getProperty:Version)
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
jitter=$(sed -n 's/.*"Jitter2" Version="\([^"]*\)".*/\1/p' Directory.Packages.props)
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
fontdoc=/usr/share/doc/fonts-dejavu-core/copyright
for f in "$font" "$fontdoc" "$packages/jitter2/$jitter/LICENSE"; do
  [ -f "$f" ] || { echo "publish: $f is missing (the typeface comes from fonts-dejavu-core)" >&2; exit 1; }
done
mkdir -p dist
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) native=libraylib.so; program=pivot ;;
    win-x64) native=raylib.dll; program=pivot.exe ;;
    osx-x64|osx-arm64) native=libraylib.dylib; program=pivot ;;
    *) echo "publish: no player build for '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
  esac
  name=pivot-$version-$rid
  top=$work/$name
  # The program's folder: the app bundle's Contents/MacOS on macOS, the archive's top otherwise.
  case "$rid" in osx-*) app=$top/Pivot.app/Contents/MacOS ;; *) app=$top ;; esac
  echo "publish: $name"
  dotnet publish src/Pivot.Desktop/Pivot.Desktop.csproj -c Release -r "$rid" --self-contained \
    -p:DebugType=none -p:SatelliteResourceLanguages=en -o "$app" --nologo -v quiet
  cp -r content "$app/content"
  mkdir -p "$app/fonts" "$top/licenses"
  cp "$font" "$app/fonts/"
  cp packaging/THIRD-PARTY-NOTICES.txt "$top/licenses/"
  cp "$packages/jitter2/$jitter/LICENSE" "$top/licenses/Jitter2-LICENSE.txt"
  cp "$packages/jitter2/$jitter/THIRD-PARTY-NOTICES.txt" "$top/licenses/Jitter2-THIRD-PARTY-NOTICES.txt"
  runtime=$(ls -d "$packages/microsoft.netcore.app.runtime.$rid"/*/ | sort -V | tail -1)
  cp "$runtime/LICENSE.TXT" "$top/licenses/dotnet-LICENSE.txt"
  cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$top/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
  cp "$fontdoc" "$top/licenses/DejaVu-copyright.txt"
  case "$rid" in
    linux-x64)
      cp packaging/install-desktop-entry.sh "$top/"
      chmod +x "$top/install-desktop-entry.sh" ;;
    osx-*)
      mkdir -p "$top/Pivot.app/Contents/Resources"
      cp content/Icons/pivot.icns "$top/Pivot.app/Contents/Resources/pivot.icns"
      sed "s/@VERSION@/$version/g" packaging/Info.plist > "$top/Pivot.app/Contents/Info.plist" ;;
  esac

  case "$rid" in
    win-x64) archive=dist/$name.zip; rm -f "$archive"; (cd "$work" && zip -qr -X "$OLDPWD/$archive" "$name") ;;
    *) archive=dist/$name.tar.gz; tar -czf "$archive" -C "$work" "$name" ;;
  esac

  # The listing must hold the program, the runtime it carries, the window library, the content
  # and the licences, and nothing for a debugger.
  case "$archive" in *.zip) listing=$(unzip -Z1 "$archive") ;; *) listing=$(tar -tzf "$archive") ;; esac
  rel=${app#"$work/"}
  case "$rid" in linux-x64) coreclr=libcoreclr.so ;; win-x64) coreclr=coreclr.dll ;; *) coreclr=libcoreclr.dylib ;; esac
  for want in "$rel/$program" "$rel/$coreclr" "$rel/$native" "$rel/pivot.dll" "$rel/fonts/DejaVuSans-Bold.ttf" \
              "$rel/content/Scenes/level0.json" "$rel/content/Replays/level0.json" "$rel/content/Icons/pivot-256.png" \
              "$name/licenses/THIRD-PARTY-NOTICES.txt" "$name/licenses/dotnet-LICENSE.txt"; do
    grep -qxF "$want" <<<"$listing" || { echo "publish: $archive lacks $want" >&2; exit 1; }
  done
  if grep -q '\.pdb$' <<<"$listing"; then echo "publish: $archive holds debugging files" >&2; exit 1; fi
  grep -q '"includedFrameworks"' "$app/pivot.runtimeconfig.json" \
    || { echo "publish: $name needs an installed .NET runtime" >&2; exit 1; }
  echo "publish: $archive $(du -k "$archive" | cut -f1) KiB"
done
