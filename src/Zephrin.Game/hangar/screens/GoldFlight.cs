using System.Numerics;
using Vantor;

namespace Zephrin.Game.Hangar;

/// <summary>
/// A payment the player should see arrive: coins fly from where it was earned to the hangar's gold
/// counter, and the counter counts up to the new balance instead of jumping. The gold itself is
/// paid at once, exactly as before; only the display follows.
/// </summary>
public static class GoldFlight
{
    /// <summary>The main screen's message: the next gold rise is a claim (values: the world point
    /// the coins start from, or null for the middle of the screen).</summary>
    public const string GOLD_CLAIM = "GOLD_CLAIM";

    /// <summary>Announces the claim, then runs <paramref name="pay"/> (which adds the gold).</summary>
    public static void Claim(Vector3? fromWorld, BigInteger amount, Action pay)
    {
        if (amount.Sign > 0)
            MessageCenter.SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(GOLD_CLAIM, fromWorld));
        pay();
    }
}
