"""Writes the shipped bus-jam levels (assets/BusJam/Level_N.json) from the table below.
Each row: size, colours, holes, mechanics; the seed picks the layout. Every level is checked by the
bus-jam solver in the tests; a row whose layout cannot be won gets another seed."""
import json, random, sys, os

PALETTE_ORDER = [0, 4, 2, 3, 5, 1, 6, 9, 8, 10, 11, 7]

# n: (rows, cols, buses, colours, holes, mechanics {name: count}, empties, tunnels, queues, seed)
LEVELS = {
    1: (3, 3, 2, 2, 0, {}, 3, 0, 0, 1),
    2: (3, 4, 3, 3, 0, {}, 3, 0, 0, 1),
    3: (4, 4, 4, 3, 0, {}, 4, 0, 0, 1),
    4: (4, 4, 4, 3, 2, {}, 2, 0, 0, 1),
    5: (4, 5, 5, 4, 1, {"secret": 3}, 4, 0, 0, 1),
    6: (5, 5, 6, 4, 2, {"secret": 4}, 5, 0, 0, 1),
    7: (5, 5, 6, 4, 1, {"curtain": 2}, 6, 0, 0, 1),
    8: (5, 5, 7, 5, 2, {"curtain": 3, "secret": 2}, 2, 0, 0, 1),
    9: (5, 5, 7, 5, 1, {"frozen": 2}, 3, 0, 0, 1),
    10: (5, 6, 8, 5, 2, {"frozen": 2, "secret": 3}, 4, 0, 0, 1),
    11: (5, 6, 8, 5, 1, {"chain": 2}, 5, 0, 0, 1),
    12: (6, 5, 9, 5, 2, {"chain": 3, "curtain": 2}, 1, 0, 0, 1),
    13: (5, 6, 9, 6, 1, {"bomb": 1}, 2, 0, 0, 1),
    14: (6, 6, 10, 6, 2, {"bomb": 2, "frozen": 2}, 4, 0, 0, 1),
    15: (6, 6, 10, 5, 1, {"reserved": 2}, 5, 0, 0, 1),
    16: (6, 6, 10, 6, 2, {"reserved": 3, "secret": 3}, 4, 0, 0, 1),
    17: (6, 6, 10, 6, 2, {}, 2, 1, 0, 1),
    18: (6, 6, 11, 6, 2, {"secret": 3}, 3, 1, 2, 1),
    19: (6, 6, 11, 6, 3, {"curtain": 2, "chain": 2}, 1, 1, 2, 1),
    20: (6, 6, 12, 7, 2, {"frozen": 2, "bomb": 1}, 2, 1, 3, 1),
    21: (6, 6, 12, 7, 3, {"reserved": 2, "secret": 4}, 1, 2, 2, 1),
    22: (6, 6, 12, 7, 2, {"chain": 3, "frozen": 2}, 2, 1, 3, 1),
    23: (6, 6, 13, 7, 2, {"curtain": 3, "bomb": 1, "secret": 3}, 1, 2, 3, 1),
    24: (6, 6, 13, 8, 3, {"reserved": 3, "chain": 2}, 1, 2, 3, 1),
    25: (6, 6, 13, 8, 2, {"frozen": 3, "curtain": 2, "secret": 3}, 1, 2, 3, 1),
    26: (6, 6, 14, 8, 2, {"bomb": 2, "chain": 2, "reserved": 2}, 1, 2, 4, 1),
    27: (6, 6, 14, 8, 3, {"secret": 5, "frozen": 2, "curtain": 2}, 1, 2, 4, 1),
    28: (6, 6, 14, 8, 3, {"chain": 3, "bomb": 1, "reserved": 3}, 1, 2, 3, 2),
    29: (6, 6, 15, 9, 2, {"secret": 4, "curtain": 3, "frozen": 2, "chain": 2}, 1, 2, 4, 1),
    30: (6, 6, 15, 9, 3, {"secret": 4, "bomb": 2, "reserved": 3, "frozen": 2, "chain": 2}, 1, 2, 4, 1),
}

