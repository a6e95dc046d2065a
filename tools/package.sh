#!/usr/bin/env bash
# Builds self-contained PinTrail packages, which need no .NET on the player's machine, into dist/:
#   dist/PinTrail-VERSION-linux-x64.tar.gz, dist/pintrail_VERSION_amd64.deb and
#   dist/PinTrail-VERSION-{win-x64,osx-x64,osx-arm64}.zip, with dist/SHA256SUMS over all of them.
# Usage: tools/package.sh [RID ...]      (default: all four)
# Each package holds the game under game/, a launcher, LICENSE, the licences of everything it bundles under
# licenses/, and, for Linux, install.sh, uninstall.sh, a menu entry and AppStream metadata.
# The same commit gives the same bytes: file times come from SOURCE_DATE_EPOCH (default: the commit's time),
# the build's own paths are mapped away, and archives are written in name order with fixed owners.
# PINTRAIL_RELEASE_URL: where the release's files are published; the AppStream screenshots are named under it.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
here=$repo/tools/packaging

all_rids=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
case " ${rids[*]} " in
    *" linux-x64 "*)
        for tool in dpkg-deb strip; do
            command -v $tool >/dev/null || { echo "package.sh: the .deb needs $tool (apt-get install dpkg binutils)" >&2; exit 2; }
        done ;;
esac
for rid in "${rids[@]}"; do
    case " ${all_rids[*]} " in *" $rid "*) ;; *) echo "package.sh: no package for '$rid' (one of: ${all_rids[*]})" >&2; exit 2 ;; esac
done

version=$(dotnet msbuild src/PinTrail/PinTrail.csproj -getProperty:Version)
if [ -z "${SOURCE_DATE_EPOCH:-}" ]; then
    SOURCE_DATE_EPOCH=$(git log -1 --format=%ct 2>/dev/null || true)
    [ -n "$SOURCE_DATE_EPOCH" ] || { echo "package.sh: set SOURCE_DATE_EPOCH (no git history here to take it from)" >&2; exit 2; }
fi
export SOURCE_DATE_EPOCH
export TZ=UTC
release_date=$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)
release_url=${PINTRAIL_RELEASE_URL:-}
release_url=${release_url%/}
jitter_version=$(sed -n 's/.*Include="Jitter2" Version="\([^"]*\)".*/\1/p' Directory.Packages.props)
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
dist=$repo/dist
build=$dist/.build
# A fresh build each time: the trimmer's incremental check does not see a change of trimming options.
rm -rf "$build"
mkdir -p "$dist"

# Choices for the packages only, measured in docs/packaging.md: ReadyToRun code starts the game faster, and
# trimming the .NET libraries halves the download. Full trimming would also cut the members of the game's own
# types that scenes set by reflection, so only the libraries that declare themselves trimmable are trimmed; the
# analyser's warnings about that reflection stay warnings, since the game's assemblies are kept whole.
trim_mode=${PINTRAIL_TRIM_MODE:-partial}
# No globalization setting in the runtime's configuration, so that the launcher's fallback for a machine without
# ICU (DOTNET_SYSTEM_GLOBALIZATION_INVARIANT) takes effect; with ICU the game runs as it does from source.
publish_props=(-p:PublishReadyToRun="${PINTRAIL_READY_TO_RUN:-true}" -p:InvariantGlobalization=)
# Source paths in the DLLs and PDBs become /_/..., so where the repository was cloned leaves no trace.
publish_props+=(-p:ContinuousIntegrationBuild=true -p:Deterministic=true)
if [ "$trim_mode" != none ]; then
    publish_props+=(-p:PublishTrimmed=true -p:TrimMode="$trim_mode" "-p:WarningsNotAsErrors=IL2062%3BIL2067%3BIL2070%3BIL2075")
fi

# Where each bundled file's licence is, for the files that are not .NET's own.
licence_of() {
    case $1 in
        PinTrail|PinTrail.exe|PinTrail.dll|PinTrail.pdb|PinTrail.Platform.dll|PinTrail.Platform.pdb|PinTrail.deps.json|PinTrail.runtimeconfig.json) echo "" ;;
        Jitter2.dll) echo Jitter2 ;;
        Raylib-cs.dll) echo Raylib-cs ;;
        libraylib.so|libraylib.dylib|raylib.dll) echo raylib ;;
        StbImageSharp.dll) echo StbImageSharp ;;
        HarfBuzzSharp.dll) echo HarfBuzzSharp ;;
        libHarfBuzzSharp.so|libHarfBuzzSharp.dylib|libHarfBuzzSharp.dll|libHarfBuzzSharp.pdb) echo harfbuzz ;;
        System.CommandLine.dll) echo System.CommandLine ;;
        Microsoft.Data.Sqlite.dll) echo Microsoft.Data.Sqlite ;;
        SQLitePCLRaw.core.dll|SQLitePCLRaw.provider.e_sqlite3.dll|SQLitePCLRaw.batteries_v2.dll) echo SQLitePCLRaw ;;
        libe_sqlite3.so|libe_sqlite3.dylib|e_sqlite3.dll) echo sqlite ;;
        *) return 1 ;;
    esac
}

