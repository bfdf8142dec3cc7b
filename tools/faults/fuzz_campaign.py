#!/usr/bin/env python3
"""Mutation fuzzing of what the game reads: the store (prefs.json), level files, input scripts and recorded plays.

Each case starts from a real file (a store and a record the game wrote itself, the authored levels, a script of
strokes), mutates it (flipped and inserted bytes, cut and doubled spans, JSON tokens, lone surrogate escapes, huge
numbers, deep nesting) and runs the headless game on it. Every run must end with exit code 0, 1 or 2, in time, with
at most a few warning or error lines, and never with a stack trace, an unhandled exception or a signal.

usage: tools/faults/fuzz_campaign.py [--cases 300] [--jobs 6] [--kinds prefs,level,input,record] [--seed 1]
                                     [--dll app/bin/Release/net10.0/NeonVolley.dll]
"""
import argparse, os, random, re, shutil, subprocess, sys, tempfile, threading
from concurrent.futures import ThreadPoolExecutor

MAX_LINES = 8
TOKENS = [b"{", b"}", b"[", b"]", b",", b":", b"\"", b"null", b"true", b"-", b"1e999", b"-1e999", b"NaN", b"\\ud800",
          b"\\udc00", b"\"\\ud800\"", b"2147483648", b"-2147483649", b"0.000000000000000000001", b"\x00", b"\xff\xfe",
          b"\x1b[2J", b"/*", b"*/", b"//", b"\n", b"\"\": ", b"[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[",
          b"9" * 400, b" down ", b" move ", b" up ", b" dt ", b" focus lost", b" esc", b"-5", b"99999999999"]


def mutate(data, rng):
    b = bytearray(data)
    for _ in range(rng.randint(1, 6)):
        op = rng.randrange(7)
        i = rng.randrange(len(b) + 1) if b else 0
        if op == 0 and b:
            b[min(i, len(b) - 1)] ^= 1 << rng.randrange(8)
        elif op == 1:
            b[i:i] = rng.choice(TOKENS)
        elif op == 2 and b:
            del b[i:i + rng.randint(1, 64)]
        elif op == 3 and b:
            j = rng.randrange(len(b))
            chunk = b[j:j + rng.randint(1, 256)]
            b[i:i] = chunk * rng.randint(1, 8)
        elif op == 4:
            b = b[:i]
        elif op == 5 and b:
            b[min(i, len(b) - 1)] = rng.randrange(256)
        else:
            # A number somewhere replaced by an extreme one.
            m = list(re.finditer(rb"-?\d+(\.\d+)?", bytes(b)))
            if m:
                x = rng.choice(m)
                b[x.start():x.end()] = rng.choice([b"1e39", b"-0", b"4294967296", b"-2147483648", b"1e-45", b"NaN"])
    return bytes(b)


def strokes(frames=600):
    lines = []
    for start in range(30, frames - 60, 90):
        lines.append(f"{start} 0 down 60 420")
        for i in range(1, 41):
            lines.append(f"{start + i} 0 move {60 + i * 10.5} {420 + (i % 8) * 6}")
        lines.append(f"{start + 42} 0 up 480 440")
    return ("\n".join(lines) + "\n").encode()


def run(cmd, cwd=None, timeout=90):
    try:
        p = subprocess.run(cmd, capture_output=True, timeout=timeout, cwd=cwd)
        return p.returncode, p.stderr.decode("utf-8", "backslashreplace"), p.stdout.decode("utf-8", "backslashreplace")
    except subprocess.TimeoutExpired:
        return None, "timed out", ""


