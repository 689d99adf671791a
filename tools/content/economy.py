"""Airplane economy curves of Zephrin, shared by the table generator and the pacing simulation."""
import math

LEVELS = 50


def sig(x, digits=3):
    """x rounded to `digits` significant digits, as an int (prices and incomes read better that way)."""
    if x < 1000:
        return int(round(x))
    e = int(math.floor(math.log10(x))) - (digits - 1)
    return int(round(x / 10 ** e)) * 10 ** e


def earning(level):          # gold per lap
    return sig(6 * 2.12 ** (level - 1))


def earning_time(level):     # seconds per lap: bigger airplanes fly longer laps
    return round(5.0 + 9.0 * (level - 1) / (LEVELS - 1), 1)


def gold_cost(level):        # base price: x2.5 a level, and x1.5 more a level from 2 to 15
    # the steeper middle keeps battle coins from buying the way through the early levels
    # in minutes (a battle pays about a hundred laps of the board); level 1 keeps its prices
    return sig(100 * 2.5 ** (level - 1) * 1.5 ** (min(level, 15) - 1))


def gold_rate(level):        # price growth per purchase
    return round(1.15 - 0.06 * (level - 1) / (LEVELS - 1), 3)


def atk(level):              # attack per bullet (hit points scale with it, so it sets the store bar)
    return int(round(10 + 14 * (level - 1) ** 1.45))


def atk_speed(level):        # shots per second, 2 .. 20 (above 15 the extra shots become extra bullets)
    return round(2 + 18 * ((level - 1) / (LEVELS - 1)) ** 1.15, 2)


def numbe(level):            # bullets per shot
    return 1 if level < 16 else 2 if level < 34 else 3


def price(level, purchases):
    """What the store asks: base x rate^(purchases + 1); a fresh record has purchases = 1."""
    return gold_cost(level) * gold_rate(level) ** (purchases + 1)


def income_per_second(level):
    return earning(level) / earning_time(level)
