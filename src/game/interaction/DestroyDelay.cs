using System.Collections;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>Removes its object, with everything below it, a while after its first frame.</summary>
public sealed class DestroyDelay : Component
{
    public float destroyDelay;

    protected override void OnFirstFrame() => StartTask(WaitAndDestroy());

    public IEnumerator WaitAndDestroy()
    {
        yield return Wait.Seconds(destroyDelay);
        Scene?.Destroy(Object);
    }
}
