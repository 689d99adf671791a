/*
 * Task starts from scene objects and behaviours end up on the current scene's runner, and a scene
 * hands them to its live dispatcher node. BaseObject and BaseBehaviour also list the routines they
 * start and the tweens handed to them, so that their release methods can stop those later. The
 * lists are created on first use, and finished entries stay in them until release.
 */
using System.Collections;
using Zephrin.Engine;

namespace Vantor;

/// <summary>Runs cooperative tasks; the scene object runs them on its "SceneDispatcher" node.</summary>
public partial interface ITaskRunner
{
    TaskHandle? StartTask(IEnumerator routine);
    void StopTask(IEnumerator routine);
    void StopTask(TaskHandle handle);
    void StopAllTasks();
}

public partial interface IBaseObject
{
    void SetTweenAutoDestory(Tween tween);
}

public partial interface IBaseBehaviour
{
    void SetTweenAutoDestory(Tween tween);
}

public partial class BaseScene
{
    /// <summary>
    /// Checked again on each access, so a destroyed dispatcher reads as null and the stop methods
    /// below do nothing.
    /// </summary>
    Node? DispatcherNode => sceneDispatcher is { } d && d.IsAlive() ? d.Node : null;

    /// <summary>Starts a task on the dispatcher node; null (with a log line) once the scene's
    /// dispatcher is gone.</summary>
    public TaskHandle? StartTask(IEnumerator routine)
    {
        var node = DispatcherNode;
        if (node == null)
        {
            VantorFrameworkLog.Warning("{0} has no dispatcher, the task {1} does not run", SceneName, routine?.GetType().Name);
            return null;
        }
        return node.StartTask(routine!);
    }

    public void StopTask(IEnumerator routine)
    {
        var node = DispatcherNode;
        if (node != null && routine != null) node.StopTask(routine);
    }

    public void StopTask(TaskHandle handle)
    {
        // The handle is stopped directly, without checking that this scene started it.
        if (DispatcherNode != null) handle?.Stop();
    }

    public void StopAllTasks() => DispatcherNode?.StopAllTasks();

    partial void StopDispatcherTasks() => StopAllTasks();
}

public abstract partial class BaseObject
{
    List<IEnumerator>? m_tasks;
    List<Tween>? m_tweens;

    /// <summary>The task runner this object starts its tasks on.</summary>
    protected abstract ITaskRunner TaskRunner { get; }

    /// <summary>
    /// Lets stopping and releasing go on when the getter throws because no runner can be had;
    /// StartTask uses the getter itself, so there the exception reaches the caller.
    /// </summary>
    ITaskRunner? TaskRunnerOrNull()
    {
        try { return TaskRunner; } catch (VantorFrameworkException) { return null; }
    }

    public TaskHandle? StartTask(IEnumerator routine)
    {
        (m_tasks ??= new()).Add(routine);
        return TaskRunner.StartTask(routine);
    }

    public void StopTask(IEnumerator routine) => TaskRunnerOrNull()?.StopTask(routine);
    public void StopTask(TaskHandle handle) => TaskRunnerOrNull()?.StopTask(handle);
    public void StopAllTasks() => TaskRunnerOrNull()?.StopAllTasks();

    /// <summary>The tween is killed (without completing) when this object is destroyed.</summary>
    public void SetTweenAutoDestory(Tween tween)
    {
        if (tween != null) (m_tweens ??= new()).Add(tween);
    }

    partial void ReleaseTasks()
    {
        if (m_tasks == null) return;
        // Looked up once for the whole list; with no runner the routines are only forgotten.
        var runner = TaskRunnerOrNull();
        foreach (var r in m_tasks) runner?.StopTask(r);
        m_tasks.Clear();
    }

    partial void ReleaseTweens()
    {
        if (m_tweens == null) return;
        // A tween that already ended is skipped.
        foreach (var t in m_tweens) if (t.IsActive()) t.Kill(false);
        m_tweens.Clear();
    }
}

public abstract partial class SceneObject
{
    protected override ITaskRunner TaskRunner => RequireScene();
}

public abstract partial class BaseBehaviour
{
    /// <summary>
    /// Keeps the runner beside each routine, because the current scene may have changed by the time
    /// of release. A routine started under scene A is then still stopped on A, not on its
    /// successor.
    /// </summary>
    List<(ITaskRunner Runner, IEnumerator Routine)>? m_tasks;
    List<Tween>? m_tweens;

    public TaskHandle? StartTask(IEnumerator routine)
    {
        // Read before the list is touched, so a failure here records nothing.
        var runner = GI.TaskRunner;
        (m_tasks ??= new()).Add((runner, routine));
        return runner.StartTask(routine);
    }

    /// <summary>
    /// Goes to the scene that is current now, unlike ReleaseTasks, which uses the recorded runner.
    /// </summary>
    public void StopTask(IEnumerator routine) => SceneController.Instance.CurScene?.StopTask(routine);
    public void StopTask(TaskHandle handle) => SceneController.Instance.CurScene?.StopTask(handle);
    /// <summary>Stops every task of the current scene (not only this behaviour's).</summary>
    public void StopAllTasks() => SceneController.Instance.CurScene?.StopAllTasks();

    public void SetTweenAutoDestory(Tween tween)
    {
        if (tween != null) (m_tweens ??= new()).Add(tween);
    }

    partial void ReleaseTasks()
    {
        if (m_tasks == null) return;
        foreach (var (runner, routine) in m_tasks) runner.StopTask(routine);
        m_tasks.Clear();
    }

    partial void ReleaseTweens()
    {
        if (m_tweens == null) return;
        foreach (var t in m_tweens) if (t.IsActive()) t.Kill(false);
        m_tweens.Clear();
    }
}

/// <summary>Starts a procedure (a task) on the current scene object.</summary>
public static class ProcedureController
{
    /// <summary>
    /// No object lists this routine, so no owner's release stops it; a caller that needs to end it
    /// early must keep the handle, which may be null.
    /// </summary>
    public static TaskHandle? Excute(IEnumerator routine) => GI.TaskRunner.StartTask(routine);
}
