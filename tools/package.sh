#!/usr/bin/env bash
# Builds the installable packages into dist/:
#   quorvin_VERSION_amd64.deb          the game (self-contained, trimmed), menu entry, icons, quorvin:// links
#   quorvin-server_VERSION_amd64.deb   the server as a systemd service with its own user and settings file
#   quorvin-VERSION-linux-x64.tar.gz   the game, to unpack anywhere
#   quorvin-VERSION-win-x64.zip        the game for Windows
#   quorvin-VERSION-osx-arm64.zip      Quorvin.app for Apple silicon
# No .NET is needed to run any of them. Then validates the desktop entry, the AppStream metainfo and the unit.
# Needs: the .NET 10 SDK, dpkg-deb, zip, python3, desktop-file-validate, appstreamcli, systemd-analyze (optional).
# Usage: tools/package.sh [VERSION]        (default 0.1.0)
set -euo pipefail
cd "$(dirname "$0")/.."

VERSION="${1:-0.1.0}"
if ! [[ "$VERSION" =~ ^[0-9]+(\.[0-9]+)*([~+][0-9A-Za-z.]+)?$ ]]; then
  echo "VERSION must look like 1.2.3 (got '$VERSION')" >&2
  exit 2
fi
DIST=dist
WORK="$DIST/.work"
rm -rf "$WORK"
mkdir -p "$WORK"
rm -f "$DIST"/quorvin*"$VERSION"*

