using Pointfall.Platform.Core;

namespace Pointfall.Game.Flow;

/// <summary>
/// Switches on a list of scene objects one at a time, about one per frame, so that a heavy scene
/// wakes up gradually instead of in one long frame. With n objects the first comes on at once and
/// the timer stops on the (n + 1)th call.
/// </summary>
public sealed class ObjectLoader : Behaviour
{
    /// <summary>The objects to switch on, in this order.</summary>
    public SceneObject?[]? objectToActivate;

    private int objId;

    protected override void OnCreated()
    {
        if (objectToActivate is not null)
        {
            // One period is the length of the frame we were created in: roughly one object per frame.
            CallRepeating(nameof(Activate), 0f, World.Time.DeltaTime);
        }
    }

    public void Activate()
    {
        if (objectToActivate is null || objId >= objectToActivate.Length)
        {
            CancelCall(nameof(Activate));
            return;
        }
        SceneObject? next = objectToActivate[objId];
        objId++;
        // A missing or destroyed entry would otherwise stop the loader for good and leave every later
        // object switched off; note it and go on with the rest.
        if (next is null || !next.IsAlive)
        {
            World.Log.Warning($"FLOW: {SceneObject.Name} has no object at entry {objId - 1} to switch on; skipped.");
            return;
        }
        next.SetActive(true);
    }
}
