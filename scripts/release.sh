#!/usr/bin/env bash
# Makes the archives a player downloads: the game self-contained (its own .NET runtime, ReadyToRun code),
# with its assets and settings, a launcher, its icon and the licences of what it bundles.
#   scripts/release.sh                     all four: linux-x64, linux-arm64, win-x64, osx-arm64
#   scripts/release.sh linux-x64 ...       only these
# Writes out/release/SlideMerge-VERSION-RID.tar.gz (Linux) or .zip (Windows, macOS) and prints each path.
# SLIDEMERGE_RELEASE_OUT names another folder. A system whose inputs (sources, assets, settings, packaging)
# have not changed since its last archive is not built again.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
version=$(sed -n 's:.*<SlideMergeVersion>\(.*\)</SlideMergeVersion>.*:\1:p' Directory.Build.props)
[[ -n $version ]] || { echo "release.sh: no <SlideMergeVersion> in Directory.Build.props" >&2; exit 1; }
out=${SLIDEMERGE_RELEASE_OUT:-$root/out/release}
mkdir -p "$out"
out=$(cd "$out" && pwd)
rids=("$@")
((${#rids[@]})) || rids=(linux-x64 linux-arm64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case $rid in linux-x64 | linux-arm64 | win-x64 | osx-arm64) ;; *) echo "release.sh: no release for '$rid' (linux-x64, linux-arm64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
done

# Every input's path, size and time: the same fingerprint means the same archive.
inputs=$(find src assets config packaging Directory.Build.props Directory.Packages.props scripts/release.sh \
  \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' | LC_ALL=C sort | md5sum | cut -d' ' -f1)
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}

packager=packaging/SlideMerge.Packager/bin/Release/net10.0/SlideMerge.Packager.dll
packager_ready=0
packager() {
  if ((!packager_ready)); then
    dotnet build packaging/SlideMerge.Packager -c Release -nologo -v q -clp:ErrorsOnly >&2
    packager_ready=1
  fi
  dotnet "$packager" "$@"
}

for rid in "${rids[@]}"; do
  name=SlideMerge-$version-$rid
  case $rid in linux-*) archive=$out/$name.tar.gz ;; *) archive=$out/$name.zip ;; esac
  stamp=$out/.inputs-$rid
  if [[ -f $archive && -f $stamp && $(<"$stamp") == "$inputs" ]]; then
    echo "$archive"
    continue
  fi
  rm -f "$stamp" "$archive"
  stage=$out/stage/$rid
  rm -rf "$stage"
  mkdir -p "$stage"
  publish=$stage/publish
  echo "Publishing SlideMerge $version for $rid ..." >&2
  args=(-c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false
        -nologo -v q -clp:ErrorsOnly -o "$publish")
  if [[ $rid == win-* ]]; then
    # A window program (no console window beside the game); --help and --version still print into the
    # console that started it. The icon goes into the .exe for Explorer and the taskbar.
    packager icons "$stage/icons" >/dev/null
    args+=(-p:SlideMergeWindowsRelease=true "-p:SlideMergeIcon=$stage/icons/slidemerge.ico")
  fi
  dotnet publish src/SlideMerge.Desktop "${args[@]}" >&2
  [[ -d $stage/icons ]] || packager icons "$stage/icons" >/dev/null
  top=$stage/$name
  mkdir -p "$top"
  fill() { sed -e "s|@VERSION@|$version|g" -e "s|@RID@|$rid|g" "$1"; }
  case $rid in
    linux-*)
      mv "$publish" "$top/lib"
      install -m 755 packaging/linux/SlideMerge packaging/linux/install-menu-entry.sh "$top/"
      install -m 644 packaging/linux/slidemerge.desktop "$stage/icons/slidemerge.png" "$top/"
      extra=""
      if [[ ! -e $top/lib/libraylib.so ]]; then
        # Raylib-cs carries raylib for x64 only: on Arm the game loads the system's raylib 5.5.
        extra="This build uses the system's raylib 5.5 graphics library: on Debian 13 or Raspberry Pi OS\nsudo apt install libraylib550 (the game says what it looked for when it is missing)."
      fi
      # The line @EXTRA@ becomes the note above, or goes.
      fill packaging/linux/README.txt | awk -v extra="$extra" '$0 == "@EXTRA@" { if (extra != "") print extra; next } { print }' >"$top/README.txt"
      ;;
    win-*)
      mv "$publish"/* "$top/"
      # The launcher a player looks for; the program inside it still finds SlideMerge.Desktop.dll.
      mv "$top/SlideMerge.Desktop.exe" "$top/SlideMerge.exe"
      fill packaging/windows/README.txt | sed 's/$/\r/' >"$top/README.txt"
      ;;
    osx-*)
      app=$top/SlideMerge.app/Contents
      mkdir -p "$app/Resources"
      mv "$publish" "$app/MacOS"
      mv "$app/MacOS/SlideMerge.Desktop" "$app/MacOS/SlideMerge"
      fill packaging/macos/Info.plist >"$app/Info.plist"
      printf 'APPL????' >"$app/PkgInfo"
      cp "$stage/icons/slidemerge.icns" "$app/Resources/"
      fill packaging/macos/README.txt >"$top/README.txt"
      ;;
  esac
  deps=$(find "$top" -name SlideMerge.Desktop.deps.json | head -n1)
  packager notices "$deps" "$packages" packaging/licenses "$top/LICENSES" >/dev/null
  case $archive in
    *.tar.gz) tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$archive.part" "$name" ;;
    *.zip) packager zip "$top" "$archive.part" ;;
  esac
  mv "$archive.part" "$archive"
  rm -rf "$stage"
  echo "$inputs" >"$stamp"
  echo "$archive"
done
rmdir "$out/stage" 2>/dev/null || true
