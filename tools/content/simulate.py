"""Pacing check of the economy curves: the play time to each new best airplane level.

    python3 tools/content/simulate.py

Two kinds of player:

- the steady player of the first rows quick-buys the best airplane the store sells for gold (three
  levels below the best), merges every pair, opens a slot every six hours of play and, in the
  second row, fights a battle every ten minutes;
- the active player is the one `Zephrin autoplay` measures: back-to-back battles (one cycle of
  take-off, battle, result dialog, videos and hangar every CYCLE seconds), COINS coins picked up per
  battle and doubled by the victory video, the normal box every battle guarantees (doubled too),
  every slot open within the first minutes, the boost always on, and the flying gift taken once
  a cycle: its video grants four airplanes one or two levels below the best (and 300 s of boost).
  Every video costs its length (VIDEO seconds) of play time.

The gift is what sets the pace at every level: four airplanes of best - 1 or best - 2 are worth
one and a half airplanes of the best level, and one more of the best level is all a new best
needs, so each gift makes about one new level whatever the prices. The curves only decide how
much gold and battle coins add on top of that.
"""
import random
from economy import *

# measured by `autoplay --seed 1` with real-length videos while the airplanes climb (the first
# 48 minutes: 46 battles): one cycle of take-off, battle, result dialog, videos and hangar every
# 63 s, 6.6 coins a battle. (The eight-hour average, 35 s, is no measure of it: it is dominated
# by quick losses at the level the bot cannot pass.)
CYCLE = 63.0
COINS = 6.6      # coins picked up per battle (before the video doubles them)
VIDEO = 5.8      # one video break and its reward screen, seconds
BOXES = 1        # guaranteed normal boxes per battle (the second, at 40 s, needs a longer battle)


def run(slots_by_level, battle_every, coins_per_battle, hours, boost=1):
    """The steady player."""
    board = [1, 1]                        # two level-1 airplanes to begin with
    purchases = {l: 1 for l in range(1, LEVELS + 1)}
    gold, best, t = 1000.0, 1, 0
    reached = {1: 0}
    while t < hours * 3600 and best < LEVELS:
        t += 1
        gold += boost * sum(income_per_second(l) for l in board)
        if battle_every and t % battle_every == 0:
            gold += coins_per_battle * 10 * sum(earning(l) for l in board)
        slots = slots_by_level(best, t)
        best = merge(board, best, reached, t)
        buy = max(1, best - 3)
        while len(board) < slots and gold >= price(buy, purchases[buy]):
            gold -= price(buy, purchases[buy]); purchases[buy] += 1; board.append(buy)
    return reached


def merge(board, best, reached, t):
    changed = True
    while changed:
        changed = False
        for l in sorted(set(board)):
            if board.count(l) >= 2 and l < LEVELS:
                board.remove(l); board.remove(l); board.append(l + 1)
                if l + 1 > best:
                    best = l + 1; reached[best] = t
                changed = True
                break
    return best


def active(hours=8, cycle=CYCLE, coins=COINS, video=VIDEO, boxes=BOXES, gift=True, seed=1, videos=True):
    """The active player, one second at a time; with videos=False one who never watches one
    (no gift, no doubled spoils, no boost, and a cycle shorter by the videos it skips)."""
    if not videos:
        gift = False
        cycle -= 2 * video
    rng = random.Random(seed)
    board = [1, 1]
    purchases = {l: 1 for l in range(1, LEVELS + 1)}
    gold, best, t = 1000.0, 1, 0.0
    reached = {1: 0}
    pending = []                          # airplanes waiting for a free slot
    step = 1.0
    # each cycle: the battle's coins and boxes, the win video, the gift and its video
    period = cycle
    next_cycle = period
    while t < hours * 3600 and best < LEVELS:
        t += step
        gold += (2 if videos else 1) * sum(income_per_second(l) for l in board) * step
        if t >= next_cycle:
            next_cycle += period
            gold += (2 if videos else 1) * coins * 10 * sum(earning(l) for l in board)
            for _ in range((2 if videos else 1) * boxes):
                pending.append(1 if best <= 4 else max(1, best - rng.randrange(3, 5)))
            if gift:
                pending += [max(1, best - rng.randrange(1, 3)) for _ in range(4)]
        while pending and len(board) < (12 if videos else 9):
            board.append(pending.pop(0))
        best = merge(board, best, reached, int(t))
        buy = max(1, best - 3)
        while len(board) < (12 if videos else 9) and not pending and gold >= price(buy, purchases[buy]):
            gold -= price(buy, purchases[buy]); purchases[buy] += 1; board.append(buy)
        if len(board) == (12 if videos else 9) and len(set(board)) == len(board):   # a full board of odd levels: sell the lowest
            board.remove(min(board))
    return reached


def slots(best, t):
    s = 5 + (best >= 3) + (best >= 4) + (best >= 5)
    return s + min(4, t // (6 * 3600))    # ad-unlocked slots, one every six hours of play


def show(label, r, unit=3600, name="h"):
    print(label)
    for lv in sorted(r):
        if lv in (2, 5, 10, 15, 20, 25, 30, 35, 40, 45, 50):
            print(f"  level {lv:2}: {r[lv] / unit:8.2f} {name} of play")


if __name__ == "__main__":
    show("idle only", run(slots, 0, 0, 24 * 60))
    show("a battle every 10 minutes", run(slots, 600, 25, 24 * 60))
    show(f"active player (measured by autoplay): a cycle every {CYCLE:.0f} s with the gift", active(hours=1.5), 60, "min")
    show("active player without the gift (what gold, coins and battle boxes alone give)", active(gift=False), 60, "min")
    show("active player who never watches a video (nine slots, nothing doubled, no gift)", active(videos=False), 60, "min")
