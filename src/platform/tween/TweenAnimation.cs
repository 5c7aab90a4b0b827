using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Moves, turns or scales its object from where it is to <see cref="endValue"/> over <see cref="duration"/> game
/// seconds (real seconds with <see cref="ignoreTimeScale"/>), with an easing curve and loops, configured in scene data.
/// The start value is taken when the component is first activated. With <see cref="autoPlay"/> it plays at once.
/// <see cref="Restart"/> jumps back to the start and plays forward; <see cref="PlayForward"/> and
/// <see cref="PlayBackwards"/> play from where it is towards the end or the start.
/// </summary>
public class TweenAnimation : Component
{
    public TweenType animationType = TweenType.Move;
    public Vector3 endValue;
    /// <summary>The end is the start plus <see cref="endValue"/>.</summary>
    public bool isRelative;
    public float duration = 1f;
    public float delay;
    public TweenEase easeType = TweenEase.OutQuad;
    /// <summary>How many times it runs; -1 loops forever.</summary>
    public int loops = 1;
    public TweenLoopType loopType = TweenLoopType.Restart;
    public bool autoPlay = true;
    public bool ignoreTimeScale;

    /// <summary>Fired once each time the tween reaches its end playing forward.</summary>
    public EventList onComplete = new();
    /// <summary>Fired at the end of every loop.</summary>
    public EventList onStepComplete = new();

    private bool _captured;
    private Vector3 _start;
    private float _elapsed;        // time into the whole run, loops included, delay excluded
    private float _delayLeft;
    private bool _forward = true;
    private int _lastLoop;

    public bool IsPlaying { get; private set; }
    public bool IsComplete { get; private set; }

    /// <summary>Seconds into the run, loops included, delay excluded.</summary>
    public float Elapsed => _elapsed;
    public Vector3 StartValue => _start;
    public Vector3 EndValue => isRelative ? _start + endValue : endValue;

    protected internal override void OnActivated()
    {
        if (_captured) return;
        Capture();
        if (autoPlay) Begin(forward: true);
    }

    private void Capture()
    {
        _captured = true;
        _start = Read();
    }

    /// <summary>Back to the start and playing forward again, delay included.</summary>
    public void Restart()
    {
        if (!_captured) Capture();
        _elapsed = 0f;
        _lastLoop = 0;
        IsComplete = false;
        Apply();
        Begin(forward: true);
    }

    /// <summary>Plays towards the end from where it is.</summary>
    public void PlayForward()
    {
        if (!_captured) Capture();
        if (IsComplete && _forward) return;
        IsComplete = false;
        _forward = true;
        IsPlaying = !AtEnd();
    }

    /// <summary>Plays back towards the start from where it is.</summary>
    public void PlayBackwards()
    {
        if (!_captured) Capture();
        IsComplete = false;
        _forward = false;
        IsPlaying = _elapsed > 0f;
    }

    public void Play()
    {
        if (!_captured) Capture();
        IsPlaying = _forward ? !AtEnd() : _elapsed > 0f;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Back to the start, stopped.</summary>
    public void Rewind()
    {
        if (!_captured) Capture();
        _elapsed = 0f;
        _lastLoop = 0;
        IsPlaying = false;
        IsComplete = false;
        _forward = true;
        Apply();
    }

    /// <summary>Jumps to the end (no-op for endless loops).</summary>
    public void Complete()
    {
        if (loops < 0) return;
        if (!_captured) Capture();
        _elapsed = Total;
        Apply();
        Finish();
    }

    private void Begin(bool forward)
    {
        _forward = forward;
        _delayLeft = MathF.Max(0f, delay);
        IsPlaying = true;
    }

    private float Duration => MathF.Max(1e-4f, duration);
    private float Total => loops < 0 ? float.PositiveInfinity : Duration * Math.Max(1, loops);
    private bool AtEnd() => loops >= 0 && _elapsed >= Total;

    protected internal override void OnFrame()
    {
        if (!IsPlaying) return;
        var dt = ignoreTimeScale ? Clock.RealDeltaTime : Clock.DeltaTime;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (_forward)
        {
            _elapsed = MathF.Min(Total, _elapsed + dt);
            Apply();
            var done = AtEnd() ? Math.Max(1, loops) : (int)MathF.Floor(_elapsed / Duration);
            while (_lastLoop < done)
            {
                _lastLoop++;
                onStepComplete.Invoke();
            }
            if (AtEnd()) Finish();
        }
        else
        {
            _elapsed = MathF.Max(0f, _elapsed - dt);
            _lastLoop = (int)MathF.Floor(_elapsed / Duration);
            Apply();
            if (_elapsed <= 0f) IsPlaying = false;
        }
    }

    private void Finish()
    {
        IsPlaying = false;
        if (IsComplete) return;
        IsComplete = true;
        onComplete.Invoke();
    }

    /// <summary>Puts the object where the tween is at its current time.</summary>
    private void Apply()
    {
        var d = Duration;
        var end = EndValue;
        int loop;
        float local;
        if (loops >= 0 && _elapsed >= Total)
        {
            loop = Math.Max(1, loops) - 1;
            local = 1f;
        }
        else
        {
            loop = (int)MathF.Floor(_elapsed / d);
            local = (_elapsed - loop * d) / d;
        }
        var from = _start;
        var to = end;
        switch (loopType)
        {
            case TweenLoopType.Yoyo when loop % 2 == 1:
                (from, to) = (end, _start);
                break;
            case TweenLoopType.Incremental:
                from = _start + (end - _start) * loop;
                to = from + (end - _start);
                break;
        }
        Write(Vector3.Lerp(from, to, Easing.Evaluate(easeType, local)));
    }

    private Vector3 Read() => animationType switch
    {
        TweenType.Move => Transform.Position,
        TweenType.LocalMove => Transform.LocalPosition,
        TweenType.Rotate => Transform.EulerAngles,
        TweenType.LocalRotate => Transform.LocalEulerAngles,
        _ => Transform.LocalScale,
    };

    private void Write(Vector3 v)
    {
        switch (animationType)
        {
            case TweenType.Move: Transform.Position = v; break;
            case TweenType.LocalMove: Transform.LocalPosition = v; break;
            case TweenType.Rotate: Transform.EulerAngles = v; break;
            case TweenType.LocalRotate: Transform.LocalEulerAngles = v; break;
            default: Transform.LocalScale = v; break;
        }
    }
}
