#!/usr/bin/env bash
# Builds the downloadable archives into dist/:
#   field-day-<version>-linux-x64.tar.gz   (with field-day.desktop, the icons and
#                                           install-desktop-entry.sh for the application menu)
#   field-day-<version>-win-x64.zip
#   field-day-<version>-osx-arm64.tar.gz
# Each holds one folder, field-day-<version>-<runtime>/, with the self-contained game (no .NET
# needed to play), README.md, CHANGELOG.md and the third-party licences.
#
# Usage: tools/package.sh [VERSION]   (default: <Version> in Directory.Build.props; a version given
#        here is also built into the game, so the menu and --version show it)
#        RUNTIMES="linux-x64" tools/package.sh   to make only some of the archives
# Needs: dotnet (the SDK), tar, and zip or python3 for the Windows archive
# (apt-get install -y zip). The build goes to a temporary folder: the tree's bin/ and obj/ are
# left alone.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
project_version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)
version=${1:-$project_version}
[ -n "$version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
case "$version" in *[!A-Za-z0-9.+-]*) echo "package: '$version' is not a version (letters, digits, . + -)" >&2; exit 2;; esac
read -r -a runtimes <<< "${RUNTIMES:-linux-x64 win-x64 osx-arm64}"

command -v dotnet >/dev/null || { echo "package: dotnet (the .NET SDK) is not installed" >&2; exit 1; }
if command -v zip >/dev/null; then zipper=zip
elif command -v python3 >/dev/null; then zipper=python3
else zipper=""; fi

dist="$root/dist"
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
mkdir -p "$dist"
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}

native_of() {
  case "$1" in
    linux-*) echo libraylib.so ;;
    win-*) echo raylib.dll ;;
    osx-*) echo libraylib.dylib ;;
  esac
}

for rid in "${runtimes[@]}"; do
  name="field-day-$version-$rid"
  out="$stage/$name"
  echo "package: publishing $rid"
  dotnet publish "$root/desktop/FieldDay.Desktop.csproj" -c Release -r "$rid" --self-contained \
    -o "$out" --artifacts-path "$stage/artifacts" -p:Version="$version" \
    --disable-build-servers -nologo -v quiet

  native=$(native_of "$rid")
  [ -n "$native" ] && [ -f "$out/$native" ] \
    || { echo "package: the raylib library ($native) for $rid is not in the published folder" >&2; exit 1; }

  cp "$root/README.md" "$root/CHANGELOG.md" "$root/packaging/THIRD-PARTY-NOTICES.md" "$out/"
  mkdir -p "$out/licenses"
  # The runtime pack carries the .NET licence and notices; its version is the one published.
  runtime_version=$(sed -n 's/.*"version": *"\([^"]*\)".*/\1/p' "$out/FieldDay.runtimeconfig.json" | head -n 1)
  pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime_version"
  if [ -f "$pack/LICENSE.TXT" ]; then
    cp "$pack/LICENSE.TXT" "$out/licenses/dotnet-LICENSE.TXT"
    cp "$pack/THIRD-PARTY-NOTICES.TXT" "$out/licenses/dotnet-THIRD-PARTY-NOTICES.TXT"
  else
    echo "package: warning: no .NET licence files in $pack" >&2
  fi

  case "$rid" in
    linux-*)
      cp "$root/packaging/linux/field-day.desktop" "$root/packaging/linux/install-desktop-entry.sh" "$out/"
      chmod +x "$out/FieldDay" "$out/install-desktop-entry.sh"
      ;;
    osx-*)
      chmod +x "$out/FieldDay"
      ;;
  esac

  # Owner and order fixed, so the same tree packs the same way on any machine.
  case "$rid" in
    win-*)
      archive="$dist/$name.zip"
      rm -f "$archive"
      case "$zipper" in
        zip) (cd "$stage" && find "$name" -print | LC_ALL=C sort | zip -q -X -9 "$archive" -@) ;;
        python3) (cd "$stage" && python3 -m zipfile -c "$archive" "$name") ;;
        *) echo "package: neither zip nor python3 is installed (apt-get install -y zip)" >&2; exit 1 ;;
      esac
      ;;
    *)
      archive="$dist/$name.tar.gz"
      tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
      ;;
  esac
  echo "package: $(du -h "$archive" | cut -f1) $archive ($(du -sh "$out" | cut -f1) unpacked)"
  rm -rf "$out"
done
