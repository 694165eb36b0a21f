#!/usr/bin/env bash
# Builds Dunko for players, all from this machine (no downloads beyond NuGet's packages):
#   linux-x64  dist/dunko_VERSION_amd64.deb, and dist/dunko-VERSION-linux-x64.tar.gz (the folder with install.sh)
#   win-x64    dist/Dunko-VERSION-win-x64.zip (a folder with Dunko.exe)
#   osx-arm64  dist/Dunko-VERSION-osx-arm64.zip (Dunko.app), and the same for osx-x64
# The folders they are made from stay beside them, in dist/RID/.
# usage: build/package.sh [--out DIR] [RID...]   (no RID: all four)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
project=$root/src/Dunko.Desktop
out=$root/dist
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-arm64|osx-x64) rids+=("$1"); shift ;;
    *) echo "package.sh: unknown argument '$1' (--help lists them)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

version=$(dotnet msbuild "$project" -getProperty:Version -nologo)
echo "Dunko $version: ${rids[*]} into $out"

publish() { # RID FOLDER
  rm -rf "$2"
  dotnet publish "$project" -c Release -r "$1" --self-contained -o "$2" -nologo -v q
}

# The game draws its own icon; any build that runs here can write it.
icon() { # FILE (.png or .icns)
  if [ -x "$out/linux-x64/dunko/Dunko" ]; then "$out/linux-x64/dunko/Dunko" --icon "$1"
  else dotnet run -c Release --project "$project" -- --icon "$1"; fi
}

deb() { # the published linux folder
  local pub=$1 stage
  stage=$(mktemp -d)
  mkdir -p "$stage/DEBIAN" "$stage/usr/lib/dunko" "$stage/usr/bin" "$stage/usr/share/applications" \
    "$stage/usr/share/icons/hicolor/256x256/apps" "$stage/usr/share/doc/dunko"
  cp -R "$pub"/. "$stage/usr/lib/dunko/"
  # The per-user installer and its files have their places in the package instead.
  rm -f "$stage/usr/lib/dunko/install.sh" "$stage/usr/lib/dunko/dunko.desktop" "$stage/usr/lib/dunko/dunko.png"
  ln -s ../lib/dunko/Dunko "$stage/usr/bin/dunko"
  sed 's|^Exec=.*|Exec=dunko|' "$project/Packaging/dunko.desktop" > "$stage/usr/share/applications/dunko.desktop"
  cp "$pub/dunko.png" "$stage/usr/share/icons/hicolor/256x256/apps/dunko.png"
  cat > "$stage/usr/share/doc/dunko/copyright" <<EOF
Dunko $version, the ragdoll sandbox, by the Dunko developers.

It carries the .NET runtime (MIT licence, .NET Foundation and contributors), MonoGame,
SDL2 and OpenAL Soft, and the DejaVu fonts, whose licence is in /usr/lib/dunko/Fonts/LICENSE-DejaVu.txt.
EOF
  chmod -R u=rwX,go=rX "$stage"
  local size
  size=$(du -sk --exclude=DEBIAN "$stage" | cut -f1)
  sed "s/@VERSION@/$version/; s/@SIZE@/$size/" "$project/Packaging/control" > "$stage/DEBIAN/control"
  chmod 644 "$stage/DEBIAN/control"
  dpkg-deb --root-owner-group -Zxz --build "$stage" "$out/dunko_${version}_amd64.deb" >/dev/null
  rm -rf "$stage"
  echo "  $out/dunko_${version}_amd64.deb"
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64)
      publish "$rid" "$out/linux-x64/dunko"
      tar -C "$out/linux-x64" -czf "$out/dunko-$version-linux-x64.tar.gz" dunko
      echo "  $out/dunko-$version-linux-x64.tar.gz"
      deb "$out/linux-x64/dunko"
      ;;
    win-x64)
      publish "$rid" "$out/win-x64/Dunko"
      rm -f "$out/Dunko-$version-win-x64.zip"
      (cd "$out/win-x64" && zip -qr -X "$out/Dunko-$version-win-x64.zip" Dunko)
      echo "  $out/Dunko-$version-win-x64.zip"
      ;;
    osx-*)
      app=$out/$rid/Dunko.app
      rm -rf "$app"
      publish "$rid" "$app/Contents/MacOS"
      chmod 755 "$app/Contents/MacOS/Dunko"
      mkdir -p "$app/Contents/Resources"
      icon "$app/Contents/Resources/Dunko.icns"
      sed "s/@VERSION@/$version/g" "$project/Packaging/Info.plist" > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      rm -f "$out/Dunko-$version-$rid.zip"
      # zip keeps the executable bits, which macOS needs to start the bundle.
      (cd "$out/$rid" && zip -qr -X -y "$out/Dunko-$version-$rid.zip" Dunko.app)
      echo "  $out/Dunko-$version-$rid.zip"
      ;;
  esac
done
