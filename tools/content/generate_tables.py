"""Writes the design tables of Zephrin into content/AssetBundles/config/.

    python3 tools/content/generate_tables.py

The curves live in economy.py (see content/DESIGN-NOTES.md for the reasoning); the layout
components are built here from row patterns with a fixed seed, so the output is the same on
every run. Hand edits to the generated files are fine; re-running overwrites them.
"""
import json
import os
import random
import sys

sys.path.insert(0, os.path.dirname(__file__))
from economy import *  # noqa: E402

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "AssetBundles", "config")

PLANES = [
    ("Puddle Hopper", "A patched little prop plane that only dreams of clouds."),
    ("Dandelion", "Light as a seed; a good gust carries it halfway home."),
    ("Tin Sparrow", "Riveted from old tea tins and still whistling a tune."),
    ("Meadowlark", "A cheerful two-seater that loves low passes over the fields."),
    ("Bramble Biplane", "Two wings and one stubborn engine full of heart."),
    ("Skylark Twin", "Twin propellers that hum in perfect harmony."),
    ("Copper Wren", "Small and polished and surprisingly quick off the runway."),
    ("Gale Finch", "Rides the crosswinds other pilots avoid."),
    ("Cloudberry", "Painted sunset red so the ground crew can spot it anywhere."),
    ("Hummingbolt", "Hovers and darts and never stays still for long."),
    ("Storm Kestrel", "Hunts the edge of thunderheads for the fastest air."),
    ("Sunny Pelican", "A big-bellied freighter that always brings something back."),
    ("Duskswift", "Flies best in the golden hour and sings on the way down."),
    ("Marigold Mk II", "The second Marigold: the first one is still talked about."),
    ("Thistle Raider", "Prickly armour and a grin painted on the nose."),
    ("Bluebell Courier", "Twin guns and a sealed mail hold: nothing gets past it."),
    ("Iron Heron", "Long legs and long wings for the longest routes."),
    ("Cirrus Hawk", "Climbs above the high clouds to pick its moment."),
    ("Amber Albatross", "Glides for hours on a single tank of sunshine."),
    ("Tempest Tern", "Turns on a coin and dives like a falling star."),
    ("Gilded Osprey", "Gold leaf on every rivet; the mechanics polish it nightly."),
    ("Nimbus Lancer", "A lance of white cloud follows wherever it goes."),
    ("Harrowgale", "Storm clouds part in a hurry wherever it flies."),
    ("Comet Kite", "Leaves a shimmering tail that children try to catch."),
    ("Zephyr Vanguard", "First into every squall and first home for supper."),
    ("Aurora Swallow", "Its wings glow green and violet after dark."),
    ("Thunderquill", "Writes its name across the sky in rolling thunder."),
    ("Skyforge", "Built in a hangar hotter than a blacksmith's heart."),
    ("Corsair Crane", "A pirate's grace with a crane's patience."),
    ("Halcyon Dart", "Calm seas below and a streak of silver above."),
    ("Stratos Falcon", "Touches the edge of the sky and comes back for more."),
    ("Saffron Spear", "A bright yellow jet that points straight at trouble."),
    ("Jetstream Jay", "Rides the jet stream like a surfer rides a wave."),
    ("Meteor Magpie", "Three guns and a taste for anything that glitters."),
    ("Obsidian Owl", "A black glass canopy above silent turbines."),
    ("Solar Seraph", "Six wings of mirrored panels drink in the midday sun."),
    ("Cyclone Condor", "Its wake spins the weather vanes for miles."),
    ("Prism Phoenix", "Splits the sunlight into rainbows as it banks."),
    ("Vortex Vireo", "Small for its class yet the fastest on the board."),
    ("Starling Supreme", "Leads the whole flock in perfect formation."),
    ("Nova Kingfisher", "A flash of blue fire and the target is gone."),
    ("Ion Eagle", "Crackling engines and talons of pure light."),
    ("Celestine", "A pale blue jet that seems carved from the sky itself."),
    ("Orbit Warden", "Patrols so high the stars wave back."),
    ("Radiant Roc", "A legend of the old stories rebuilt in titanium."),
    ("Eclipse Monarch", "Noon turns to dusk when it passes overhead."),
    ("Galewright Regent", "Commands the winds with a crown of turbines."),
    ("Sunspire", "A tower of golden wings rising from the runway."),
    ("Zenith Crown", "The highest point any hangar has ever reached."),
    ("Zephrin Sovereign", "The ruler of every sky: ornate and unstoppable and yours."),
]
assert len(PLANES) == LEVELS


