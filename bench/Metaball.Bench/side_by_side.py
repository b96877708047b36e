#!/usr/bin/python3
"""Times this project's mesher and the peer extractor on the same dumped fields, interleaved.

Each round runs, for every lattice size, field and core count, both extractors once each (one
process each, pinned to the same cores with taskset, the order swapped every round), and each
process reports the median and the best of its own timed calls. The table gives the median over the
rounds of those medians, and the best call of all rounds (what each does when the machine lets it).

Usage: side_by_side.py FIELD_DIR [--rounds 3] [--runs 7] [--cores 1,4,8,15] [--sizes 128,256]
                         [--fields strokes,balls,sculpt,gyroid,steps] [--load K] [--cold CALLS] [--keep] [--env NAME=VALUE ...]
FIELD_DIR holds the files written by `Metaball.Bench --dump FIELD_DIR`; --env sets a variable for
this project's processes only (a runtime setting to try, say). --load K keeps K busy-looping
processes running on all cores for the whole set (to measure a loaded machine when it is quiet).
--cold CALLS times, per cell and round, the first CALLS calls of a fresh process of this project
with no warm-up (no peer runs then) and reports call 2 against the median of the last five.
--keep has this project mesh into buffers it keeps between calls (as the peer reuses its output).
The load average is read before every pair of runs; each row gives the range over its rounds.
"""
import argparse
import json
import os
import statistics
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
BENCH = os.path.join(HERE, "bin", "Release", "net10.0", "Metaball.Bench.dll")


def find_peer():
    """The peer script in a shared/peers folder beside the checkout or one of its parents."""
    d = HERE
    while True:
        candidate = os.path.join(d, "shared", "peers", "flying_edges.py")
        if os.path.exists(candidate) or os.path.dirname(d) == d:
            return candidate
        d = os.path.dirname(d)


PEER = find_peer()
FIELDS = {"strokes": "0.5", "balls": "0.15", "sculpt": "0.5", "gyroid": "0", "steps": "0.15625"}


def load():
    with open("/proc/loadavg") as f:
        return float(f.read().split()[0])


def run(cmd, env=None):
    out = subprocess.run(cmd, check=True, capture_output=True, text=True, env=env).stdout
    return json.loads(out.strip().splitlines()[-1])


def start_load(k):
    """K busy loops, one process each; the caller ends exactly these."""
    return [subprocess.Popen(["/usr/bin/python3", "-c", "while True: pass"]) for _ in range(k)]


def cold(a, sizes, cores, fields, ours_env):
    rows = {}
    for r in range(a.rounds):
        for n in sizes:
            for field in fields:
                for c in cores:
                    top = os.cpu_count() - 1
                    pin = ["taskset", "-c", f"{top - c + 1}-{top}"]
                    file = os.path.join(a.dir, f"{field}-{n}.f32")
                    ld = load()
                    res = run(pin + ["dotnet", BENCH, "--cold", file, str(n), FIELDS[field], str(c), str(a.cold)]
                              + (["keep"] if a.keep else []), ours_env)
                    row = rows.setdefault((n, field, c), {"call1": [], "call2": [], "last": [], "ratio": [], "load": []})
                    row["call1"].append(res["call1_ms"])
                    row["call2"].append(res["call2_ms"])
                    row["last"].append(res["last5_median_ms"])
                    row["ratio"].append(res["call2_ms"] / res["last5_median_ms"])
                    row["load"].append(ld)
                    print(f"round {r + 1} {n}^3 {field} {c} cores: call 1 {res['call1_ms']:.1f} ms, call 2 {res['call2_ms']:.2f} ms, "
                          f"last calls {res['last5_median_ms']:.2f} ms, load {ld:.1f}", file=sys.stderr, flush=True)
    print(f"| lattice | field | cores | call 1 (ms) | call 2 (ms) | calls {a.cold - 4}–{a.cold}, median (ms) | call 2 / late | load |")
    print("|---|---|---:|---:|---:|---:|---:|---:|")
    for (n, field, c), v in rows.items():
        print(f"| {n}³ | {field} | {c} | {statistics.median(v['call1']):.1f} | {statistics.median(v['call2']):.2f} | "
              f"{statistics.median(v['last']):.2f} | {statistics.median(v['ratio']):.2f} | {min(v['load']):.0f}–{max(v['load']):.0f} |")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("dir")
    ap.add_argument("--rounds", type=int, default=3)
    ap.add_argument("--runs", type=int, default=7)
    ap.add_argument("--cores", default=f"1,4,8,{os.cpu_count()}")
    ap.add_argument("--sizes", default="128,256")
    ap.add_argument("--peer", default=PEER)
    ap.add_argument("--env", action="append", default=[])
    ap.add_argument("--fields", default=",".join(FIELDS))
    ap.add_argument("--load", type=int, default=0)
    ap.add_argument("--cold", type=int, default=0)
    ap.add_argument("--keep", action="store_true", help="this project meshes into buffers it keeps between calls")
    a = ap.parse_args()
    fields = a.fields.split(",")
    spinners = start_load(a.load)
    try:
        measure(a, fields)
    finally:
        for p in spinners:
            p.kill()
            p.wait()


