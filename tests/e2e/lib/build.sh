# shellcheck shell=bash
# The executable the checks run, published once per state of the sources and kept in a cache that every check
# (and every later run on the same sources) reuses.
#
#   game_build [r2r|jit]   prints the path of the build (Release; r2r: ReadyToRun, the default, falling back to
#                          a plain build when ReadyToRun cannot be had; jit: compiled on first use, as
#                          `dotnet run` makes it); builds it first when the cache has none for these sources
#   ensure_game NAME       uses $GAME when it is set, else game_build r2r; exports GAME. Needs ROOT (and OUT for
#                          the failure line's log)
#   E2E_CACHE=DIR          where the builds are kept (default /tmp/gallop-e2e-build.UID)

# A digest of everything a publish reads: the sources (tracked and new files, edits included) and the root's
# build settings. Outside a git checkout, every file under src.
game_sources_key() {
    (
        cd "$ROOT" || exit 1
        if git rev-parse --is-inside-work-tree >/dev/null 2>&1; then
            git ls-files -co --exclude-standard -- src '*.props' '*.targets' 'BannedSymbols*.txt' global.json NuGet.config nuget.config
        else
            find src -type f -not -path '*/bin/*' -not -path '*/obj/*'
        fi | LC_ALL=C sort | while IFS= read -r f; do
            [ -f "$f" ] && printf '%s %s\n' "$(sha1sum <"$f" | cut -c1-40)" "$f"
        done | sha1sum | cut -c1-16
    )
}

game_build() {
    local kind=${1:-r2r} cache key dir log
    cache=${E2E_CACHE:-/tmp/gallop-e2e-build.$(id -u)}
    key=$(game_sources_key) || return 1
    dir="$cache/$key-$kind"
    log="$dir.log"
    mkdir -p "$cache" || return 1
    (
        # One publish at a time per build: a check started beside another waits for its build instead of racing it.
        flock 9
        [ -x "$dir/bin/Gallop.Desktop" ] && exit 0
        rm -rf "$dir"
        echo "e2e: publishing the executable ($kind) into $dir" >&2
        local r2r=()
        [ "$kind" = r2r ] && r2r=(-p:PublishReadyToRun=true)
        if ! dotnet publish "$ROOT/src/Gallop.Desktop" -c Release -r linux-x64 --self-contained false "${r2r[@]}" \
            --artifacts-path "$dir/artifacts" -o "$dir/bin" >"$log" 2>&1; then
            [ "$kind" = r2r ] || exit 1
            # ReadyToRun needs two more packages from the registry; without them the program still builds, only its
            # start is slower (the first-frame figures show it).
            echo "e2e: ReadyToRun publish failed; building without it" >&2
            rm -rf "$dir"
            dotnet publish "$ROOT/src/Gallop.Desktop" -c Release -r linux-x64 --self-contained false \
                --artifacts-path "$dir/artifacts" -o "$dir/bin" >>"$log" 2>&1 || exit 1
        fi
        # Some checks run the game as another user (read-only data directories).
        chmod -R a+rX "$dir" && chmod a+rx "$cache"
        rm -rf "$dir/artifacts"
    ) 9>"$dir.lock" || { cat "$log" >&2; return 1; }
    touch "$dir"
    # Builds of sources nobody has used for three days go.
    find "$cache" -mindepth 1 -maxdepth 1 -type d -mtime +3 -exec rm -rf {} + 2>/dev/null
    echo "$dir/bin/Gallop.Desktop"
}

ensure_game() {
    if [ -z "${GAME:-}" ]; then
        if ! GAME=$(game_build r2r); then
            echo "e2e $1: the executable did not build"
            echo "e2e $1: 0 passed, 1 failed"
            exit 1
        fi
    fi
    export GAME
}
