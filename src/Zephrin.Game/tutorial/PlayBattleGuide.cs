/*
 * Lays a copy of the main screen's PLAY button on the guide layer; a press runs the real button's
 * handlers, then reports the step and closes the guide.
 */
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Services;

namespace Zephrin.Game.Guides;

/// <summary>The battle tutorial: press the PLAY button (a copy over the real one).</summary>
public sealed class PlayBattleGuide : BaseGuide
{
    public const string BTN_BATTLE_GAME = "Form/BtnBattleGame";
    public const string PLAY_HINT = "Click \"PLAY\"";

    public PlayBattleGuide(NewPlayerGuide newPlayerGuide) : base(newPlayerGuide, NewPlayerGuide.PLAYBATTLEGUIDE_PATH) { }

    public void Start()
    {
        var copy = PlaceControlCopy(BTN_BATTLE_GAME, LanguageText.Get("guide_play_hint", PLAY_HINT), c =>
        {
            PointHelper.SendDefaultPoint(PointConfig.enter_the_battle);
            _newPlayerGuide.HideHandle();
            _newPlayerGuide.GuideEnd(GuideType.BattleGuide);
            // Only the copy is destroyed; the real button stays.
            Node.Destroy(c);
        });
        // With no copy there is nothing to press, so the form must be closed here.
        if (copy == null) _newPlayerGuide.GuideEnd(GuideType.BattleGuide);
    }
}
