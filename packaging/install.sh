#!/usr/bin/env bash
# Builds Vantix as a self-contained, precompiled (ReadyToRun) program and installs it for the
# current user, or removes it again.
#
#   packaging/install.sh                 publish for linux-x64 and install
#   packaging/install.sh install         the same
#   packaging/install.sh uninstall       remove the program, its launcher, menu entry and icons
#   packaging/install.sh publish RID DIR only publish the program folder, for linux-x64, win-x64,
#                                        osx-x64 or osx-arm64
#   packaging/install.sh package RID DIR what a player downloads, in DIR: for win-x64 a zip of a
#                                        folder with Vantix.Desktop.exe (a windowed program with
#                                        the game's icon); for osx-x64 and osx-arm64 Vantix.app
#                                        and a zip of it
#
# The arm64 builds of Linux and Windows are not offered: the window library's package carries no
# native library for them, so such a build could not open its window.
#
# Where things go (XDG base directories; the player's scores and settings are not touched):
#   program        $VANTIX_PREFIX, default ~/.local/lib/vantix
#   launcher       ~/.local/bin/vantix (a link to the program)
#   menu entry     $XDG_DATA_HOME/applications/vantix.desktop  (XDG_DATA_HOME: ~/.local/share)
#   icons          $XDG_DATA_HOME/icons/hicolor/SIZExSIZE/apps/vantix.png and scalable/apps/vantix.svg
#   AppStream      $XDG_DATA_HOME/metainfo/io.vantix.vantix.metainfo.xml (software centres)
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
project="$repo/src/Vantix.Desktop"
app_id="vantix"
metainfo_id="io.vantix.vantix"
icon_sizes=(48 64 128 256)

