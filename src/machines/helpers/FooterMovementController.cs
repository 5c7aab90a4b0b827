using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>Slides its object to the height <see cref="targetY"/> over <see cref="duration"/> seconds, once.</summary>
public class FooterMovementController : Component
{
    public float targetY = 5f;
    public float duration = 2f;
    public System.Numerics.Vector3 startPosition;
    public float elapsedTime;

    protected override void OnFirstFrame()
    {
        startPosition = Transform.Position;
        StartRoutine(Slide());
    }

    private IEnumerator<Wait> Slide()
    {
        while (elapsedTime < duration)
        {
            elapsedTime += Clock.DeltaTime;
            var k = Math.Clamp(elapsedTime / duration, 0f, 1f);
            var p = Transform.Position;
            Transform.Position = p with { Y = startPosition.Y + (targetY - startPosition.Y) * k };
            yield return Wait.NextFrame;
        }
        Transform.Position = Transform.Position with { Y = targetY };
    }
}
