using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// A stone the stone breaker shakes apart: while the breaker tool (tagged "stonebreaker") is inside the stone's
/// trigger the spin button shows, and while the tool spins the stone shakes; after <see cref="shakeDuration"/> of
/// spinning, or as soon as the spinning stops, it breaks into <see cref="Stones"/> and is counted. Taking the tool
/// out first cancels the break.
/// </summary>
public class StoneDriller : Component
{
    public const string ToolTag = "stonebreaker";

    public SceneObject? UI_SpinnerBtn;
    public AudioSource? ards;
    public SceneObject? Stones;
    public float shakeDuration = 0.5f;
    public float shakeMagnitude = 0.1f;
    public bool isShaking;
    public bool shakeRunning;
    public Vector3 originalPosition;
    public Routine? shakeRoutine;
    public SceneObject? DustParticles;
    public mixtercontroler? ref_mixtercontroler;
    public ObjectCounter? ref_ObjectCounter;
    public EventList OnComplete = new();

    private bool ToolSpins => ref_mixtercontroler is { ison: true };

    // The shake made when the stone starts, so that the tool breaking it in play starts it without making it.
    private Routine? _nextShake;

    protected override void OnFirstFrame()
    {
        ards?.Stop();
        Stones?.SetActive(false);
        originalPosition = Transform.LocalPosition;
        _nextShake = PrepareRoutine(Shake());
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.IsDestroyed || !other.Object.CompareTag(ToolTag)) return;
        if (Log.IsEnabled(LogLevel.Debug))
        {
            Log.Debug("Triggered Enter" + other.Object.Tag);
            Log.Debug("Triggered Enter" + (ref_mixtercontroler?.ison ?? false));
        }
        UI_SpinnerBtn?.SetActive(true);
        if (!ToolSpins) return;
        isShaking = true;
        if (ards is { isPlaying: false }) ards.Play();
        if (!shakeRunning)
        {
            shakeRoutine = StartRoutine(_nextShake ?? PrepareRoutine(Shake()));
            _nextShake = null;
        }
        DustParticles?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Anything leaving stops the tool, whatever it was.
        if (ref_mixtercontroler is not null) ref_mixtercontroler.ison = false;
        if (other.IsDestroyed || !other.Object.CompareTag(ToolTag)) return;
        UI_SpinnerBtn?.SetActive(false);
        isShaking = false;
        StopShaking();
        DustParticles?.SetActive(false);
    }

    protected override void OnDeactivated()
    {
        if (ref_mixtercontroler is not null) ref_mixtercontroler.ison = false;
    }

    public void StopShaking()
    {
        if (shakeRoutine is not null)
        {
            StopRoutine(shakeRoutine);
            shakeRoutine = null;
        }
        shakeRunning = false;
        Transform.LocalPosition = originalPosition;
    }

    public IEnumerator<Wait> Shake()
    {
        shakeRunning = true;
        var elapsed = 0f;
        while (elapsed < shakeDuration && isShaking && ToolSpins)
        {
            Transform.LocalPosition = originalPosition + InsideUnitSphere() * shakeMagnitude;
            elapsed += Clock.DeltaTime;
            yield return Wait.NextFrame;
        }
        ards?.Stop();
        DustParticles?.SetActive(false);
        shakeRunning = false;
        ref_ObjectCounter?.Counter();
        Stones?.SetActive(true);
        OnComplete.Invoke();
        UI_SpinnerBtn?.SetActive(false);
        Object.SetActive(false);
        Transform.LocalPosition = originalPosition;
    }

    private Vector3 InsideUnitSphere()
    {
        var random = World.Random;
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