data_home="${XDG_DATA_HOME:-}"
# A relative XDG path is to be ignored, as the game itself does.
[[ "$data_home" == /* ]] || data_home="$HOME/.local/share"
prefix="${VANTIX_PREFIX:-$HOME/.local/lib/vantix}"
bin_dir="$HOME/.local/bin"
desktop_file="$data_home/applications/$app_id.desktop"
stage=""

say() { printf '%s\n' "$*"; }
die() { printf 'install.sh: %s\n' "$*" >&2; exit 1; }

# The builds whose window library is there (see the note at the top).
supported_rid() {
  case "$1" in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) return 0 ;;
    *) return 1 ;;
  esac
}

# The game's version, as the project file sets it.
version() {
  sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$project/Vantix.Desktop.csproj" | head -n 1
}

# Icons drawn by this machine's own build of the game (the build for another system cannot run here).
host_icon() {
  local out="$1"
  dotnet build "$project" -c Release -nologo -v quiet > /dev/null
  dotnet "$project/bin/Release/net10.0/Vantix.Desktop.dll" --write-icon "$out"
}

publish() {
  local rid="$1" out="$2"
  supported_rid "$rid" || die "no build for $rid: the window library has none for it (linux-x64, win-x64, osx-x64, osx-arm64)"
  local extra=()
  if [[ "$rid" == win-* ]]; then
    # The program file carries the icon (Explorer, the task bar); it is made before the build.
    local icon_dir
    icon_dir="$(mktemp -d "${TMPDIR:-/tmp}/vantix-icon.XXXXXX")"
    host_icon "$icon_dir/vantix.ico"
    extra+=("-p:ApplicationIcon=$icon_dir/vantix.ico")
  fi
  say "Publishing Vantix for $rid into $out"
  # Symbols are embedded in the game's own files (a crash report's stack has its line numbers);
  # no .pdb file is published.
  dotnet publish "$project" -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=embedded "${extra[@]}" -o "$out" -nologo -v quiet
  [[ -z "${icon_dir:-}" ]] || rm -rf -- "$icon_dir"
}

package() {
  local rid="$1" dir="$2"
  supported_rid "$rid" || die "no build for $rid: the window library has none for it (linux-x64, win-x64, osx-x64, osx-arm64)"
  mkdir -p -- "$dir"
  dir="$(cd -- "$dir" && pwd)"
  local name="Vantix-$(version)-$rid"
  case "$rid" in
    win-*)
      rm -rf -- "$dir/Vantix" "$dir/$name.zip"
      publish "$rid" "$dir/Vantix"
      (cd -- "$dir" && zip -q -r -9 "$name.zip" Vantix)
      say "Packaged $dir/$name.zip (unpack it and start Vantix\\Vantix.Desktop.exe)"
      ;;
    osx-*)
      local app="$dir/Vantix.app"
      rm -rf -- "$app" "$dir/$name.zip"
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p -- "$app/Contents/Resources"
      host_icon "$app/Contents/Resources/vantix.icns"
      sed "s/@VERSION@/$(version)/g" "$repo/packaging/Info.plist" > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      # zip keeps the program's execute bit, which a Mac needs to start the bundle.
      (cd -- "$dir" && zip -q -r -y -9 "$name.zip" Vantix.app)
      say "Packaged $app and $dir/$name.zip"
      ;;
    *) die "package makes the Windows and macOS downloads; on Linux use install (or publish $rid DIR)" ;;
  esac
}

# A path as one argument of a desktop entry's Exec key: double-quoted, with the characters the
# entry format reserves inside quotes escaped, then escaped again as a string value, and % doubled.
desktop_exec_quote() {
  local s="$1"
  s="${s//\\/\\\\\\\\}"
  s="${s//\"/\\\\\"}"
  s="${s//\`/\\\\\`}"
  s="${s//\$/\\\\\$}"
  s="${s//%/%%}"
  printf '"%s"' "$s"
}

install_game() {
  [[ "$(uname -s)" == Linux ]] || die "install works on Linux; use 'publish RID DIR' for other systems"
  case "$(uname -m)" in
    x86_64) rid=linux-x64 ;;
    *) die "no build for $(uname -m): the window library the game uses has a Linux build for x86-64 only" ;;
  esac
  [[ "$prefix" == /* ]] || die "VANTIX_PREFIX must be an absolute path"
  [[ "$prefix" != *$'\n'* ]] || die "the install folder's name holds a line break"
  # The install folder is replaced whole, so it must be empty, missing, or an earlier install.
  if [[ -e "$prefix" && ! -e "$prefix/Vantix.Desktop" && -n "$(ls -A -- "$prefix" 2> /dev/null)" ]]; then
    die "$prefix holds other files; choose an empty folder with VANTIX_PREFIX"
  fi

  stage="$(mktemp -d "${TMPDIR:-/tmp}/vantix-publish.XXXXXX")"
  trap 'rm -rf -- "$stage"' EXIT
  publish "$rid" "$stage/app"
  local exe="$stage/app/Vantix.Desktop"
  [[ -x "$exe" ]] || die "the build has no program file"

  for size in "${icon_sizes[@]}"; do
    "$exe" --write-icon "$stage/icons/$size.png" --icon-size "$size"
  done
  "$exe" --write-icon "$stage/icons/vantix.svg"

  # The new build replaces the old one whole: it is moved into place next to it, then swapped.
  mkdir -p -- "$(dirname -- "$prefix")"
  rm -rf -- "$prefix.new"
  cp -a -- "$stage/app" "$prefix.new"
  rm -rf -- "$prefix"
  mv -- "$prefix.new" "$prefix"

  mkdir -p -- "$bin_dir"
  ln -sfn -- "$prefix/Vantix.Desktop" "$bin_dir/$app_id"

  for size in "${icon_sizes[@]}"; do
    local dir="$data_home/icons/hicolor/${size}x${size}/apps"
    mkdir -p -- "$dir"
    cp -- "$stage/icons/$size.png" "$dir/$app_id.png"
  done
  mkdir -p -- "$data_home/icons/hicolor/scalable/apps" "$data_home/metainfo"
  cp -- "$stage/icons/vantix.svg" "$data_home/icons/hicolor/scalable/apps/$app_id.svg"
  cp -- "$repo/packaging/vantix.metainfo.xml" "$data_home/metainfo/$metainfo_id.metainfo.xml"

  mkdir -p -- "$(dirname -- "$desktop_file")"
  {
    echo "[Desktop Entry]"
    echo "Type=Application"
    echo "Version=1.1"
    echo "Name=Vantix"
    echo "GenericName=Space Shooter"
    echo "Comment=A portrait space shooter with waves, bosses and online leaderboards"
    echo "Exec=$(desktop_exec_quote "$prefix/Vantix.Desktop")"
    echo "Icon=$app_id"
    echo "Terminal=false"
    echo "Categories=Game;ArcadeGame;"
    echo "Keywords=space;shooter;arcade;shmup;"
    # The window's class (raylib names it after the title), so the running game is this entry.
    echo "StartupWMClass=Vantix"
  } > "$desktop_file.tmp"
  mv -- "$desktop_file.tmp" "$desktop_file"

  # Menus and icon themes pick the new files up by themselves; these only make it quicker.
  command -v update-desktop-database > /dev/null && update-desktop-database -q "$data_home/applications" || true
  command -v gtk-update-icon-cache > /dev/null && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2> /dev/null || true

  say "Installed Vantix in $prefix"
  say "  launcher:   $bin_dir/$app_id"
  say "  menu entry: $desktop_file"
  case ":$PATH:" in
    *":$bin_dir:"*) ;;
    *) say "  ($bin_dir is not on PATH; the menu entry works all the same)" ;;
  esac
}

uninstall_game() {
  # The launcher is removed only when it is ours.
  if [[ -L "$bin_dir/$app_id" && "$(readlink -- "$bin_dir/$app_id")" == "$prefix/Vantix.Desktop" ]]; then
    rm -f -- "$bin_dir/$app_id"
  fi
  rm -f -- "$desktop_file"
  for size in "${icon_sizes[@]}"; do
    rm -f -- "$data_home/icons/hicolor/${size}x${size}/apps/$app_id.png"
  done
  rm -f -- "$data_home/icons/hicolor/scalable/apps/$app_id.svg" "$data_home/metainfo/$metainfo_id.metainfo.xml"
  if [[ -e "$prefix/Vantix.Desktop" ]]; then
    rm -rf -- "$prefix"
  fi
  command -v update-desktop-database > /dev/null && update-desktop-database -q "$data_home/applications" 2> /dev/null || true
  say "Removed Vantix from $prefix. Scores, preferences and settings stay in $data_home/$app_id."
}

case "${1:-install}" in
  install) install_game ;;
  uninstall) uninstall_game ;;
  publish)
    [[ $# -eq 3 ]] || die "usage: install.sh publish RID DIR"
    publish "$2" "$3"
    ;;
  package)
    [[ $# -eq 3 ]] || die "usage: install.sh package RID DIR"
    package "$2" "$3"
    ;;
  -h | --help) sed -n '2,23p' "$0" | sed 's/^# \{0,1\}//' ;;
  *) die "unknown command '$1' (install, uninstall, publish RID DIR, package RID DIR)" ;;
esac
