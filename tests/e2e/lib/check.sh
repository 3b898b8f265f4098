# Tiny test bookkeeping for the end-to-end checks: pass/fail counters and helpers that explain a failure.

E2E_PASSED=0
E2E_FAILED=0
E2E_FAILURES=()

pass() {
    E2E_PASSED=$((E2E_PASSED + 1))
    echo "  ok   $1"
}

fail() {
    E2E_FAILED=$((E2E_FAILED + 1))
    E2E_FAILURES+=("$1")
    echo "  FAIL $1"
}

# check NAME COMMAND...: passes when the command succeeds.
check() {
    local name=$1
    shift
    if "$@"; then pass "$name"; else fail "$name"; fi
}

# Numeric comparison with awk (floats): le A B -> A <= B
le() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a + 0 <= b + 0) }'; }
ge() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a + 0 >= b + 0) }'; }

# The ImageMagick tools by full path: another 'convert' can stand earlier on PATH.
IM_IDENTIFY=/usr/bin/identify
IM_CONVERT=/usr/bin/convert
IM_COMPARE=/usr/bin/compare

png_size() { "$IM_IDENTIFY" -format '%wx%h' "$1" 2>/dev/null; }

# Standard deviation of all channels, 0..1: a blank or single-colour frame is close to 0.
png_stddev() { "$IM_CONVERT" "$1" -colorspace Gray -format '%[fx:standard_deviation]' info: 2>/dev/null; }

png_colours() { "$IM_IDENTIFY" -format '%k' "$1" 2>/dev/null; }

# Fraction of pixels that differ noticeably between two pictures of the same size.
png_changed() {
    local ae total
    ae=$("$IM_COMPARE" -metric AE -fuzz 4% "$1" "$2" null: 2>&1 | awk '{print $1}')
    total=$("$IM_IDENTIFY" -format '%[fx:w*h]' "$1")
    awk -v a="$ae" -v t="$total" 'BEGIN { printf "%.4f", a / t }'
}

# need_tools CHECK "PACKAGES" TOOL...: ends the check as failed, naming the packages, when a tool is missing.
need_tools() {
    local name=$1 packages=$2 tool
    shift 2
    for tool in "$@"; do
        if ! command -v "$tool" >/dev/null; then
            echo "e2e $name: $tool is needed (apt-get install $packages)"
            echo "e2e $name: 0 passed, 1 failed"
            exit 1
        fi
    done
}

summary() {
    echo
    if [ "$E2E_FAILED" -gt 0 ]; then
        echo "failed checks:"
        printf '  %s\n' "${E2E_FAILURES[@]}"
    fi
    echo "e2e: $E2E_PASSED passed, $E2E_FAILED failed"
}

# json FILE FILTER: one value of a report (jq -r), empty when the file or the field is missing.
json() { jq -r "$2" "$1" 2>/dev/null; }

# shellcheck source=build.sh
source "$(dirname "${BASH_SOURCE[0]}")/build.sh"
# shellcheck source=xplay.sh
source "$(dirname "${BASH_SOURCE[0]}")/xplay.sh"

# shots DIR FROM STEP TO: --screenshot arguments for every STEP-th frame.
shots() {
    local dir=$1 f
    mkdir -p "$dir"
    for f in $(seq "$2" "$3" "$4"); do printf -- '--screenshot %s:%s/%s.png ' "$f" "$dir" "$f"; done
}

# keep DIR FRAME NAME: copies the first screenshot at or after FRAME to OUT/NAME.png.
keep() {
    local dir=$1 at=$2 name=$3 f
    for f in $(ls "$dir" 2>/dev/null | sed 's/\.png$//' | sort -n); do
        if [ "$f" -ge "$at" ]; then
            cp "$dir/$f.png" "$OUT/$name.png"
            echo "  $name: $OUT/$name.png (frame $f)"
            return 0
        fi
    done
    return 1
}
