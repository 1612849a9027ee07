using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>A prop that clatters when it hits something hard enough, and so calls the enemies through its noise source.</summary>
public sealed class CollideEvent : Component
{
    /// <summary>Impacts at this relative speed (m/s) or slower make no noise.</summary>
    public const float NoiseSpeed = 2.0f;

    public AudioClip? collideSound;

    protected override void OnCollision(Collision collision)
    {
        if (collision.relativeVelocity.Length() <= NoiseSpeed) return;
        Audio.PlayClipAtPoint(collideSound, Transform.Position, 1f);
        GetComponent<EnemyCall>()?.CallEnemy();
    }
}