def write_csv(name, header, rows):
    with open(os.path.join(OUT, name + ".csv"), "w", encoding="utf-8", newline="") as f:
        f.write(",".join(header) + "\n")
        for r in rows:
            cells = [str(c) for c in r]
            for c in cells:
                assert "," not in c and "\n" not in c, (name, c)
            f.write(",".join(cells) + "\n")


def fmt(x):
    s = f"{x:.3f}".rstrip("0").rstrip(".")
    return s if s else "0"


def planes():
    header = ["ID", "Name", "MergeID", "Earning", "EarningTime", "Atk", "AtkSpeed", "Numbe", "GoldCost",
              "GoldRate", "UnLockBuyLevel", "UnlockPlaces", "LevelGoldAcquisition", "PicName", "Desc"]
    rows = []
    for lv in range(1, LEVELS + 1):
        name, desc = PLANES[lv - 1]
        rows.append([lv, name, lv + 1 if lv < LEVELS else 0, earning(lv), fmt(earning_time(lv)), atk(lv),
                     fmt(atk_speed(lv)), numbe(lv), gold_cost(lv), fmt(gold_rate(lv)), lv + 3,
                     {3: 5, 4: 6, 5: 7}.get(lv, 0), "0.1", f"Airplane_{lv}", desc])
    write_csv("PlanesInfo", header, rows)


# ---- bosses -------------------------------------------------------------------------------

BOSS_NAMES = ["Rustjaw", "Hailmonger", "Gloomwing", "Scrap Baron", "Thorncloud", "Cinder Maw", "Frostfang",
              "Iron Tide", "Storm Tyrant", "Void Kite", "Brass Leviathan", "Ash Empress", "Night Anvil",
              "Mire Colossus", "Shard King", "Blight Zeppelin", "Ember Hydra", "Chrome Warlord", "Eclipse Engine"]
BOSS_COUNT = 19


def bosses():
    info, skill = [], []
    for i in range(1, BOSS_COUNT + 1):
        d = (i - 1) / (BOSS_COUNT - 1)
        info.append([i, f"Boss_{(i - 1) % 6 + 1}", fmt(30 + 6 * (i - 1)), "Charge|Blocks|Missiles", fmt(0.9 + 0.01 * i),
                     BOSS_NAMES[i - 1]])
        skill.append([i, (i - 1) % 3 + 1, fmt(1.6 - 0.9 * d), fmt(4 + 5 * d), fmt(1.6 - 0.7 * d), 1,
                      min(5, 2 + round(3 * d)), "0.1", fmt(1.0 + 1.2 * d), min(5, 1 + round(4 * d)), "0.5", "1"])
    write_csv("BossInfo", ["ID", "Pic", "HPRate", "BossBehavior", "BossHpRate", "Name"], info)
    write_csv("BossSkill", ["ID", "SkillType", "MoveDelay", "MoveSpeed", "CubeDelay", "CubeRow", "CubeNums",
                            "CubeHpRate", "CubeSpeed", "SprintNum", "SprintDelay", "SprintSpeed"], skill)


# ---- layout components ----------------------------------------------------------------------

TIERS = 8
TIER_NAMES = ["Breeze", "Drift", "Gust", "Squall", "Gale", "Storm", "Tempest", "Hurricane"]
GOLD_IDS = (17, 18, 19)
COLS = 5
SOFT = (1, 2, 3)
TRACKING_FROM = 0.5


def block_kind(rng, d):
    # early tiers mostly the soft kinds, later ones the tough kinds
    weights = [max(0.05, 1.0 - d), max(0.05, 1.0 - 1.3 * d), max(0.1, 0.8 - 0.6 * d),
               0.2 + 0.8 * d, 0.05 + 0.9 * d, max(0.0, 1.2 * d - 0.2)]
    return rng.choices(range(1, 7), weights)[0]


