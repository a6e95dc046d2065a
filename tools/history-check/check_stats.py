#!/usr/bin/env python3
"""Checks `--stats --json` against the JSON lines `--autoplay` printed, by the definitions alone.

usage: check_stats.py AUTOPLAY_LINES STATS_JSON

A ball faces a full rack when it is the first of a frame, or a tenth-frame ball after a strike or a spare; every other
ball is a spare chance. The lines hold each ball's pin count, not which pins fell, so the pin figures are checked by
what the counts imply: the pins left over all full-rack balls, and the leaves' totals against the spare chances.
"""
import json
import math
import sys


def balls(rolls):
    """(count, faces_full_rack, pins_left_before) for every ball, in order."""
    out, i = [], 0
    for _frame in range(9):
        if i >= len(rolls):
            return out
        first = rolls[i]
        out.append((first, True, 10))
        i += 1
        if first == 10 or i >= len(rolls):
            continue
        out.append((rolls[i], False, 10 - first))
        i += 1
    tenth = rolls[i:i + 3]
    for k, count in enumerate(tenth):
        if k == 0:
            full = True
        elif k == 1:
            full = tenth[0] == 10
        else:
            full = tenth[1] == 10 or (tenth[0] != 10 and tenth[0] + tenth[1] == 10)
        left = 10 if full else 10 - tenth[k - 1]
        out.append((count, full, left))
    return out


def main(lines_path, stats_path):
    games = [json.loads(l) for l in open(lines_path) if l.strip()]
    stats = json.load(open(stats_path))
    full = strikes = full_pins = chances = cleared = 0
    for g in games:
        for count, is_full, left in balls(g["rolls"]):
            if is_full:
                full += 1
                full_pins += count
                strikes += count == 10
            else:
                chances += 1
                cleared += count == left
    completed = [g["score"] for g in games if g["ending"] == "completed"]
    expected = {
        "games": len(games),
        "completed": len(completed),
        "average": sum(completed) / len(completed) if completed else None,
        "best": max(g["score"] for g in games) if games else None,
        "strikeRate": strikes / full if full else None,
        "spareRate": cleared / chances if chances else None,
        "firstBallAverage": full_pins / full if full else None,
    }
    ok = True
    for key, want in expected.items():
        got = stats.get(key)
        same = got == want if (want is None or got is None) else math.isclose(got, want, rel_tol=1e-12, abs_tol=1e-12)
        ok &= same
        print(f"{key:18} stats {got!r:24} lines {want!r:24} {'ok' if same else 'DIFFERENT'}")
    # pins left after full-rack balls: on average 10 - first-ball average
    left_sum = sum(stats["pinLeftRate"])
    want_left = 10 - expected["firstBallAverage"]
    same = math.isclose(left_sum, want_left, rel_tol=1e-9)
    ok &= same
    print(f"{'sum pinLeftRate':18} stats {left_sum!r:24} lines {want_left!r:24} {'ok' if same else 'DIFFERENT'}")
    # every spare chance follows exactly one leave; a made spare is a converted leave
    leave_count = sum(l["count"] for l in stats["leaves"])
    converted = sum(l["converted"] for l in stats["leaves"])
    for name, got, want in (("leaves' count", leave_count, chances), ("leaves' converted", converted, cleared)):
        ok &= got == want
        print(f"{name:18} stats {got!r:24} lines {want!r:24} {'ok' if got == want else 'DIFFERENT'}")
    print("RESULT same=" + ("yes" if ok else "no"))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv[1], sys.argv[2]))