def passenger(color, **flags):
    p = {"color": color, "isSecret": False, "isDisabled": False, "isFrozen": False, "isChained": False,
         "bombTimer": 0, "curtainState": False, "isReserved": False, "connectionDirections": []}
    p.update(flags)
    return p

def make(n, row, seed_override=None):
    rows, cols, nbus, ncol, holes, mech, empties, tunnels, queues, seed = row
    if seed_override is not None: seed = seed_override
    rnd = random.Random(n * 1000 + seed)
    colours = PALETTE_ORDER[:ncol]
    bus_colours = [colours[i % ncol] for i in range(nbus)]
    rnd.shuffle(bus_colours)
    reserved_total = mech.get("reserved", 0)
    buses = [{"color": c, "passengerCapacity": 3, "reservedCount": 0} for c in bus_colours]
    # reserved seats go to buses past the first, one per bus
    res_pass = []
    for b in rnd.sample(range(1, nbus), min(reserved_total, nbus - 1)):
        buses[b]["reservedCount"] = 1
        res_pass.append(buses[b]["color"])
    cells = [[{"cellOrientation": 0, "passengers": [], "isDisabled": False, "isTunnel": False} for _ in range(cols)] for _ in range(rows)]
    places = [(r, c) for r in range(rows) for c in range(cols)]
    # holes never in the front row
    back = [p for p in places if p[0] > 0]
    for (r, c) in rnd.sample(back, holes): cells[r][c]["isDisabled"] = True
    free = [p for p in places if not cells[p[0]][p[1]]["isDisabled"]]
    # tunnels: in a back or side cell, facing a free neighbour
    tunnel_feeds = []
    for _ in range(tunnels):
        for _try in range(100):
            r, c = rnd.choice([p for p in free if p[0] > 0])
            o = rnd.choice([0, 1, 3])
            er, ec = {0: (r - 1, c), 1: (r, c + 1), 3: (r, c - 1)}[o]
            if not (0 <= er < rows and 0 <= ec < cols): continue
            if cells[er][ec]["isDisabled"] or cells[er][ec]["isTunnel"] or (er, ec) in [t[1] for t in tunnel_feeds]: continue
            cells[r][c]["isTunnel"] = True
            cells[r][c]["cellOrientation"] = o
            free.remove((r, c))
            tunnel_feeds.append(((r, c), (er, ec)))
            break
    slots_to_fill = list(free)
    rnd.shuffle(slots_to_fill)
    empty_cells = set(slots_to_fill[:empties])
    standing = [p for p in slots_to_fill if p not in empty_cells]
    total = 3 * nbus
    counts = {p: 0 for p in free}
    i = 0
    feeds = {}
    for (t, e) in tunnel_feeds:
        feeds[t] = 2; i += 2
    for p in standing:
        if i < total: counts[p] += 1; i += 1
    qcells = [p for p in standing if p[0] > 0]
    rnd.shuffle(qcells)
    for q in range(queues):
        if i < total and qcells: counts[qcells[q % len(qcells)]] += 1; i += 1
    while i < total:
        counts[rnd.choice(standing)] += 1; i += 1
    # the queue of each standing place, tunnels' passengers after the exit's own
    queue_len = dict(counts)
    for (t, e) in tunnel_feeds:
        queue_len[e] = queue_len.get(e, 0) + feeds.get(t, 0)
    # a tap order that always has a way out, colours handed out along it bus by bus
    left = {p: n for p, n in queue_len.items() if n > 0}
    moved = set(p for p in free if queue_len.get(p, 0) == 0)
    def walkable(p): return p in moved and not cells[p[0]][p[1]]["isTunnel"] and not cells[p[0]][p[1]]["isDisabled"]
    def has_path(p):
        if p[0] == 0: return True
        seen = {p}; todo = [p]
        while todo:
            r, c = todo.pop()
            if r == 0: return True
            for nr, nc in ((r-1, c), (r+1, c), (r, c-1), (r, c+1)):
                q = (nr, nc)
                if 0 <= nr < rows and 0 <= nc < cols and q not in seen and walkable(q):
                    seen.add(q); todo.append(q)
        return False
    order = []
    while left:
        ready = [p for p in left if has_path(p)]
        if not ready: raise ValueError("a place is walled in")
        p = rnd.choice(ready)
        order.append((p, queue_len[p] - left[p]))
        left[p] -= 1
        if left[p] == 0: del left[p]; moved.add(p)
    seq = [bus_colours[k // 3] for k in range(total)]
    for k in range(total - 1):
        if rnd.random() < 0.35:
            j = min(total - 1, k + rnd.randint(1, 4))
            seq[k], seq[j] = seq[j], seq[k]
    res_left = list(res_pass)
    people_at = {}
    for (p, idx), colour in zip(order, seq):
        res = colour in res_left and rnd.random() < 0.6
        if res: res_left.remove(colour)
        people_at[(p, idx)] = passenger(colour, isReserved=res)
    # reserved passengers not placed yet turn an ordinary one of their colour
    for colour in res_left:
        for key in reversed(order):
            pp = people_at[key]
            if pp["color"] == colour and not pp["isReserved"]: pp["isReserved"] = True; break
    for p in free:
        own = counts.get(p, 0)
        cells[p[0]][p[1]]["passengers"] = [people_at[(p, k)] for k in range(own)]
    for (t, e) in tunnel_feeds:
        own = counts.get(e, 0)
        cells[t[0]][t[1]]["passengers"] = [people_at[(e, own + k)] for k in range(feeds.get(t, 0))]
    # mechanics on standing passengers outside the front row (a front-row lock is still fine for curtains)
    rank = {key: k for k, key in enumerate(order)}
    pool = sorted((p for p in standing if cells[p[0]][p[1]]["passengers"]), key=lambda p: rank[(p, 0)])
    used = set()
    def take(name):
        late = name in ("chain", "frozen", "secret")
        cands = [p for p in pool if p not in used and (name in ("curtain", "frozen", "bomb") or p[0] > 0)]
        if not cands: return None
        if late: half = cands[len(cands) // 2:]
        elif name == "bomb": half = cands[2:7] or cands
        else: half = cands[2:len(cands) // 2] or cands
        p = rnd.choice(half)
        used.add(p)
        return cells[p[0]][p[1]]["passengers"][0]
    for name, count in mech.items():
        for _ in range(count):
            if name == "reserved": continue
            p = take(name)
            if p is None: continue
            if name == "secret": p["isSecret"] = True
            elif name == "curtain": p["curtainState"] = True
            elif name == "frozen": p["isFrozen"] = True
            elif name == "chain": p["isChained"] = True
            elif name == "bomb": p["bombTimer"] = rnd.randint(9, 12)
    return {"ID": n, "gridX": cols, "gridY": rows,
            "cellMatrix": [{"cellArray": row} for row in cells],
            "busConfigs": buses,
            "cameraPreset": {"cameraPosition": {"x": 0, "y": 18, "z": -9}, "cameraRotation": {"x": 58, "y": 0, "z": 0}, "cameraFov": 40},
            "levelTime": 0, "obstacles": []}

if __name__ == "__main__":
    out = sys.argv[1]
    seeds = {}
    for a in sys.argv[2:]:
        k, v = a.split("=")
        seeds[int(k)] = int(v)
    for n, row in LEVELS.items():
        seed = seeds.get(n, row[-1])
        while True:
            try: lv = make(n, row, seed); break
            except ValueError: seed += 100
        with open(os.path.join(out, f"Level_{n}.json"), "w") as f:
            json.dump(lv, f, indent=1)
            f.write("\n")