def component(area, tier, variant, rng):
    d = (tier + 0.5 * (area - 1)) / (TIERS - 0.5)
    d = min(1.0, d)
    rows = 10 + round(4 * tier / (TIERS - 1)) + (area - 1)
    grid = {}
    prev_wall = False
    for y in range(rows):
        if y == 0:
            kind = "empty"          # a breath of air where the component starts
        elif prev_wall:
            kind = rng.choice(["empty", "scatter"])
        else:
            kind = rng.choices(
                ["empty", "scatter", "wall", "lane", "mover", "bomb", "question", "pickup"],
                [0.3 - 0.15 * d, 0.35, 0.08 + 0.12 * d, 0.04 + 0.14 * d, 0.02 + 0.08 * d, 0.06 + 0.06 * d, 0.07, 0.06])[0]
        prev_wall = kind == "wall"
        cols = list(range(COLS))
        rng.shuffle(cols)
        if kind == "scatter":
            for x in cols[: rng.randint(1, 2 + round(2 * d))]:
                grid[(x, y)] = block_kind(rng, d)
        elif kind == "wall":       # a full row of soft blocks: shoot a way through
            for x in range(COLS):
                grid[(x, y)] = rng.choice(SOFT)
        elif kind == "lane":       # steel in one or two columns, blocks beside, one column open
            steel = cols[: 1 + (d > 0.5)]
            for x in steel:
                grid[(x, y)] = 10
            for x in cols[len(steel): len(steel) + 2]:
                grid[(x, y)] = block_kind(rng, d)
        elif kind == "mover":
            grid[(cols[0], y)] = 11
            if d > 0.4:
                grid[(cols[1], y)] = rng.choice(SOFT)
        elif kind == "bomb":       # a tight cluster with a bomb in it: shoot the bomb
            grid[(cols[0], y)] = rng.choice((7, 8, 9))
            for x in cols[1:4]:
                grid[(x, y)] = block_kind(rng, d)
        elif kind == "question":
            grid[(cols[0], y)] = 12
            for x in cols[1:1 + rng.randint(0, 2)]:
                grid[(x, y)] = block_kind(rng, d)
        elif kind == "pickup":
            grid[(cols[0], y)] = rng.choice((13, 14, 15, 16))
            grid[(cols[1], y)] = block_kind(rng, d)
    missiles = {}
    count = round(3.5 * d) + (area - 1) // 2
    breakable = [p for p, mt in grid.items() if mt in (1, 2, 3, 4, 5, 6, 12)]
    free = [(x, y) for y in range(1, rows) for x in range(COLS) if (x, y) not in grid]
    for _ in range(count):
        # tracking missiles from the middle tiers (the draw stays where it was, so the rest of the
        # layout does not move); the fourth tier's middle area keeps plain ones: tracking missiles
        # there made it the steepest step of the game
        tracking = d >= 0.4 and rng.random() < 0.5 and d >= TRACKING_FROM
        if free and (not breakable or rng.random() < 0.5):
            p = free.pop(rng.randrange(len(free)))
            grid[p] = 0
        elif breakable:
            p = breakable.pop(rng.randrange(len(breakable)))
        else:
            break
        missiles[p] = 18 if tracking else 17
    return {
        "N": f"{area}-{TIER_NAMES[tier]}-{'AB'[variant]}",
        "ID": tier * 2 + variant + 1,
        "MPS": placements(grid, missiles),
        "R": rows, "C": COLS, "X": 12, "Y": 12,
    }


def gold_component(area, n, rng):
    rows = 9 + n + area
    grid = {}
    for y in range(1, rows):
        if y % 3 == 0:
            continue
        cols = list(range(COLS))
        rng.shuffle(cols)
        for x in cols[: rng.randint(2, 4)]:
            grid[(x, y)] = 25 if rng.random() < 0.08 else rng.randint(19, 24)
        if y % 4 == 1 and len([1 for x in range(COLS) if (x, y) in grid]) < COLS:
            grid[(next(x for x in cols if (x, y) not in grid), y)] = rng.choice((12, 13, 15, 2))
    return {"N": f"{area}-Goldrush-{'ABC'[n]}", "ID": GOLD_IDS[n], "MPS": placements(grid, {}),
            "R": rows, "C": COLS, "X": 12, "Y": 12}


def placements(grid, missiles):
    out = []
    for (x, y) in sorted(grid, key=lambda p: (p[1], p[0])):
        mt = grid[(x, y)]
        out.append({"MT": mt, "MIT": missiles.get((x, y), 0), "X": x, "Y": y})
    return out


