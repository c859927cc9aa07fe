#!/usr/bin/env python3
"""Writes the hostile levels beside this script: valid levels built to cost the most per step.

posts.json       two rotating posts of 64 bars, each bar 20 long (bars sweeping through each other)
bridges.json     500 bridges, 5.9 units each
segments.json    500 flat segments, 5.9 units each, a pickup and two gems on each
objects.json     10,000 objects along 3000 units (gems, spike strips, boxes off the middle column, pickups)
pickups.json     500 waiting pickups along 3000 units
tower.json       the tallest tower the validator lets in: 250 pickups 5.9 apart, then flat road to 3000 units
Each is played with `simulate FILE` (no path of its own: pressed at the start, never steered).
"""
import json, os

here = os.path.dirname(os.path.abspath(__file__))


def write(name, level):
    with open(os.path.join(here, name), "w") as f:
        json.dump(level, f, separators=(",", ":"))


def normal(length, top=0, **objects):
    return {"type": "Normal", "normal": {"length": length, "topY": top, **objects}}


# Two posts of 64 bars, 20 long, at every level of a 20-high post.
bars = [{"height": 1 + (i % 20), "length": 20, "initialAngle": (i * 360) // 64} for i in range(64)]
write("posts.json", {"endHeight": 8, "inLevelSegments": [
    normal(80, pickUps=[[3, 5], [3, 8], [3, 11]],
           rotators=[{"position": [3, 30], "height": 20, "rotatingSpeed": 0.5, "bars": bars},
                     {"position": [3, 60], "height": 20, "rotatingSpeed": -0.5, "bars": bars}]),
]})

# 500 bridges, flat and gently curved, 5.9 long: 2950 units.
write("bridges.json", {"endHeight": 8, "inLevelSegments": [
    {"type": "Bridge", "bridge": {"length": 5.9, "startHeight": 0, "endHeight": 0,
                                  "contraints": [[0.5, 0], [0.45, 0.33], [0.55, 0.67], [0.5, 1]]}}
    for _ in range(500)]})

# 500 flat segments of 5.9 with a pickup in the middle column and two gems each.
write("segments.json", {"endHeight": 8, "inLevelSegments": [
    normal(5.9, pickUps=[[3, 3]], diamonds=[[2, 2], [4, 4]]) for _ in range(500)]})

# 10,000 objects on three segments of 1000: per row (every 1.5 units) gems at columns 2 and 4,
# a box at column 1, a spike strip at column 5, and in the middle a pickup every fourth row of the first two and a
# gem on the others.
segs, total = [], 0
for s in range(3):
    d, b, sp, p = [], [], [], []
    for r in range(666):
        if total + 5 > 10000:
            break
        y = 0.75 + 1.5 * r
        d += [[2, y], [4, y]]
        b.append([1, y, 1])
        sp.append([5, y])
        (p if r % 4 == 0 and s < 2 else d).append([3, y])
        total += 5
    segs.append(normal(999, diamonds=d, boxes=b, spikes=sp, pickUps=p))
write("objects.json", {"endHeight": 8, "inLevelSegments": segs})

# 500 waiting pickups, two per row every 12 units off the middle, one in the middle every 12.
ups = []
for i in range(250):
    ups += [[1.5 + 2 * (i % 2), 5 + 12 * i]]
for i in range(250):
    ups += [[3, 11 + 12 * i]]
write("pickups.json", {"endHeight": 8, "inLevelSegments": [normal(1000, pickUps=[u for u in ups if u[1] < 1000]),
                                                            normal(1000, pickUps=[[u[0], u[1] - 1000] for u in ups if 1000 <= u[1] < 2000]),
                                                            normal(999, pickUps=[[u[0], u[1] - 2000] for u in ups if u[1] >= 2000])]})

# The most pickups a level may hold, each where the runner takes it: a 251-dude tower for the rest of the road.
rest = (3000 - 5.9 * 250 - 60) / 2
write("tower.json", {"endHeight": 8, "inLevelSegments": [
    normal(5.9, pickUps=[[3, 3]], diamonds=[[2, 2], [4, 4]]) for _ in range(250)] + [normal(rest), normal(rest)]})