def verdict(code, err):
    lines = [l for l in err.splitlines() if l.startswith(("warning:", "error:", "exception:", "NeonVolley:"))]
    trace = [l for l in err.splitlines() if re.match(r"\s+at \S", l) or "Unhandled exception" in l]
    problems = []
    if code is None:
        problems.append("hang")
    elif code < 0 or code > 2:
        problems.append(f"exit {code}")
    if trace:
        problems.append("stack trace")
    if len(lines) > MAX_LINES:
        problems.append(f"{len(lines)} lines")
    return problems, len(lines)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--dll", default="app/bin/Release/net10.0/NeonVolley.dll")
    ap.add_argument("--cases", type=int, default=300)
    ap.add_argument("--jobs", type=int, default=6)
    ap.add_argument("--kinds", default="prefs,level,input,record")
    ap.add_argument("--seed", type=int, default=1)
    args = ap.parse_args()
    bin_dir = os.path.dirname(os.path.abspath(args.dll))
    root = tempfile.mkdtemp(prefix="nv-fuzz-")
    try:
        # The seeds: a store and a record the game wrote itself, a script of strokes.
        base = os.path.join(root, "base")
        script = os.path.join(root, "strokes.txt")
        with open(script, "wb") as f:
            f.write(strokes())
        record = os.path.join(root, "play.rec")
        code, err, _ = run(["dotnet", os.path.join(bin_dir, "NeonVolley.dll"), "--headless", "--frames", "600", "--input", script,
                            "--record", record, "--data-dir", base])
        if code != 0:
            print("the seed run failed:", code, err[-2000:])
            return 1
        seeds = {"prefs": open(os.path.join(base, "prefs.json"), "rb").read(), "input": open(script, "rb").read(),
                 "record": open(record, "rb").read()}
        levels = sorted(n for n in os.listdir(os.path.join(bin_dir, "assets", "Levels")) if re.match(r"Level_\d{3}\.json$", n))[:10]
        # Level files are read next to the program: each worker has its own copy of it.
        local = threading.local()
        copies, lock = [], threading.Lock()

        def worker_bin():
            if not hasattr(local, "bin"):
                with lock:
                    local.bin = os.path.join(root, f"bin{len(copies)}")
                    copies.append(local.bin)
                shutil.copytree(bin_dir, local.bin)
            return local.bin

        def case(kind, n):
            rng = random.Random(f"{args.seed}-{kind}-{n}")
            d = os.path.join(root, f"{kind}-{n}")
            os.makedirs(d)
            dll = os.path.join(bin_dir, "NeonVolley.dll")
            cmd_tail = ["--headless", "--frames", "240", "--data-dir", os.path.join(d, "data")]
            try:
                if kind == "prefs":
                    os.makedirs(os.path.join(d, "data"))
                    with open(os.path.join(d, "data", "prefs.json"), "wb") as f:
                        f.write(mutate(seeds["prefs"], rng))
                    code, err, _ = run(["dotnet", dll] + cmd_tail)
                elif kind == "level":
                    b = worker_bin()
                    k = rng.randrange(len(levels))
                    path = os.path.join(b, "assets", "Levels", levels[k])
                    original = open(os.path.join(bin_dir, "assets", "Levels", levels[k]), "rb").read()
                    with open(path, "wb") as f:
                        f.write(mutate(original, rng))
                    try:
                        code, err, _ = run(["dotnet", os.path.join(b, "NeonVolley.dll"), "--level", str(k)] + cmd_tail)
                    finally:
                        with open(path, "wb") as f:
                            f.write(original)
                else:
                    p = os.path.join(d, "input.txt")
                    with open(p, "wb") as f:
                        f.write(mutate(seeds[kind], rng))
                    code, err, _ = run(["dotnet", dll, "--input", p] + cmd_tail)
                return kind, n, code, err
            finally:
                shutil.rmtree(d, ignore_errors=True)

        kinds = [k for k in args.kinds.split(",") if k]
        jobs = [(k, n) for k in kinds for n in range(args.cases)]
        failed = 0
        summary = {k: {"runs": 0, "codes": {}, "max_lines": 0, "failed": 0} for k in kinds}
        with ThreadPoolExecutor(args.jobs) as pool:
            for kind, n, code, err in pool.map(lambda j: case(*j), jobs):
                problems, count = verdict(code, err)
                s = summary[kind]
                s["runs"] += 1
                s["codes"][code] = s["codes"].get(code, 0) + 1
                s["max_lines"] = max(s["max_lines"], count)
                if problems:
                    s["failed"] += 1
                    failed += 1
                    print(f"FAILED {kind} #{n}: {', '.join(problems)}")
                    for line in err.splitlines()[:12]:
                        print("         " + line[:220])
        for kind, s in summary.items():
            codes = ", ".join(f"exit {c}: {k}" for c, k in sorted(s["codes"].items(), key=lambda x: (x[0] is None, x[0] or 0)))
            print(f"{kind:7} {s['runs']} runs ({codes}), at most {s['max_lines']} warning/error lines, {s['failed']} failed")
        print(f"cases {len(jobs)}: {failed} failed")
        return 1 if failed else 0
    finally:
        shutil.rmtree(root, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
