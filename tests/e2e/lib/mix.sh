# Levels of a recording, measured with sox: the peak, the music bed and the loudest moments over it.
# Source this file, then: mix_levels FILE [FROM TO] prints "peak_db bed_db loudest_db over_db" (dBFS, seconds).

# 50 ms windows: prints "start_seconds rms_db" per window (the mean power of all channels, so a sound panned to
# one side counts as it is heard, not by the side it is on), silent windows left out.
mix_windows() {
    local file=$1 from=${2:-0} to=${3:-}
    local trim=(trim "$from")
    [ -n "$to" ] && trim=(trim "$from" "=$to")
    sox "$file" -t dat - "${trim[@]}" 2>/dev/null | awk -v from="$from" '
        /^;/ { next }
        { t = $1; if (w == "") { w = int(t / 0.05) } ; k = int(t / 0.05)
          if (k != w) { if (n > 0 && s / n > 1e-8) printf "%.2f %.2f\n", from + w * 0.05, 10 * log(s / n) / log(10); s = 0; n = 0; w = k }
          for (c = 2; c <= NF; c++) { s += $c * $c; n++ } }
        END { if (n > 0 && s / n > 1e-8) printf "%.2f %.2f\n", from + w * 0.05, 10 * log(s / n) / log(10) }'
}

# peak_db: the sample peak; bed_db: the median 50 ms level; loudest_db: the loudest 50 ms; over_db = loudest - bed.
mix_levels() {
    local file=$1 from=${2:-0} to=${3:-} peak
    local trim=(trim "$from")
    [ -n "$to" ] && trim=(trim "$from" "=$to")
    peak=$(sox "$file" -n "${trim[@]}" stats 2>&1 | awk '/^Pk lev dB/ { print $4 }')
    mix_windows "$file" "$from" "$to" | sort -k2 -g | awk -v peak="$peak" '
        { l[NR] = $2; at[NR] = $1 }
        END { if (NR == 0) { print peak, "-inf -inf 0"; exit }
              bed = l[int((NR + 1) / 2)]; printf "%s %.2f %.2f %.2f %s\n", peak, bed, l[NR], l[NR] - bed, at[NR] }'
}

# mix_rms FILE FROM TO: the RMS level (dBFS) of a stretch, over both channels.
mix_rms() { sox "$1" -n trim "$2" "=$3" stats 2>&1 | awk '/^RMS lev dB/ { print $4 }'; }

# mix_balance FILE FROM TO: "left_db right_db", the RMS level of each channel over a stretch.
mix_balance() { sox "$1" -n trim "$2" "=$3" stats 2>&1 | awk '/^RMS lev dB/ { print $5, (NF >= 6 ? $6 : $5) }'; }
