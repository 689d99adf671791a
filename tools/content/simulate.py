"""Pacing check: a steady player who quick-buys the best airplane the store sells (three levels
below the best), merges every pair and fights a battle every `battle_every` seconds of play.
Prints the play time needed to reach each new best airplane level.

The "active player" row is the player that `Zephrin autoplay` measures: a battle every 37.5 s
(take-off, level and result dialog), 6 coins picked up per battle, doubled by the victory video,
the income boost kept on by its video (x2), every slot open within the first minutes, and the
free airplanes: the flying gift's box (taken with its video) once a battle cycle and the two
boxes of every battle, each opening three levels below the best."""
import sys
from economy import *

def run(slots_by_level, battle_every, coins_per_battle, hours, boost=1, gift_every=0):
    board = [1, 1]                        # two level-1 airplanes to begin with
    purchases = {l: 1 for l in range(1, LEVELS + 1)}
    gold, best, t, lap = 1000.0, 1, 0, {}
    reached = {1: 0}
    boxes = 0
    while t < hours * 3600 and best < LEVELS:
        t += 1
        gold += boost * sum(income_per_second(l) for l in board)
        if battle_every and t % battle_every == 0:
            gold += coins_per_battle * 10 * sum(earning(l) for l in board)
            if gift_every: boxes += 2          # the boxes at 15 and 40 s of a battle
        if gift_every and t % gift_every == 0:
            boxes += 1
        slots = slots_by_level(best, t)
        while boxes and len(board) < slots:
            boxes -= 1; board.append(max(1, best - 3) if best > 4 else 1)
        # merge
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
        buy = max(1, best - 3)
        while len(board) < slots and gold >= price(buy, purchases[buy]):
            gold -= price(buy, purchases[buy]); purchases[buy] += 1; board.append(buy)
        if len(board) >= slots:           # full board: sell nothing, wait for merges
            pass
    return reached

def slots(best, t):
    s = 5 + (best >= 3) + (best >= 4) + (best >= 5)
    return s + min(4, t // (6 * 3600))    # ad-unlocked slots, one every six hours of play

def all_slots(best, t):
    return 12


if __name__ == "__main__":
    for label, every, coins, boost, board in (("idle only", 0, 0, 1, slots), ("a battle every 10 minutes", 600, 25, 1, slots),
                                          ("active player (measured by autoplay)", 37, 12, 2, all_slots)):
        r = run(board, every, coins, 24 * 60, boost, 37 if board is all_slots else 0)
        print(label)
        for lv in sorted(r):
            if lv in (5, 10, 15, 20, 25, 30, 35, 40, 45, 50):
                print(f"  level {lv:2}: {r[lv] / 3600:8.2f} h of play")