def measure(a, fields):
    ours_env = dict(os.environ, **dict(e.split("=", 1) for e in a.env))
    cores = [int(c) for c in a.cores.split(",")]
    sizes = [int(s) for s in a.sizes.split(",")]
    if a.cold:
        cold(a, sizes, cores, fields, ours_env)
        return
    results = {}
    loads = []
    for r in range(a.rounds):
        for n in sizes:
            for field in fields:
                t = FIELDS[field]
                for c in cores:
                    file = os.path.join(a.dir, f"{field}-{n}.f32")
                    # The highest-numbered cores: other people's pinned runs tend to start at core 0.
                    top = os.cpu_count() - 1
                    pin = ["taskset", "-c", f"{top - c + 1}-{top}"]
                    ours = pin + ["dotnet", BENCH, "--time", file, str(n), t, str(c), str(a.runs)] + (["keep"] if a.keep else [])
                    peer = pin + ["/usr/bin/python3", a.peer, file, str(n), str(n), str(n), t,
                                  "--runs", str(a.runs), "--threads", str(c)]
                    order = [("this", ours, ours_env), ("peer", peer, None)]
                    if r % 2:
                        order.reverse()
                    loads.append(load())
                    for who, cmd, env in order:
                        res = run(cmd, env)
                        key = (n, field, c)
                        results.setdefault(key, {"this": [], "peer": [], "this_min": [], "peer_min": [], "verts": {}, "load": []})
                        results[key][who].append(res["median_ms"])
                        results[key][who + "_min"].append(res["min_ms"])
                        results[key]["verts"][who] = res["verts"]
                    results[key]["load"].append(loads[-1])
                    print(f"round {r + 1} {n}^3 {field} {c} cores: this {results[key]['this'][-1]:.2f} ms, "
                          f"peer {results[key]['peer'][-1]:.2f} ms, load {loads[-1]:.1f}", file=sys.stderr, flush=True)
    print(f"load average (1 min) during the runs: {min(loads):.1f} to {max(loads):.1f}" + (f"; this project with {' '.join(a.env)}" if a.env else ""))
    print("| lattice | field | cores | this project (ms) | peer (ms) | ratio | best: this | best: peer | best ratio | vertices | load |")
    print("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|")
    for (n, field, c), v in results.items():
        ours, peer = statistics.median(v["this"]), statistics.median(v["peer"])
        ours_best, peer_best = min(v["this_min"]), min(v["peer_min"])
        same = v["verts"]["this"] == v["verts"]["peer"]
        print(f"| {n}³ | {field} | {c} | {ours:.2f} | {peer:.2f} | {ours / peer:.2f} | {ours_best:.2f} | {peer_best:.2f} | "
              f"{ours_best / peer_best:.2f} | {v['verts']['this']}{'' if same else ' (peer ' + str(v['verts']['peer']) + ')'} | "
              f"{min(v['load']):.0f}–{max(v['load']):.0f} |")


if __name__ == "__main__":
    main()
