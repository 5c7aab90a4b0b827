using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>A road-roller marker: it plays its animation, and goes once the player's vehicle rolls over it.</summary>
public class RollerTrigger : Component
{
    protected override void OnFirstFrame()
    {
        var tween = GetComponent<TweenAnimation>();
        if (tween is null) return;
        tween.Restart();
        tween.Restart();
        tween.PlayForward();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.IsDestroyed && other.Object.CompareTag("Player")) Object.SetActive(false);
    }
}