# The game: self-contained and trimmed. Framework assemblies are cut to what is reached; the game's own are kept
# whole (the wire JSON reads their types by reflection).
publish_game() {
  local rid=$1 out=$2 extra=${3:-}
  echo "== publishing the game for $rid"
  # shellcheck disable=SC2086
  dotnet publish src/Quorvin.Desktop -c Release -r "$rid" --self-contained -nologo -v quiet \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:JsonSerializerIsReflectionEnabledByDefault=true \
    -p:SuppressTrimAnalysisWarnings=true -p:TreatWarningsAsErrors=false -p:DebugType=none \
    -p:Version="$VERSION" $extra -o "$out" >"$WORK/publish-$rid.log" 2>&1 \
    || { tail -20 "$WORK/publish-$rid.log"; exit 1; }
  # Debugger and tracing helpers of the runtime: the game never loads them.
  rm -f "$out"/createdump "$out"/createdump.exe "$out"/*mscordaccore* "$out"/*mscordbi* \
    "$out"/libcoreclrtraceptprovider.so "$out"/*.pdb "$out"/*.dbg
}

publish_game linux-x64 "$WORK/linux-x64"
publish_game win-x64 "$WORK/win-x64"
publish_game osx-arm64 "$WORK/osx-arm64"

echo "== publishing the server"
dotnet publish src/Quorvin.Service -c Release -r linux-x64 --self-contained -nologo -v quiet \
  -p:PublishTrimmed=true -p:TrimMode=partial -p:JsonSerializerIsReflectionEnabledByDefault=true \
  -p:SuppressTrimAnalysisWarnings=true -p:TreatWarningsAsErrors=false \
  -p:DebugType=none -p:Version="$VERSION" -o "$WORK/server" >"$WORK/publish-server.log" 2>&1 \
  || { tail -20 "$WORK/publish-server.log"; exit 1; }
rm -f "$WORK/server"/createdump "$WORK/server"/*mscordaccore* "$WORK/server"/*mscordbi* \
  "$WORK/server"/libcoreclrtraceptprovider.so

DATE=$(date -u +%Y-%m-%d)
DEPENDS_RUNTIME="libc6 (>= 2.27), libgcc-s1, libstdc++6, libicu72 | libicu76 | libicu74 | libicu71 | libicu70 | libicu67, libssl3 | libssl1.1"

installed_size() { du -sk --apparent-size "$1" | cut -f1; }

# ---- the game's .deb
echo "== quorvin_${VERSION}_amd64.deb"
G="$WORK/deb-game"
mkdir -p "$G/DEBIAN" "$G/usr/lib/quorvin" "$G/usr/bin" "$G/usr/share/applications" "$G/usr/share/metainfo" \
  "$G/usr/share/doc/quorvin"
cp -a "$WORK/linux-x64/." "$G/usr/lib/quorvin/"
ln -s ../lib/quorvin/quorvin "$G/usr/bin/quorvin"
install -m 644 packaging/linux/quorvin.desktop "$G/usr/share/applications/quorvin.desktop"
for s in 48 64 128 256 512; do
  install -D -m 644 "packaging/icons/quorvin-$s.png" "$G/usr/share/icons/hicolor/${s}x${s}/apps/quorvin.png"
done
sed -e "s/@VERSION@/$VERSION/" -e "s/@DATE@/$DATE/" packaging/linux/org.quorvin.quorvin.metainfo.xml \
  >"$G/usr/share/metainfo/org.quorvin.quorvin.metainfo.xml"
install -m 644 docs/install.md "$G/usr/share/doc/quorvin/install.md"
cat >"$G/DEBIAN/control" <<CONTROL
Package: quorvin
Version: $VERSION
Architecture: amd64
Section: games
Priority: optional
Maintainer: Quorvin <packages@quorvin.org>
Installed-Size: $(installed_size "$G/usr")
Depends: $DEPENDS_RUNTIME, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1
Recommends: libasound2, xdg-utils
Homepage: https://quorvin.org/
Description: Mậu Binh, the Vietnamese 13-card game
 Each player splits 13 cards into hands of 5, 5 and 3 and is settled against
 every other player hand by hand. The game runs its own server with bots on
 the computer, or plays on a remote server. Opens quorvin:// replay links.
CONTROL
dpkg-deb --root-owner-group -Zxz --build "$G" "$DIST/quorvin_${VERSION}_amd64.deb" >/dev/null

# ---- the server's .deb
echo "== quorvin-server_${VERSION}_amd64.deb"
S="$WORK/deb-server"
mkdir -p "$S/DEBIAN" "$S/usr/lib/quorvin-server" "$S/usr/bin" "$S/usr/lib/systemd/system" "$S/usr/lib/sysusers.d" \
  "$S/etc/quorvin" "$S/usr/share/doc/quorvin-server"
cp -a "$WORK/server/." "$S/usr/lib/quorvin-server/"
ln -s ../lib/quorvin-server/quorvin-server "$S/usr/bin/quorvin-server"
install -m 644 packaging/linux/quorvin-server.service "$S/usr/lib/systemd/system/quorvin-server.service"
install -m 644 packaging/linux/quorvin-server.sysusers "$S/usr/lib/sysusers.d/quorvin-server.conf"
install -m 644 packaging/linux/server.json "$S/etc/quorvin/server.json"
install -m 644 docs/operations.md "$S/usr/share/doc/quorvin-server/operations.md"
for script in postinst prerm postrm; do install -m 755 "packaging/linux/$script" "$S/DEBIAN/$script"; done
echo "/etc/quorvin/server.json" >"$S/DEBIAN/conffiles"
cat >"$S/DEBIAN/control" <<CONTROL
Package: quorvin-server
Version: $VERSION
Architecture: amd64
Section: games
Priority: optional
Maintainer: Quorvin <packages@quorvin.org>
Installed-Size: $(installed_size "$S/usr")
Depends: $DEPENDS_RUNTIME, adduser | systemd
Homepage: https://quorvin.org/
Description: Quorvin game server for Mậu Binh
 The server the Quorvin game plays on: WebSocket sessions, accounts, tables,
 rounds and the ledger, on SQLite. Runs as the systemd service
 quorvin-server with health checks, Prometheus metrics and JSON logs.
CONTROL
dpkg-deb --root-owner-group -Zxz --build "$S" "$DIST/quorvin-server_${VERSION}_amd64.deb" >/dev/null

# ---- archives of the game
echo "== archives"
T="$WORK/tar/quorvin-$VERSION-linux-x64"
mkdir -p "$T"
cp -a "$WORK/linux-x64/." "$T/"
install -m 644 packaging/linux/quorvin.desktop packaging/icons/quorvin-256.png "$T/"
tar --owner=0 --group=0 --numeric-owner -C "$WORK/tar" -czf "$DIST/quorvin-$VERSION-linux-x64.tar.gz" "quorvin-$VERSION-linux-x64"

W="$WORK/zip/quorvin-$VERSION-win-x64"
mkdir -p "$W"
cp -a "$WORK/win-x64/." "$W/"
(cd "$WORK/zip" && zip -qr9 "../../quorvin-$VERSION-win-x64.zip" "quorvin-$VERSION-win-x64")

A="$WORK/app/Quorvin.app/Contents"
mkdir -p "$A/MacOS" "$A/Resources"
cp -a "$WORK/osx-arm64/." "$A/MacOS/"
sed "s/@VERSION@/$VERSION/g" packaging/macos/Info.plist >"$A/Info.plist"
python3 packaging/make-icns.py "$A/Resources/quorvin.icns" packaging/icons/quorvin-128.png \
  packaging/icons/quorvin-256.png packaging/icons/quorvin-512.png
(cd "$WORK/app" && zip -qry9 "../../quorvin-$VERSION-osx-arm64.zip" Quorvin.app)

# ---- checks
echo "== desktop-file-validate"
desktop-file-validate "$G/usr/share/applications/quorvin.desktop" && echo "quorvin.desktop: clean"
echo "== appstreamcli validate"
appstreamcli validate --no-net --pedantic --explain "$G/usr/share/metainfo/org.quorvin.quorvin.metainfo.xml"
if command -v systemd-analyze >/dev/null 2>&1; then
  echo "== systemd-analyze security (lower is safer)"
  systemd-analyze security --offline=yes --root="$S" quorvin-server.service 2>/dev/null | tail -1 || true
fi
python3 - "$DIST/quorvin-$VERSION-osx-arm64.zip" "$WORK/win-x64/quorvin.exe" <<'PY'
import struct, sys, zipfile
z = zipfile.ZipFile(sys.argv[1])
for name in ("Info.plist", "Resources/quorvin.icns", "MacOS/assets/ui/logo.png"):
    z.getinfo("Quorvin.app/Contents/" + name)
exe = z.getinfo("Quorvin.app/Contents/MacOS/quorvin")
assert (exe.external_attr >> 16) & 0o111, "the app's executable lost its x bit"
macho = z.read(exe)
magic, cpu, _, _, ncmds = struct.unpack("<IiiII", macho[:20])
assert magic == 0xFEEDFACF and cpu == 0x0100000C, "not an arm64 Mach-O executable"
off, cmds = 32, set()
for _ in range(ncmds):
    cmd, size = struct.unpack("<II", macho[off:off + 8])
    cmds.add(cmd)
    off += size
assert 0x1D in cmds, "the executable carries no code signature (Apple silicon refuses to start it)"
print("Quorvin.app: Info.plist, icon, assets, arm64 executable with its ad-hoc signature")
pe = open(sys.argv[2], "rb").read()
opt = struct.unpack("<I", pe[0x3C:0x40])[0] + 24
assert struct.unpack("<H", pe[opt + 68:opt + 70])[0] == 2, "quorvin.exe would open a console window"
print("quorvin.exe: windowed (GUI subsystem)")
PY

echo "== packages"
(cd "$DIST" && ls -l --block-size=K quorvin*"$VERSION"* | awk '{print $5, $9}')
echo "unpacked game: $(du -sh "$WORK/linux-x64" | cut -f1), server: $(du -sh "$WORK/server" | cut -f1)"
