#!/usr/bin/env python3
"""Kills the headless game with SIGKILL at random moments and checks what it leaves on disk.

After every kill: prefs.json must parse (else it is torn), the service record must be there with a play time and a
level index no lower than the last seen (else something was lost), and every line of events.jsonl must be valid
JSON, except that the very last line may be cut by the kill; such a tail must be ended by the next run (a torn line
in the middle of the file is torn for good).

usage: tools/faults/crash_campaign.py [--runs 100] [--dll app/bin/Release/net10.0/NeonVolley.dll]
"""
import argparse, json, os, random, signal, subprocess, sys, tempfile, time

KEY = "Qelto.HyperCasual.SystemService.SaveData"


def record(data_dir):
    with open(os.path.join(data_dir, "prefs.json"), encoding="utf-8") as f:
        prefs = json.load(f)
    value = prefs[KEY]["value"]
    rec = json.loads(value)
    user = json.loads(rec["userData"]) if rec.get("userData") else {}
    return rec["totalPlayTime"], user.get("levelIndex", 0)


def event_lines(data_dir):
    path = os.path.join(data_dir, "events.jsonl")
    if not os.path.exists(path):
        return [], False, 0
    with open(path, "rb") as f:
        raw = f.read()
    lines = raw.split(b"\n")
    ends_clean = raw.endswith(b"\n") or raw == b""
    if ends_clean:
        lines = lines[:-1]
    bad = []
    for i, line in enumerate(lines):
        try:
            json.loads(line)
        except ValueError:
            bad.append(i)
    return bad, (not ends_clean), len(lines)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=100)
    ap.add_argument("--dll", default="app/bin/Release/net10.0/NeonVolley.dll")
    ap.add_argument("--seed", type=int, default=14)
    args = ap.parse_args()
    rng = random.Random(args.seed)
    data_dir = tempfile.mkdtemp(prefix="nv-crash-")
    torn = lost = torn_events_for_good = 0
    last = (0.0, 0)
    killed_mid_line = 0
    for run in range(args.runs):
        # Start at a later level now and then, so the saved index moves too.
        extra = ["--level", str(run // 10)] if run % 10 == 0 else []
        p = subprocess.Popen(["dotnet", args.dll, "--headless", "--frames", "2000000000", "--data-dir", data_dir] + extra,
                             stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(rng.uniform(0.4, 3.0))
        p.send_signal(signal.SIGKILL)
        p.wait()
        try:
            now = record(data_dir)
        except (OSError, ValueError, KeyError) as e:
            print(f"run {run}: prefs.json torn or the record missing: {e}")
            torn += 1
            continue
        if now[0] < last[0] or (not extra and now[1] < last[1]):
            print(f"run {run}: lost progress: {last} -> {now}")
            lost += 1
        last = now
        bad, open_tail, count = event_lines(data_dir)
        if open_tail:
            killed_mid_line += 1
        for_good = [i for i in bad if not (open_tail and i == count - 1)]
        if for_good:
            print(f"run {run}: events.jsonl lines {for_good} are invalid for good")
            torn_events_for_good += len(for_good)
    print(f"runs {args.runs}: torn {torn}, lost {lost}, event lines torn for good {torn_events_for_good} "
          f"(kills that cut an event line: {killed_mid_line}); last record play time {last[0]:.0f} s, level index {last[1]}")
    return 1 if torn or lost or torn_events_for_good else 0


if __name__ == "__main__":
    sys.exit(main())