def layout():
    rng = random.Random(20240517)
    doc = {}
    for area in (1, 2, 3):
        comps = [component(area, t, v, rng) for t in range(TIERS) for v in range(2)]
        comps += [gold_component(area, n, rng) for n in range(3)]
        doc[f"Area_{area}"] = comps
    used = {mp["MT"] for a in doc.values() for c in a for mp in c["MPS"]}
    mits = {mp["MIT"] for a in doc.values() for c in a for mp in c["MPS"]}
    need = set(range(0, 17)) | set(range(19, 26))
    assert need <= used, sorted(need - used)
    assert {17, 18} <= mits
    # a moving obstacle must never share a row with a bomb: it would slide into the bomb's blast
    # area (a live trigger even before the blast) and vanish; `content check` reports such rows
    for a in doc.values():
        for c in a:
            rows = {}
            for mp in c["MPS"]:
                rows.setdefault(mp["Y"], set()).add(mp["MT"])
            for y, kinds in rows.items():
                assert not (11 in kinds and kinds & {7, 8, 9}), (c["N"], y)
    with open(os.path.join(OUT, "LevelComponent.json"), "w", encoding="utf-8") as f:
        json.dump(doc, f, ensure_ascii=False, indent=1)
        f.write("\n")
    return doc


# ---- levels ---------------------------------------------------------------------------------

TABLE_LEVELS = 60


def tier_of(level):
    return min(TIERS - 1, (level - 1) * TIERS // 56)


# The tiers of the three areas (bottom to top) by the level's difficulty tier (one lower on boss
# levels), measured with `Zephrin autoplay` so that its bot wins about two battles in three at
# its level in every tier. Built up as t - 1, t, t + 1, the first three tiers were won at the
# first try and the seventh and eighth a few times in a hundred; what the bot can play levels
# out at the "Gale" components (tier 4) with "Storm" (tier 5) on top, so from the third tier on
# every level is built from those, and the "Tempest" and "Hurricane" components wait for a
# better player.
FIRST_LEVELS = (1, 3, (0, 0, 1))    # levels 1 to 3: the gentlest build-up, won at the first try
AREA_TIERS = {
    0: (2, 2, 3),
    1: (2, 3, 3),
    2: (4, 4, 5),
    3: (4, 4, 5),
    4: (4, 4, 5),
    5: (4, 4, 5),
    6: (4, 4, 4),
    7: (4, 4, 4),
}

# Components the levels do not use, as (area, tier, variant 0 = A, 1 = B): the other variant of
# the tier stands in. Each was a wall wherever it came: with "2-Gale-A" in the middle area or
# "3-Storm-B" on top, a level took the bot 10 to 54 tries, against 1 to 4 for its neighbours.
WALLS = {(2, 4, 0), (3, 5, 1)}


def levels():
    header = ["ID", "Area1", "Area1HPRate", "Area2", "Area2HPRate", "Area3", "Area3HPRate", "BossID", "BossHpRate"]
    rows = []
    for lv in range(0, TABLE_LEVELS + 1):
        play = max(lv, 1)
        boss = lv > 0 and lv % 5 == 0
        if play > 1 and (play - 1) % 5 == 0:      # the gold level after a boss
            ids = [GOLD_IDS[(play // 5 + k) % 3] for k in range(3)]
            rates = ["1"] * 3
        else:
            t = max(0, tier_of(play) - (1 if boss else 0))
            first, last, easy = FIRST_LEVELS
            tiers = list(easy if first <= play <= last else AREA_TIERS[t])
            variants = [(play + k) % 2 for k in range(3)]
            for k, tt in enumerate(tiers):
                if (k + 1, tt, variants[k]) in WALLS:
                    variants[k] = 1 - variants[k]
            ids = [tt * 2 + v + 1 for tt, v in zip(tiers, variants)]
            rates = [fmt(1 + 0.05 * tt) for tt in tiers]
        boss_id = lv // 5 if boss else 0
        rows.append([lv, ids[0], rates[0], ids[1], rates[1], ids[2], rates[2], boss_id,
                     fmt(0.9 + 0.01 * boss_id) if boss else 0])
    write_csv("LevelInfo", header, rows)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    planes()
    bosses()
    layout()
    levels()
    print("tables written to", os.path.normpath(OUT))
