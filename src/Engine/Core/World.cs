/*
 * Holds the scene state shared by the process and carries out object destruction in two stages.
 * ScheduleDestroy only flags and queues an object, and ProcessDestroyQueue later passes each
 * queued entry to DestroyNow, which can also be called directly. A scene object is first unlinked
 * from its parent or scene, then its whole subtree is marked, then torn down from the children up.
 */
namespace Tavrin.Engine;

/// <summary>The process-wide scene state: the script runner, the routine scheduler and deferred destruction.</summary>
internal static class World
{
    private static readonly List<EngineObject> DestroyQueue = new(64);

    public static ScriptRunner Scripts { get; } = new();

    public static RoutineScheduler Routines { get; } = new();

    public static void ScheduleDestroy(EngineObject? value)
    {
        if (value is null || value.IsDestroyed || value.DestroyPending)
        {
            return;
        }

        // The flag keeps an object from being queued twice.
        value.DestroyPending = true;
        DestroyQueue.Add(value);
    }

    /// <summary>Frame step 8: destroys what was scheduled during the frame, including what those destructions schedule.</summary>
    public static void ProcessDestroyQueue()
    {
        // Count is read again on each pass, so entries appended by a running destruction are
        // reached in this same loop.
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            DestroyNow(DestroyQueue[i]);
        }

        DestroyQueue.Clear();
        Scripts.Compact();
    }

    public static void DestroyNow(EngineObject? value)
    {
        // A queued child may already be gone: with parent and child both queued in that order, the
        // parent's teardown destroys the child first.
        if (value is null || value.IsDestroyed)
        {
            return;
        }

        switch (value)
        {
            case SceneObject sceneObject:
                var transform = sceneObject.Transform;
                if (transform.Parent is null)
                {
                    sceneObject.Scene.RemoveRoot(sceneObject);
                }
                else
                {
                    transform.DetachFromParentForDestroy();
                }

                MarkDestroying(sceneObject);
                DestroyTree(sceneObject);
                break;
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
            case Component component:
                DestroyComponent(component);
                component.SceneObject.RemoveComponent(component);
                break;
            default:
                value.MarkDestroyed();
                break;
        }
    }

    /// <summary>
    /// Drops pending entries without destroying them, so their OnDestroying does not run from here.
    /// </summary>
    public static void Reset()
    {
        DestroyQueue.Clear();
        Scripts.Reset();
        Routines.Reset();
    }

    // The whole tree first: while its components go one by one, none of its objects hears of it any more.
    private static void MarkDestroying(SceneObject sceneObject)
    {
        sceneObject.Destroying = true;
        var children = sceneObject.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            MarkDestroying(children[i].SceneObject);
        }
    }

    private static void DestroyTree(SceneObject sceneObject)
    {
        var children = sceneObject.Transform.ChildList;
        // Walking backwards keeps the remaining indexes valid if the current entry leaves the
        // list.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            DestroyTree(children[i].SceneObject);
        }

        var components = sceneObject.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            DestroyComponent(components[i]);
        }

        sceneObject.MarkDestroyed();
    }

    private static void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        // Runs before the mark, so the hook still sees the component as not destroyed.
        component.OnDestroying();
        component.MarkDestroyed();
    }
}
