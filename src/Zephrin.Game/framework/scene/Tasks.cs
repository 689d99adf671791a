namespace Vantor;

/// <summary>Runs cooperative tasks; the scene object runs them on its "SceneDispatcher" node.
/// Its operations live beside the engine's task runner.</summary>
public partial interface ITaskRunner { }