appstream_id=org.pintrail.PinTrail
# The AppStream screenshots: a picture of docs/screenshots and its caption.
screenshots=("menu.png|The menu over the lane" "play.png|Steering the ball down the lane" "classic.png|The classic ten-frame game" "stats.png|Statistics of the games played")

# The AppStream metadata; its screenshots need web addresses, so they are listed only when the release has one.
metainfo() {
    local shots=""
    if [ -n "$release_url" ]; then
        shots="  <screenshots>"$'\n'
        local first=1 shot
        for shot in "${screenshots[@]}"; do
            if [ $first = 1 ]; then shots+="    <screenshot type=\"default\">"$'\n'; else shots+="    <screenshot>"$'\n'; fi
            shots+="      <caption>${shot#*|}</caption>"$'\n'
            shots+="      <image>$release_url/screenshots/${shot%%|*}</image>"$'\n'
            shots+="    </screenshot>"$'\n'
            first=0
        done
        shots+="  </screenshots>"$'\n'
    else
        echo "package.sh: no PINTRAIL_RELEASE_URL, so the AppStream metadata lists no screenshots" >&2
    fi
    SHOTS=$shots awk -v version="$version" -v date="$release_date" \
        '{ if ($0 == "@SCREENSHOTS@") printf "%s", ENVIRON["SHOTS"]; else { gsub("@VERSION@", version); gsub("@DATE@", date); print } }' \
        "$here/$appstream_id.metainfo.xml" > "$1"
}

# The Debian package: the Linux package's files in /usr/lib/pintrail, the command in /usr/games, the menu entry,
# icons and AppStream metadata where the desktop looks for them. dpkg's triggers refresh the menu and icon caches.
build_deb() {
    local stage=$1 root=$dist/deb/pintrail deb=$dist/pintrail_${version}_amd64.deb
    rm -rf "$dist/deb"
    mkdir -p "$root/DEBIAN" "$root/usr/lib/pintrail" "$root/usr/games" "$root/usr/share/applications" \
        "$root/usr/share/metainfo" "$root/usr/share/doc/pintrail" "$root/usr/share/man/man6" "$root/usr/share/lintian/overrides"
    cp -R "$stage/game" "$stage/pintrail" "$stage/VERSION" "$root/usr/lib/pintrail/"
    cp -R "$stage/licenses" "$root/usr/share/doc/pintrail/licenses"
    # Debian ships native libraries without their symbol tables; the tarball keeps them as NuGet gave them.
    strip --strip-unneeded "$root/usr/lib/pintrail/game/libraylib.so" "$root/usr/lib/pintrail/game/libe_sqlite3.so" \
        "$root/usr/lib/pintrail/game/libHarfBuzzSharp.so"
    ln -s ../lib/pintrail/pintrail "$root/usr/games/pintrail"
    sed 's|^Exec=.*|Exec=/usr/games/pintrail|' "$here/pintrail.desktop" > "$root/usr/share/applications/pintrail.desktop"
    local s
    for s in 16 24 32 48 64 128 256 512; do
        mkdir -p "$root/usr/share/icons/hicolor/${s}x$s/apps"
        cp "$stage/game/assets/icon/pintrail-$s.png" "$root/usr/share/icons/hicolor/${s}x$s/apps/pintrail.png"
    done
    cp "$stage/$appstream_id.metainfo.xml" "$root/usr/share/metainfo/"
    cp "$here/deb/copyright" "$root/usr/share/doc/pintrail/copyright"
    cp "$here/deb/lintian-overrides" "$root/usr/share/lintian/overrides/pintrail"
    sed "s/@VERSION@/$version/" "$here/deb/pintrail.6" | gzip -9 -n > "$root/usr/share/man/man6/pintrail.6.gz"
    {
        printf 'pintrail (%s) unstable; urgency=medium\n\n' "$version"
        printf '  * PinTrail %s; what changed is in the game'"'"'s CHANGELOG.md.\n\n' "$version"
        printf ' -- %s  %s\n' "$(sed -n 's/^Maintainer: //p' "$here/deb/control")" "$(date -u -R -d "@$SOURCE_DATE_EPOCH")"
    } | gzip -9 -n > "$root/usr/share/doc/pintrail/changelog.gz"
    find "$root" -type d -exec chmod 755 {} +
    find "$root/usr/share" -type f -exec chmod 644 {} +
    sed "s/@VERSION@/$version/; s/@SIZE@/$(du -sk --exclude=DEBIAN "$root" | cut -f1)/" "$here/deb/control" > "$root/DEBIAN/control"
    (cd "$root" && find usr -type f | LC_ALL=C sort | xargs md5sum > DEBIAN/md5sums)
    chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
    find "$root" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
    dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
    echo "package.sh: $deb ($(du -k "$deb" | cut -f1) KiB)"
}

