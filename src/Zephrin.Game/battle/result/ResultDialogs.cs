using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;
using Zephrin.Game.Services;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>What the win and failure dialogs share: the spoils' texts, the spinning shine behind
/// the title and the pulse of the spoils' numbers (their sounds and the rewarded video go through
/// <see cref="HangarServices"/>).</summary>
internal static class ResultDialogs
{
    /// <summary>Seconds of one turn of the shine.</summary>
    public const float ShineTurnSeconds = 14f;

    /// <summary>The spoils' gold as the dialogs show it ("1.500K").</summary>
    public static string GoldText(SpoilsMgr spoils) => CoinInfo.INSTANCE.FormatCoin(spoils.SeeGold());

    /// <summary>The number of boxes (normal and gold) as the dialogs show it.</summary>
    public static string BoxText(SpoilsMgr spoils) => spoils.BoxCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>Keeps a shine turning slowly for as long as the dialog is open.</summary>
    public static void Spin(Node? shine)
    {
        if (shine == null) return;
        var rt = shine.RectTransform;
        rt.KillTweens();
        rt.LocalEulerAngles = Vector3.Zero;
        rt.TweenLocalRotate(new Vector3(0, 0, -360f), ShineTurnSeconds, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
    }

    /// <summary>Stops the shine.</summary>
    public static void StopSpin(Node? shine) => shine?.RectTransform.KillTweens();

    /// <summary>A short pulse of a number once the dialog has popped in.</summary>
    public static void Pulse(Node? number, float delay)
    {
        if (number == null) return;
        var rt = number.RectTransform;
        rt.KillTweens();
        rt.LocalScale = Vector3.One;
        rt.TweenPunchScale(new Vector3(0.25f, 0.25f, 0f), 0.45f, 6, 0.6f).SetDelay(delay);
    }

    /// <summary>The text of a language key, or <paramref name="fallback"/> when the table lacks it.</summary>
    public static string Lan(string key, string fallback)
    {
        var t = LanguageManager.Instance.GetText(key);
        return string.IsNullOrEmpty(t) || t == key ? fallback : t;
    }
}
