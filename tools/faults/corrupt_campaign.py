#!/usr/bin/env python3
"""Starts the headless game over hostile data directories and checks each case: the run ends as it should, says so
in one line, writes nothing outside the data directory, and loses nothing that could be kept (a copy of every
unreadable file or record stays next to it).

usage: tools/faults/corrupt_campaign.py [--dll app/bin/Release/net10.0/NeonVolley.dll]
"""
import argparse, json, os, shutil, subprocess, sys, tempfile

KEY = "Qelto.HyperCasual.SystemService.SaveData"
GOOD_RECORD = {"totalPlayTime": 812.5, "vibrationEnabled": True, "soundEnabled": True, "testGroupAssigned": True,
               "reviewRequested": False, "testGroupValues": ["LevelTable_006", "HomingLevel_1"], "urpDpi": 96, "msaa": 1,
               "shadowCascadeEnabled": False, "firstOpenTime": "2026-01-01", "userData": "{\"levelIndex\":7}",
               "prevFps": 0, "prevUrpDpi": 0, "prevMsaa": 0, "prevShadowCascadeEnabled": False, "dFpsPerReso": 0}


def prefs_with(record_text):
    return json.dumps({KEY: {"type": "string", "value": record_text}})


def good_prefs(**changes):
    rec = dict(GOOD_RECORD, **changes)
    return prefs_with(json.dumps(rec))


def stored(d):
    with open(os.path.join(d, "prefs.json"), encoding="utf-8") as f:
        prefs = json.load(f)
    rec = json.loads(prefs[KEY]["value"])
    try:
        user = json.loads(rec["userData"]) if rec.get("userData") else {}
    except ValueError:
        user = None  # still the unreadable text: the game writes its record only when it changes
    return prefs, rec, user


def asides(d):
    return [n for n in os.listdir(d) if ".corrupt-" in n]


def case_truncated(d, outside):
    with open(os.path.join(d, "prefs.json"), "w") as f:
        f.write(good_prefs()[:57])
    return lambda out: asides(d) and "kept as" in out


def case_garbage(d, outside):
    with open(os.path.join(d, "prefs.json"), "wb") as f:
        f.write(b"\x00\x1b[2J\xff\xfe garbage")
    return lambda out: asides(d) and "\x1b" not in out


def case_huge(d, outside):
    with open(os.path.join(d, "prefs.json"), "wb") as f:
        f.truncate(50 << 20)
    return lambda out: asides(d) and "above the limit" in out and os.path.getsize(os.path.join(d, "prefs.json")) < 1 << 20


def case_record_unreadable(d, outside):
    with open(os.path.join(d, "prefs.json"), "w") as f:
        f.write(prefs_with("{\"totalPlayTime\":812.5,\"userData\":"))
    return lambda out: "kept under" in out and KEY + ".unreadable" in stored(d)[0]


def case_user_data_unreadable(d, outside):
    with open(os.path.join(d, "prefs.json"), "w") as f:
        f.write(good_prefs(userData="{\"levelIndex\":\"seven\""))
    return lambda out: KEY + ".userData.unreadable" in stored(d)[0] and stored(d)[1]["totalPlayTime"] >= 812.5


def case_not_finite(d, outside):
    with open(os.path.join(d, "prefs.json"), "w") as f:
        f.write(good_prefs(totalPlayTime="Infinity", prevFps="NaN"))
    def check(out):
        rec = stored(d)[1]
        return "not finite" in out and isinstance(rec["totalPlayTime"], (int, float)) and rec["totalPlayTime"] < 1e6 \
            and stored(d)[2].get("levelIndex") == 7
    return check


def case_bad_key_value(d, outside):
    prefs = json.loads(good_prefs())
    prefs["\x1b]0;title\x07odd"] = {"type": "int", "value": "two"}
    with open(os.path.join(d, "prefs.json"), "w") as f:
        json.dump(prefs, f)
    return lambda out: asides(d) and "\\x1b]0;title\\x07odd" in out and stored(d)[2].get("levelIndex") == 7


def case_links(d, outside):
    victims = []
    for name in ["prefs.json.tmp", "attribution.json.tmp", "events.jsonl"]:
        v = os.path.join(outside, name + ".victim")
        with open(v, "w") as f:
            f.write("not yours")
        os.symlink(v, os.path.join(d, name))
        victims.append(v)
    def check(out):
        return all(open(v).read() == "not yours" for v in victims) and "link" in out
    return check


