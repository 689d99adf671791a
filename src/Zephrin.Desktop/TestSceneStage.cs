using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Desktop;

/// <summary>What every "--test-scene" preview starts from: the game scene loaded, the pools ready
/// and the player's record at hand.</summary>
internal static class TestSceneStage
{
    /// <summary>Loads the game scene now and returns the player; null (with a message on stderr) when
    /// the scene cannot be loaded.</summary>
    public static PlayerMgr? OpenGameScene(World world)
    {
        if (!world.LoadSceneNow("GameScene"))
        {
            Console.Error.WriteLine("--test-scene: the game scene could not be loaded");
            return null;
        }
        if (!ResourcesMgr.INSTANCE.IsInitialised) ResourcesMgr.INSTANCE.Init();
        return StoreMgr.INSTANCE.GetPlayerMgr();
    }
}
