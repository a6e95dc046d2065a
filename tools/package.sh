#!/usr/bin/env bash
# Builds self-contained PinTrail packages, which need no .NET on the player's machine, into dist/:
#   dist/PinTrail-VERSION-linux-x64.tar.gz and dist/PinTrail-VERSION-{win-x64,osx-x64,osx-arm64}.zip
# Usage: tools/package.sh [RID ...]      (default: all four)
# Each package holds the game under game/, a launcher, the licences of everything it bundles under licenses/,
# and, for Linux, install.sh, uninstall.sh and a menu entry.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
here=$repo/tools/packaging

all_rids=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
for rid in "${rids[@]}"; do
    case " ${all_rids[*]} " in *" $rid "*) ;; *) echo "package.sh: no package for '$rid' (one of: ${all_rids[*]})" >&2; exit 2 ;; esac
done

version=$(dotnet msbuild src/PinTrail/PinTrail.csproj -getProperty:Version)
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
        System.CommandLine.dll) echo System.CommandLine ;;
        Microsoft.Data.Sqlite.dll) echo Microsoft.Data.Sqlite ;;
        SQLitePCLRaw.core.dll|SQLitePCLRaw.provider.e_sqlite3.dll|SQLitePCLRaw.batteries_v2.dll) echo SQLitePCLRaw ;;
        libe_sqlite3.so|libe_sqlite3.dylib|e_sqlite3.dll) echo sqlite ;;
        *) return 1 ;;
    esac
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
    case $rid in
        win-*) cp "$here/PinTrail.cmd" "$stage/" ;;
        *) cp "$here/pintrail" "$stage/" ;;
    esac
    if [ "$rid" = linux-x64 ]; then
        cp "$here/install.sh" "$here/uninstall.sh" "$here/pintrail.desktop" "$stage/"
    fi
    sed "s/@VERSION@/$version/g; s/@RID@/$rid/g" "$here/README.txt" > "$stage/README.txt"
    find "$stage" -type d -exec chmod 755 {} +
    find "$stage" -type f -exec chmod 644 {} +
    for f in game/PinTrail game/createdump pintrail install.sh uninstall.sh; do
        if [ -e "$stage/$f" ]; then chmod 755 "$stage/$f"; fi
    done

    case $rid in
        linux-*)
            out=$dist/$name.tar.gz
            tar -C "$dist/stage" --owner=0 --group=0 --sort=name -czf "$out" "$name" ;;
        *)
            out=$dist/$name.zip
            rm -f "$out"
            (cd "$dist/stage" && zip -q -r -X "$out" "$name") ;;
    esac
    echo "package.sh: $out ($(du -k "$out" | cut -f1) KiB packed, $(du -sk "$stage" | cut -f1) KiB unpacked)"
done