for rid in "${rids[@]}"; do
    name=PinTrail-$version-$rid
    stage=$dist/stage/$name
    echo "package.sh: $name"
    rm -rf "$stage"
    mkdir -p "$stage/licenses"
    dotnet publish src/PinTrail/PinTrail.csproj -c Release -r "$rid" --self-contained true \
        --artifacts-path "$build" -o "$stage/game" -nologo -v:q "${publish_props[@]}"

    runtime_version=$(grep -o "runtimepack.Microsoft.NETCore.App.Runtime.$rid/[0-9A-Za-z.-]*" "$stage/game/PinTrail.deps.json" | head -n 1 | cut -d/ -f2)
    runtime_pack=$packages/microsoft.netcore.app.runtime.$rid/$runtime_version
    [ -d "$runtime_pack" ] || { echo "package.sh: the .NET runtime pack for $rid is not in $packages" >&2; exit 1; }

    # Every file bundled must have its licence in the package: .NET's own files by the runtime pack's list.
    unknown=()
    while IFS= read -r f; do
        base=${f##*/}
        if lic=$(licence_of "$base"); then
            if [ -n "$lic" ] && [ -e "$here/licenses/$lic.txt" ]; then cp "$here/licenses/$lic.txt" "$stage/licenses/"; fi
        elif [ -e "$runtime_pack/runtimes/$rid/lib/net10.0/$base" ] || [ -e "$runtime_pack/runtimes/$rid/native/$base" ]; then
            :
        else
            unknown+=("$f")
        fi
    done < <(cd "$stage/game" && find . -path ./assets -prune -o -type f -print | sed 's|^\./||' | grep -v '^[a-zA-Z-]*/System.CommandLine.resources.dll$')
    if [ ${#unknown[@]} -gt 0 ]; then
        echo "package.sh: no licence known for: ${unknown[*]} (add it to tools/packaging/licenses and licence_of)" >&2
        exit 1
    fi
    cp "$runtime_pack/LICENSE.TXT" "$stage/licenses/dotnet-runtime.txt"
    cp "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-runtime-third-party-notices.txt"
    cp "$packages/jitter2/$jitter_version/LICENSE" "$stage/licenses/Jitter2.txt"
    cp "$packages/jitter2/$jitter_version/THIRD-PARTY-NOTICES.txt" "$stage/licenses/Jitter2-third-party-notices.txt"
    for f in "$stage"/game/assets/fonts/LICENSE-*.txt; do cp "$f" "$stage/licenses/font-${f##*/LICENSE-}"; done

    printf '%s\n' "$version" > "$stage/VERSION"
    cp LICENSE "$stage/LICENSE"
    case $rid in
        win-*) cp "$here/PinTrail.cmd" "$here/install.ps1" "$here/uninstall.ps1" "$stage/" ;;
        *) cp "$here/pintrail" "$stage/" ;;
    esac
    if [ "$rid" = linux-x64 ]; then
        cp "$here/install.sh" "$here/uninstall.sh" "$here/pintrail.desktop" "$stage/"
        metainfo "$stage/$appstream_id.metainfo.xml"
    fi
    sed "s/@VERSION@/$version/g; s/@RID@/$rid/g" "$here/README.txt" > "$stage/README.txt"
    find "$stage" -type d -exec chmod 755 {} +
    find "$stage" -type f -exec chmod 644 {} +
    for f in game/PinTrail game/createdump pintrail install.sh uninstall.sh; do
        if [ -e "$stage/$f" ]; then chmod 755 "$stage/$f"; fi
    done
    find "$stage" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +

    case $rid in
        linux-*)
            out=$dist/$name.tar.gz
            tar -C "$dist/stage" --sort=name --mtime="@$SOURCE_DATE_EPOCH" --owner=0 --group=0 --numeric-owner \
                --format=gnu -cf - "$name" | gzip -9 -n > "$out" ;;
        *)
            out=$dist/$name.zip
            rm -f "$out"
            (cd "$dist/stage" && find "$name" | LC_ALL=C sort | zip -q -X -D -@ "$out") ;;
    esac
    echo "package.sh: $out ($(du -k "$out" | cut -f1) KiB packed, $(du -sk "$stage" | cut -f1) KiB unpacked)"
    if [ "$rid" = linux-x64 ]; then build_deb "$stage"; fi
done

# Checksums of every package of this version in dist/, those built before in the same folder too.
(cd "$dist" && find . -maxdepth 1 -type f \( -name "PinTrail-$version-*" -o -name "pintrail_${version}_*.deb" \) -printf '%f\n' \
    | LC_ALL=C sort | xargs -r sha256sum > SHA256SUMS)
if [ -n "$release_url" ]; then
    mkdir -p "$dist/screenshots"
    for shot in "${screenshots[@]}"; do cp "docs/screenshots/${shot%%|*}" "$dist/screenshots/"; done
    echo "package.sh: dist/screenshots/ goes to $release_url/screenshots/ with the packages"
fi
echo "package.sh: $dist/SHA256SUMS"
cat "$dist/SHA256SUMS"
