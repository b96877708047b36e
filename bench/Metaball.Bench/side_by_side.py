#!/usr/bin/python3
"""Times this project's mesher and the peer extractor on the same dumped fields, interleaved.

Each round runs, for every lattice size, field and core count, both extractors once each (one
process each, pinned to the same cores with taskset, the order swapped every round), and each
process reports the median and the best of its own timed calls. The table gives the median over the
rounds of those medians, and the best call of all rounds (what each does when the machine lets it).

Usage: side_by_side.py FIELD_DIR [--rounds 3] [--runs 7] [--cores 1,4,8,15] [--sizes 128,256] [--env NAME=VALUE ...]
FIELD_DIR holds the files written by `Metaball.Bench --dump FIELD_DIR`; --env sets a variable for
this project's processes only (a runtime setting to try, say).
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
FIELDS = [("strokes", "0.5"), ("balls", "0.15")]


def load():
    with open("/proc/loadavg") as f:
        return float(f.read().split()[0])


def run(cmd, env=None):
    out = subprocess.run(cmd, check=True, capture_output=True, text=True, env=env).stdout
    return json.loads(out.strip().splitlines()[-1])


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("dir")
    ap.add_argument("--rounds", type=int, default=3)
    ap.add_argument("--runs", type=int, default=7)
    ap.add_argument("--cores", default=f"1,4,8,{os.cpu_count()}")
    ap.add_argument("--sizes", default="128,256")
    ap.add_argument("--peer", default=PEER)
    ap.add_argument("--env", action="append", default=[])
    a = ap.parse_args()
    ours_env = dict(os.environ, **dict(e.split("=", 1) for e in a.env))
    cores = [int(c) for c in a.cores.split(",")]
    sizes = [int(s) for s in a.sizes.split(",")]
    results = {}
    loads = []
    for r in range(a.rounds):
        for n in sizes:
            for field, t in FIELDS:
                for c in cores:
                    file = os.path.join(a.dir, f"{field}-{n}.f32")
                    # The highest-numbered cores: other people's pinned runs tend to start at core 0.
                    top = os.cpu_count() - 1
                    pin = ["taskset", "-c", f"{top - c + 1}-{top}"]
                    ours = pin + ["dotnet", BENCH, "--time", file, str(n), t, str(c), str(a.runs)]
                    peer = pin + ["/usr/bin/python3", a.peer, file, str(n), str(n), str(n), t,
                                  "--runs", str(a.runs), "--threads", str(c)]
                    order = [("this", ours, ours_env), ("peer", peer, None)]
                    if r % 2:
                        order.reverse()
                    loads.append(load())
                    for who, cmd, env in order:
                        res = run(cmd, env)
                        key = (n, field, c)
                        results.setdefault(key, {"this": [], "peer": [], "this_min": [], "peer_min": [], "verts": {}})
                        results[key][who].append(res["median_ms"])
                        results[key][who + "_min"].append(res["min_ms"])
                        results[key]["verts"][who] = res["verts"]
                    print(f"round {r + 1} {n}^3 {field} {c} cores: this {results[key]['this'][-1]:.2f} ms, "
                          f"peer {results[key]['peer'][-1]:.2f} ms, load {loads[-1]:.1f}", file=sys.stderr, flush=True)
    print(f"load average (1 min) during the runs: {min(loads):.1f} to {max(loads):.1f}" + (f"; this project with {' '.join(a.env)}" if a.env else ""))
    print("| lattice | field | cores | this project (ms) | peer (ms) | ratio | best: this | best: peer | best ratio | vertices |")
    print("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|")
    for (n, field, c), v in results.items():
        ours, peer = statistics.median(v["this"]), statistics.median(v["peer"])
        ours_best, peer_best = min(v["this_min"]), min(v["peer_min"])
        same = v["verts"]["this"] == v["verts"]["peer"]
        print(f"| {n}³ | {field} | {c} | {ours:.2f} | {peer:.2f} | {ours / peer:.2f} | {ours_best:.2f} | {peer_best:.2f} | "
              f"{ours_best / peer_best:.2f} | {v['verts']['this']}{'' if same else ' (peer ' + str(v['verts']['peer']) + ')'} |")


if __name__ == "__main__":
    main()
