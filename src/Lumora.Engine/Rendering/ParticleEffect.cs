using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>
/// A small effect: camera-facing particles sent out from its object for <see cref="Duration"/> seconds
/// (or forever with <see cref="Loop"/>), each living <see cref="Lifetime"/> seconds while it moves,
/// grows or shrinks and fades from the start colour to the end colour. Once the duration is over and
/// the last particle is gone the effect has finished, and destroys its object when
/// <see cref="DestroyOnFinish"/>. Drawn with its material; fixed buffers, nothing allocated per frame.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    private Vector3[] _pos = [], _vel = [];
    private float[] _age = [];
    private int _count;
    private float _time, _emitDebt;
    private uint _seed = 0x9E3779B9u;
    private Bounds _bounds;
    private bool _playing;

    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public float EmissionRate { get; set; } = 30f;
    /// <summary>Particles sent out at once when the effect starts.</summary>
    public int Burst { get; set; }
    public float Lifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;
    /// <summary>How far from straight up (+Y) particles may leave, in degrees (180: every way).</summary>
    public float SpreadAngle { get; set; } = 30f;
    public Vector3 Gravity { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    public int MaxParticles { get; set; } = 256;
    public bool PlayOnEnable { get; set; } = true;
    public bool DestroyOnFinish { get; set; }

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    /// <summary>Seconds since the effect started.</summary>
    public float Time => _time;
    /// <summary>The duration is over (never with <see cref="Loop"/>) and no particle is left.</summary>
    public bool IsFinished => !_playing && _count == 0;

    public void Play()
    {
        EnsureBuffers();
        _time = 0f; _emitDebt = 0f; _count = 0; _playing = true;
        for (int i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops sending out particles; those out already live on.</summary>
    public void Stop() => _playing = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Play();
    }

    protected internal override void Update() => Advance(Scene.Clock.DeltaTime);

    /// <summary>Moves the effect on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        EnsureBuffers();
        if (_playing)
        {
            float emitFor = dt;
            _time += dt;
            if (!Loop && _time >= Duration) { emitFor -= _time - Duration; _playing = false; }
            _emitDebt += MathF.Max(0f, emitFor) * EmissionRate;
            while (_emitDebt >= 1f) { _emitDebt -= 1f; Emit(); }
        }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = _count - 1; i >= 0; i--)
        {
            _age[i] += dt;
            if (_age[i] >= Lifetime)
            {
                _count--;
                _pos[i] = _pos[_count]; _vel[i] = _vel[_count]; _age[i] = _age[_count];
                continue;
            }
            _vel[i] += Gravity * dt;
            _pos[i] += _vel[i] * dt;
            min = Vector3.Min(min, _pos[i]); max = Vector3.Max(max, _pos[i]);
        }
        float pad = MathF.Max(StartSize, EndSize);
        _bounds = _count > 0 ? Bounds.FromMinMax(min - new Vector3(pad), max + new Vector3(pad)) : new Bounds(Transform.Position, Vector3.Zero);
        if (IsFinished && DestroyOnFinish) Destroy(SceneObject);
    }

    /// <summary>The world position, size and colour of particle <paramref name="i"/> (below <see cref="ParticleCount"/>).</summary>
    public void GetParticle(int i, out Vector3 position, out float size, out Color color)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        float t = Lifetime > 0f ? Math.Clamp(_age[i] / Lifetime, 0f, 1f) : 1f;
        position = _pos[i];
        size = StartSize + (EndSize - StartSize) * t;
        color = new Color(
            StartColor.R + (EndColor.R - StartColor.R) * t, StartColor.G + (EndColor.G - StartColor.G) * t,
            StartColor.B + (EndColor.B - StartColor.B) * t, StartColor.A + (EndColor.A - StartColor.A) * t);
    }

    internal Bounds WorldBounds() => _bounds;

    private void EnsureBuffers()
    {
        int n = Math.Max(1, MaxParticles);
        if (_pos.Length == n) return;
        Array.Resize(ref _pos, n); Array.Resize(ref _vel, n); Array.Resize(ref _age, n);
        _count = Math.Min(_count, n);
    }

    private void Emit()
    {
        if (_count >= _pos.Length) return;
        // A direction within the spread cone around the object's up.
        float cosMax = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
        float z = 1f - Next() * (1f - cosMax);
        float a = Next() * MathF.PI * 2f;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(s * MathF.Cos(a), z, s * MathF.Sin(a));
        _pos[_count] = Transform.Position;
        _vel[_count] = Vector3.Transform(local, Transform.Rotation) * StartSpeed;
        _age[_count] = 0f;
        _count++;
    }

    // A small generator of our own: repeatable, and nothing shared between effects.
    private float Next()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
