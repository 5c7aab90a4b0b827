using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>Counts calls of <see cref="Counter"/>; the count that equals <see cref="SetTarget"/> fires <see cref="OnLimitReached"/> once, after <see cref="Delay"/> seconds.</summary>
public class ObjectCounter : Component
{
    public float Delay;
    public int SetTarget;
    public int _Counter;
    public EventList OnLimitReached = new();

    protected override void OnFirstFrame() => _Counter = 0;

    public void Counter()
    {
        _Counter += 1;
        // Equality only: counts past the target never fire again.
        if (_Counter == SetTarget) CallLater(nameof(LimitReached), Delay);
    }

    public void LimitReached() => OnLimitReached.Invoke();
}
