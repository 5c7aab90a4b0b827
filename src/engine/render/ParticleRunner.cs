using System.Numerics;
using BuildSite.Platform;
using PMaterial = BuildSite.Platform.Material;

namespace BuildSite.Engine.Render;

/// <summary>
/// Moves the particles of one effect on game time (a paused game holds them) and hands them to the renderer as
/// small boxes, grouped by colour so each colour is one draw.
/// </summary>
public sealed class ParticleRunner
{
    public const int MaxParticles = 400;

    private static readonly Color[] ConfettiColors =
        [new(0.95f, 0.26f, 0.21f), new(1f, 0.76f, 0.03f), new(0.30f, 0.69f, 0.31f), new(0.13f, 0.59f, 0.95f), new(0.61f, 0.15f, 0.69f)];

    private readonly Vector3[] _pos = new Vector3[MaxParticles];
    private readonly Vector3[] _vel = new Vector3[MaxParticles];
    private readonly Vector3[] _spin = new Vector3[MaxParticles];
    private readonly float[] _age = new float[MaxParticles];
    private readonly float[] _life = new float[MaxParticles];
    private readonly byte[] _colour = new byte[MaxParticles];
    private readonly PMaterial[] _materials;
    private readonly GameRandom _random;
    private double _emitDebt;
    private int _seenPlay;
    private Color _dustColour;

    public ParticleRunner(ParticleEffect effect, int seed)
    {
        Effect = effect;
        _random = new GameRandom(seed);
        _dustColour = effect.color;
        _materials = effect.kind == ParticleKind.Confetti
            ? ConfettiColors.Select((c, i) => new PMaterial("confetti" + i, c)).ToArray()
            : [new PMaterial("dust", effect.color)];
    }

    public ParticleEffect Effect { get; }
    public int Count { get; private set; }

    public void Step(float dt, double now)
    {
        var e = Effect;
        if (e.PlayCount != _seenPlay)
        {
            _seenPlay = e.PlayCount;
            for (var i = 0; i < e.burst; i++) Spawn();
        }
        if (e.kind == ParticleKind.Dust && e.color != _dustColour)
        {
            _dustColour = e.color;
            _materials[0].color = e.color;
        }
        if (dt <= 0) return;
        if (e.IsEmitting(now))
        {
            _emitDebt += Math.Max(0f, e.rate) * dt;
            while (_emitDebt >= 1)
            {
                _emitDebt -= 1;
                Spawn();
            }
        }
        var confetti = e.kind == ParticleKind.Confetti;
        var gravity = confetti ? new Vector3(0, -3.5f, 0) : new Vector3(0, 0.25f, 0);
        var drag = confetti ? 1.6f : 1.2f;
        for (var i = 0; i < Count; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                Count--;
                Move(Count, i);
                i--;
                continue;
            }
            _vel[i] += (gravity - _vel[i] * drag) * dt;
            _pos[i] += _vel[i] * dt;
        }
    }

    private void Move(int from, int to)
    {
        _pos[to] = _pos[from]; _vel[to] = _vel[from]; _spin[to] = _spin[from];
        _age[to] = _age[from]; _life[to] = _life[from]; _colour[to] = _colour[from];
    }

    private void Spawn()
    {
        if (Count == MaxParticles) return;
        var e = Effect;
        var i = Count++;
        var origin = e.Transform.Position;
        var r = e.radius;
        _pos[i] = origin + new Vector3(_random.Range(-r, r), _random.Range(0f, r * 0.3f), _random.Range(-r, r));
        if (e.kind == ParticleKind.Confetti)
        {
            _vel[i] = new Vector3(_random.Range(-2.5f, 2.5f), _random.Range(5f, 9f), _random.Range(-2.5f, 2.5f));
            _spin[i] = new Vector3(_random.Range(-8f, 8f), _random.Range(-8f, 8f), _random.Range(-8f, 8f));
            _colour[i] = (byte)_random.Range(0, ConfettiColors.Length);
        }
        else
        {
            _vel[i] = new Vector3(_random.Range(-0.6f, 0.6f), _random.Range(0.3f, 1.2f), _random.Range(-0.6f, 0.6f));
            _spin[i] = new Vector3(_random.Range(-1f, 1f), _random.Range(-1f, 1f), _random.Range(-1f, 1f));
            _colour[i] = 0;
        }
        _age[i] = 0;
        _life[i] = Math.Max(0.05f, e.lifetime) * _random.Range(0.7f, 1.15f);
    }

    /// <summary>Adds every live particle to the renderer's batches.</summary>
    public void Collect(RenderQueue queue, Mesh box)
    {
        var confetti = Effect.kind == ParticleKind.Confetti;
        var size = Math.Max(0.005f, Effect.size);
        for (var i = 0; i < Count; i++)
        {
            var t = _age[i] / _life[i];
            Vector3 scale;
            if (confetti) scale = new Vector3(size, size * 0.08f, size * 0.6f);
            else
            {
                var s = size * (0.5f + 1.5f * t) * (1f - t * t); // puffs grow as they spread, then fade away
                scale = new Vector3(s);
            }
            var rot = Quaternion.CreateFromYawPitchRoll(_spin[i].Y * _age[i], _spin[i].X * _age[i], _spin[i].Z * _age[i]);
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(_pos[i]);
            queue.Add(box, _materials[_colour[i]], m, 0.1f);
        }
    }
}
