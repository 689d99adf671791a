namespace Vantor;

/// <summary>Common scene behaviour: a fresh action-sequence controller per scene, and every node
/// pool destroyed when the scene ends.</summary>
public class UniformScene : BaseScene
{
    public override void Init()
    {
        base.Init();
        // the panel manager's canvas set-up joins here when the game has a panel manager
        ClownController.Instance = new ClownController();
    }

    protected override void OnDestroy()
    {
        NodePoolManager.Instance.DestroyAllPool();
        ClownController.Instance = null;
    }
}

/// <summary>The plain start scene.</summary>
public class InitScene : UniformScene { }

/// <summary>The start scene with the loading bar.</summary>
public class PPLoading : UniformScene { }

/// <summary>The game scene: every form lives here; it is never left.</summary>
public class GameScene : UniformScene { }