def case_torn_events(d, outside):
    with open(os.path.join(d, "events.jsonl"), "w") as f:
        f.write("{\"time\":\"2026-01-01\",\"source\":\"analytics\",\"na")
    def check(out):
        lines = open(os.path.join(d, "events.jsonl"), "rb").read().split(b"\n")[:-1]
        ok = [l for l in lines[1:] if json.loads(l)]
        return len(lines) > 2 and len(ok) == len(lines) - 1
    return check


def case_attribution_garbage(d, outside):
    with open(os.path.join(d, "attribution.json"), "wb") as f:
        f.write(b"\x00\x01{")
    return lambda out: json.load(open(os.path.join(d, "attribution.json"))).get("adid") and asides(d) and "kept as" in out


def case_lone_surrogate(d, outside):
    # Valid JSON whose string is not valid text: an escape of half a surrogate pair.
    with open(os.path.join(d, "prefs.json"), "w") as f:
        f.write('{"%s": {"type": "string", "value": "a\\ud800b"}, "TutorialLevel1Done": {"type": "int", "value": 1}}' % KEY)
    return lambda out: asides(d) and "unreadable" in out and json.load(open(os.path.join(d, "prefs.json")))["TutorialLevel1Done"]["value"] == 1


def case_fifo(name):
    def setup(d, outside):
        os.mkfifo(os.path.join(d, name))
        return lambda out: asides(d) and "FIFO" in out and os.path.isfile(os.path.join(d, name))
    return setup


def case_dev_zero(d, outside):
    os.symlink("/dev/zero", os.path.join(d, "prefs.json"))
    return lambda out: asides(d) and "character device" in out and stored(d)[1]


CASES = [
    # name, setup, expected exit code
    ("prefs.json cut short", case_truncated, 0),
    ("prefs.json garbage with escape codes", case_garbage, 0),
    ("prefs.json of 50 MB", case_huge, 0),
    ("service record unreadable", case_record_unreadable, 0),
    ("game record unreadable", case_user_data_unreadable, 0),
    ("numbers that are not finite", case_not_finite, 0),
    ("one bad value under a hostile key", case_bad_key_value, 0),
    ("links planted at temporary names and the event log", case_links, 0),
    ("event log with a torn tail", case_torn_events, 0),
    ("attribution state garbage", case_attribution_garbage, 0),
    ("prefs.json with a lone surrogate escape", case_lone_surrogate, 0),
    ("prefs.json is a FIFO", case_fifo("prefs.json"), 0),
    ("attribution.json is a FIFO", case_fifo("attribution.json"), 0),
    ("prefs.json links to /dev/zero", case_dev_zero, 0),
]


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--dll", default="app/bin/Release/net10.0/NeonVolley.dll")
    args = ap.parse_args()
    failed = 0
    for name, setup, code in CASES:
        root = tempfile.mkdtemp(prefix="nv-corrupt-")
        d, outside = os.path.join(root, "data"), os.path.join(root, "outside")
        os.makedirs(d); os.makedirs(outside)
        check = setup(d, outside)
        p = subprocess.run(["dotnet", args.dll, "--headless", "--frames", "240", "--data-dir", d], capture_output=True, text=True,
                           errors="backslashreplace", timeout=120)
        out = p.stderr
        warnings = [l for l in out.splitlines() if l.startswith(("warning:", "error:", "exception:"))]
        try:
            good = p.returncode == code and bool(check(out))
        except Exception as e:  # a check that cannot even read the result is a failure
            good = False
            out += f"\n(check failed: {e})"
        status = "ok" if good else "FAILED"
        print(f"{status:6} {name}: exit {p.returncode}, {len(warnings)} warning/error lines")
        for w in warnings[:4]:
            print("         " + w[:200])
        if not good:
            failed += 1
        shutil.rmtree(root)
    # A data directory that cannot be used stops the run before play.
    root = tempfile.mkdtemp(prefix="nv-corrupt-")
    d = os.path.join(root, "data")
    open(d, "w").write("a file")
    p = subprocess.run(["dotnet", args.dll, "--headless", "--frames", "240", "--data-dir", d], capture_output=True, text=True, timeout=120)
    good = p.returncode == 1 and len(p.stderr.strip().splitlines()) == 1 and open(d).read() == "a file"
    print(f"{'ok' if good else 'FAILED':6} data directory is a file: exit {p.returncode}: {p.stderr.strip()}")
    failed += 0 if good else 1
    shutil.rmtree(root)
    print(f"cases {len(CASES) + 1}: {failed} failed")
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
