"""Compares two sets of ride reports and traces (NAME.json, NAME.jsonl): every field but the timing ones."""
import glob
import json
import os
import sys

# Figures of the machine and the clock, and the build's own version: they differ from run to run.
IGNORED = {
    "frameMs", "updateMicros", "updateMicrosSteady", "autopilotMicros", "frameMsWithAutopilot", "simPhasesMicros",
    "framesPerSecond", "allocatedBytesPerFrame", "cpuCoresUsed", "gcGen0", "gcGen1", "gcGen2", "peakWorkingSetMB",
    "machineJitterMicros", "prefsFlushes", "firstFrameMs", "startupMs", "drawMs", "presentMs", "hostMs", "version",
}


def compare(a, b, path, out):
    if isinstance(a, dict) and isinstance(b, dict):
        for k in sorted(set(a) | set(b)):
            if path == "" and k in IGNORED:
                continue
            if k not in a:
                out["only after"].add(path + k)
            elif k not in b:
                out["only before"].add(path + k)
            else:
                compare(a[k], b[k], path + k + ".", out)
    elif isinstance(a, list) and isinstance(b, list) and len(a) == len(b):
        for i, (x, y) in enumerate(zip(a, b)):
            compare(x, y, f"{path}{i}.", out)
    elif isinstance(a, list) and isinstance(b, list):
        # Lists of another length: where they part, and how long each is.
        i = next((i for i, (x, y) in enumerate(zip(a, b)) if x != y), min(len(a), len(b)))
        out["differ"].append((f"{path}{i} ({len(a)} items -> {len(b)})", a[i] if i < len(a) else None, b[i] if i < len(b) else None))
    elif a != b:
        out["differ"].append((path.rstrip("."), a, b))


def main(before, after):
    same = True
    for report in sorted(glob.glob(os.path.join(before, "*.json"))):
        name = os.path.basename(report)[:-5]
        other = os.path.join(after, name + ".json")
        if not os.path.exists(other):
            print(f"{name}: no report after")
            same = False
            continue
        out = {"only before": set(), "only after": set(), "differ": []}
        compare(json.load(open(report)), json.load(open(other)), "", out)
        lines_a = open(os.path.join(before, name + ".jsonl")).read().splitlines()
        lines_b = open(os.path.join(after, name + ".jsonl")).read().splitlines()
        trace = {"only before": set(), "only after": set(), "differ": []}
        first = None
        for i, (la, lb) in enumerate(zip(lines_a, lines_b)):
            if la != lb:
                n = len(trace["differ"])
                compare(json.loads(la), json.loads(lb), "", trace)
                if first is None and len(trace["differ"]) > n:
                    first = i
        ok = not out["differ"] and not trace["differ"] and len(lines_a) == len(lines_b)
        same &= ok
        print(f"{name:18} {'same' if ok else 'DIFFERS'}  {len(lines_a)} frames")
        for path, x, y in out["differ"][:5]:
            print(f"    report {path}: {json.dumps(x)[:120]} -> {json.dumps(y)[:120]}")
        if len(lines_a) != len(lines_b):
            print(f"    trace: {len(lines_a)} lines -> {len(lines_b)}")
        if trace["differ"]:
            path, x, y = trace["differ"][0]
            print(f"    trace: {len(trace['differ'])} values differ, the first at frame {first}: {path} {x} -> {y}")
        for side in ("only before", "only after"):
            fields = sorted(out[side] | trace[side])
            if fields:
                print(f"    {side}: {', '.join(fields[:12])}")
    print("the same game" if same else "the game changed")
    return 0 if same else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv[1], sys.argv[2]))
