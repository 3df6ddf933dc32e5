#!/usr/bin/env bash
# Builds the player's archives: scripts/release.sh VERSION [RUNTIME...]
#   VERSION   must be the version in Directory.Build.props (the one place it is kept)
#   RUNTIME   linux-x64, win-x64, osx-arm64, osx-x64 (default: all four)
# Writes artifacts/release/quellmoor-VERSION-RUNTIME.tar.xz (.zip for Windows); RELEASE_OUT moves it.
# Each is self-contained (no .NET to install) and ReadyToRun, with the game's embedded service, a
# player's READ-ME, the licence notices and, for Linux, a desktop entry and icons.
set -euo pipefail
cd "$(dirname "$0")/.."

die() { echo "release.sh: $*" >&2; exit 1; }

version=${1:-}
[[ -n $version ]] || die "usage: scripts/release.sh VERSION [linux-x64|win-x64|osx-arm64|osx-x64 ...]"
shift
runtimes=("$@")
[[ ${#runtimes[@]} -gt 0 ]] || runtimes=(linux-x64 win-x64 osx-arm64 osx-x64)
for rid in "${runtimes[@]}"; do
    case $rid in linux-x64 | win-x64 | osx-arm64 | osx-x64) ;; *) die "no release for '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" ;; esac
done

built=$(dotnet msbuild src/Quellmoor/Quellmoor.csproj -nologo -getProperty:Version)
[[ $version == "$built" ]] || die "version $version is not the one in Directory.Build.props ($built): change it there first"

out=$(mkdir -p "${RELEASE_OUT:-artifacts/release}" && cd "${RELEASE_OUT:-artifacts/release}" && pwd)
work="$out/work"
rm -rf "$work"
mkdir -p "$work"

# The icon, drawn by the game's own art code, for the Windows executable and the Linux desktop entry.
dotnet build src/Quellmoor -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet src/Quellmoor/bin/Release/net10.0/Quellmoor.dll --write-icon "$work/icons" >/dev/null

packs=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')

for rid in "${runtimes[@]}"; do
    name="quellmoor-$version-$rid"
    dir="$work/$name"
    # On a Mac the game is an application bundle, so Finder starts it with a double-click and shows its icon.
    bin=$dir
    [[ $rid == osx-* ]] && bin="$dir/Quellmoor.app/Contents/MacOS"
    echo "release.sh: $name"
    # Precompiled code left from a build with other settings (a composite image, say) would be bundled as it is.
    rm -rf "src/Quellmoor/obj/Release/net10.0/$rid/R2R"
    dotnet publish src/Quellmoor -p:PublishProfile=release -r "$rid" -p:ApplicationIcon="$work/icons/quellmoor.ico" \
        -o "$bin" -nologo -v quiet -clp:ErrorsOnly
    # The debugger's and tracer's libraries and the web UI components stay out already (the publish
    # profile); what remains of the runtime is what the game, its window and its embedded service load.
    # What only a crash dump needs, and the start files of the service's own program (the
    # game runs it inside itself; the standalone service is published on its own, see docs/service).
    rm -f "$bin"/createdump "$bin"/createdump.exe "$bin"/*.pdb "$bin"/*.dbg
    rm -f "$bin"/Quellmoor.Service "$bin"/Quellmoor.Service.exe "$bin"/Quellmoor.Service.deps.json "$bin"/Quellmoor.Service.runtimeconfig.json

    sed "s/@VERSION@/$version/" docs/release/README.txt > "$dir/README.txt"
    cp docs/release/THIRD-PARTY-NOTICES.txt "$dir/"
    # The runtime's own notices, from the runtime packs this build used.
    # The program file carries its dependency manifest inside, as plain text.
    exe="$bin/Quellmoor"; [[ $rid == win-* ]] && exe="$bin/Quellmoor.exe"
    runtime=$(grep -a -o "\"runtimepack.Microsoft.NETCore.App.Runtime.$rid/[^\"]*\"" "$exe" | head -1 | sed 's/.*\///; s/"//')
    [[ -n $runtime ]] || die "$rid: no runtime pack named in the program's dependency manifest (not self-contained?)"
    cp "$packs/microsoft.netcore.app.runtime.$rid/$runtime/LICENSE.TXT" "$dir/dotnet-LICENSE.txt"
    cp "$packs/microsoft.netcore.app.runtime.$rid/$runtime/THIRD-PARTY-NOTICES.TXT" "$dir/dotnet-THIRD-PARTY-NOTICES.txt"
    aspnet=$(ls -d "$packs/microsoft.aspnetcore.app.runtime.$rid"/*/ | sort -V | tail -1)
    cp "$aspnet/LICENSE.txt" "$dir/aspnetcore-LICENSE.txt"
    cp "$aspnet/THIRD-PARTY-NOTICES.TXT" "$dir/aspnetcore-THIRD-PARTY-NOTICES.txt"
    # Readable by everyone who unpacks it, whatever mode the packs' copies had.
    find "$dir" -name "*.txt" -exec chmod 644 {} +

    case $rid in
        win-*)
            # The compiler names the version resource after the assembly (Quellmoor.dll); the player's file is
            # the executable. Same length in UTF-16, so the resource's layout stays as it is. Only the
            # first of each: the program's own resource comes before the assemblies bundled after it.
            LC_ALL=C perl -0777 -pi -e '
                my $dll = join("\0", split(//, "Quellmoor.dll")) . "\0";
                my $exe = join("\0", split(//, "Quellmoor.exe")) . "\0";
                for my $key ("OriginalFilename", "InternalName") {
                    my $k = join("\0", split(//, $key)) . "\0";
                    s/(\Q$k\E(?:\0\0)+)\Q$dll\E/$1$exe/ or die "no $key in the version resource\n";
                }' "$bin/Quellmoor.exe"
            ;;
        linux-*)
            cp docs/release/quellmoor.desktop docs/release/install-desktop-entry.sh "$dir/"
            for f in "$work"/icons/quellmoor-*.png; do
                size=${f##*-}; size=${size%.png}
                mkdir -p "$dir/icons/hicolor/${size}x${size}/apps"
                cp "$f" "$dir/icons/hicolor/${size}x${size}/apps/quellmoor.png"
            done
            ;;
        osx-*)
            mkdir -p "$dir/Quellmoor.app/Contents/Resources"
            cp "$work/icons/quellmoor.icns" "$dir/Quellmoor.app/Contents/Resources/"
            sed "s/@VERSION@/$version/g" docs/release/Info.plist > "$dir/Quellmoor.app/Contents/Info.plist"
            ;;
    esac

    rm -f "$out/$name".tar.xz "$out/$name".zip
    if [[ $rid == win-* ]]; then
        (cd "$work" && zip -q -9 -r "$out/$name.zip" "$name")
    else
        # xz packs the runtime a third smaller than gzip; every desktop's archive tool opens it.
        tar -C "$work" --owner=0 --group=0 -cf - "$name" | xz -T0 -6 > "$out/$name.tar.xz"
    fi
done
rm -rf "$work"
# A player (or a packager) checks a download against these: sha256sum -c SHA256SUMS --ignore-missing
(cd "$out" && shopt -s nullglob && archives=(quellmoor-"$version"-*.tar.xz quellmoor-"$version"-*.zip) && sha256sum "${archives[@]}" > SHA256SUMS)
ls -l "$out"/quellmoor-"$version"-* | awk '{ printf "%s %.1f MB\n", $NF, $5 / 1048576 }'
