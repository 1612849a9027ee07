using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A noise source: calls the level's enemies to where it stands. The enemies are gathered when
/// the source is made, also those that sleep through the opening story then; a call reaches the
/// ones that are awake at that moment.
/// </summary>
public sealed class EnemyCall : Component
{
    [Runtime] public SceneObject[] enemy = Array.Empty<SceneObject>();

    protected override void OnCreate()
    {
        enemy = Scene!.AllObjects().Where(o => o.CompareTag("Enemy")).ToArray();
    }

    public void CallEnemy()
    {
        var at = Transform.Position;
        foreach (var o in enemy)
        {
            if (o.Destroyed || !o.ActiveInHierarchy) continue;
            o.GetComponent<Enemy>()?.CallEnemy(at);
        }
    }
}
