using System.Numerics;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// The idle copies of one template. Nothing is reset on reuse apart from pose, parent and active state: the copy's own
/// start-up step runs again and the caller re-initialises the rest.
/// </summary>
public sealed class ObjectPool : Component
{
    private readonly Queue<SceneObject> pool = new();

    public SceneObject? Template { get; set; }

    /// <summary>Idle copies waiting in the queue.</summary>
    public int Count => pool.Count;

    /// <summary>The oldest idle copy, switched on at the pose with its start-up run again, or a new copy when none waits.</summary>
    public SceneObject Instanciate(Vector3 position, Quaternion rotation)
    {
        while (pool.Count > 0)
        {
            var copy = pool.Dequeue();
            // A copy destroyed behind the pool's back must not be handed out again.
            if (!copy.IsAlive) continue;
            copy.transform.SetParent(null, worldPositionStays: true);
            copy.transform.position = position;
            copy.transform.rotation = rotation;
            copy.SetActive(true);
            copy.SendMessage("Start");
            return copy;
        }
        return SceneObject.Instantiate(Template!, position, rotation);
    }

    public void Recycle(SceneObject obj)
    {
        obj.SetActive(false);
        obj.transform.SetParent(transform, worldPositionStays: true);
        pool.Enqueue(obj);
    }
}
